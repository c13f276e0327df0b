/*
 * Checks how PinchZoom turns the changing gap between two fingers into a narrower or wider camera
 * view. Make builds an engine, owned by the base class, with the camera and the zoom on one
 * object; Pinch then puts the fingers down in one frame and drags them in the next, so that there
 * is a previous gap to compare with.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Cameras;

public class PinchZoomTests : OwnsEngines
{
    private (FrameStepper Run, ScriptedInput Input, Camera Camera) Make(bool orthographic = false)
    {
        var e = Own(GameTestEngine.Create(out var run));
        var input = ScriptedInput.AttachTo(e);
        var o = e.CreateObject("Camera");
        var cam = o.AddComponent(new Camera { FieldOfView = 60f, Orthographic = orthographic, OrthographicSize = 5f });
        o.AddComponent<PinchZoom>();
        return (run, input, cam);
    }

    /// <summary>Puts the fingers down at x = 100, 300, 500 …, waits a frame, then moves each by its offset.</summary>
    private static void Pinch(FrameStepper run, ScriptedInput input, params float[] dx)
    {
        for (var i = 0; i < dx.Length; i++) input.PutTouch(i + 1, new Vector2(100f + 200f * i, 300f));
        run.Step();
        for (var i = 0; i < dx.Length; i++) input.DragTouch(i + 1, new Vector2(dx[i], 0f));
        run.Step();
    }

    /// <summary>
    /// The clamped rows: a gap 2000 px wider asks for 60 − 1000 degrees and stops at 0.1, while one
    /// 100 px narrower asks for 170 + 50 and stops at 179.9.
    /// </summary>
    [Theory]
    [InlineData(new[] { -30f }, 60f)]              // one finger: nothing
    [InlineData(new[] { -5f, 5f }, 55f)]           // spread by 10 px: 5 degrees narrower
    [InlineData(new[] { 5f, -5f }, 65f)]           // pinched by 10 px: wider
    [InlineData(new[] { -5f, 5f, 5f }, 60f)]       // three fingers: nothing
    [InlineData(new[] { -1000f, 1000f }, 0.1f)]    // clamped
    [InlineData(new[] { 50f, -50f }, 179.9f, 170f)]
    public void Perspective_ChangesTheFieldOfViewByHalfADegreePerPixel_OnlyWithTwoFingers(float[] dx, float fov, float startFov = 60f)
    {
        var (run, input, cam) = Make();
        cam.FieldOfView = startFov;
        Pinch(run, input, dx);
        Assert.Equal(fov, cam.FieldOfView, 3);
    }

    /// <summary>
    /// The size starts at 5 and changes by 0.5 per pixel: 5 + 5 = 10, and a spread of 4 px gives 5
    /// − 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5f, -5f }, 10f)]
    [InlineData(new[] { -5f, 5f }, 0.1f)]   // spread by 10 px: 5 − 5, held at 0.1
    [InlineData(new[] { -2f, 2f }, 3f)]
    public void Orthographic_ChangesTheViewSize_NeverBelowATenth(float[] dx, float size)
    {
        var (run, input, cam) = Make(orthographic: true);
        Pinch(run, input, dx);
        Assert.Equal(size, cam.OrthographicSize, 3);
        Assert.Equal(60f, cam.FieldOfView);
    }

    [Fact]
    public void AFingerThatJustLifted_DoesNotCount()
    {
        var (run, input, cam) = Make();
        for (var i = 0; i < 3; i++) input.PutTouch(i + 1, new Vector2(100f + 200f * i, 300f));
        run.Step();
        input.LiftTouch(3).DragTouch(1, new Vector2(-5f, 0f)).DragTouch(2, new Vector2(5f, 0f));
        run.Step(); // two fingers down and one reported as ended in this frame
        // Counting the ended touch would make three fingers and leave the view at 60.
        Assert.Equal(55f, cam.FieldOfView, 3);
    }
}
