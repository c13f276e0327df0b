/*
 * Checks how the main camera is chosen, how world points map to pixels in perspective and
 * orthographic views, and how the field of view is limited. Projection tests use a 1280 by 720
 * screen, whose centre is (640, 360) with Y growing downwards; the third component returned is the
 * depth in front of the camera.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class CameraTests
{
    [Fact]
    public void Main_PrefersTheTaggedCamera_SkipsDisabledOnes()
    {
        using var e = TestEngine.Create(out _);
        Assert.Null(Camera.Main(e));
        var first = e.CreateObject("A").AddComponent<Camera>();
        var tagged = e.CreateObject("B");
        tagged.Tag = "MainCamera";
        var main = tagged.AddComponent<Camera>();
        Assert.Same(main, Camera.Main(e));
        // With the tagged camera disabled the choice falls back to an untagged one, and to null
        // once that one's object is inactive too.
        main.Enabled = false;
        Assert.Same(first, Camera.Main(e));
        first.Object.SetActive(false);
        Assert.Null(Camera.Main(e));
    }

    [Theory]
    // A camera at the origin looking along +Z: right is +X and up is +Y on the screen (not mirrored).
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(1f, 0f, 10f, 700f, 360f)]
    [InlineData(0f, 1f, 10f, 640f, 300f)]
    public void WorldToScreen_PutsRightOnTheRight_AndUpAtTheTop(float x, float y, float z, float sx, float sy)
    {
        using var e = TestEngine.Create(out _);
        var cam = e.CreateObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 2f * MathF.Atan(0.6f) * Mathx.Rad2Deg; // tan(fov / 2) = 0.6: 1 unit up at 10 units is 60 of 360 half-height pixels
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z), 1280, 720);
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 2);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void WorldToScreen_Orthographic_UsesTheViewSize_AndFollowsTheCameraTurn()
    {
        using var e = TestEngine.Create(out _);
        var o = e.CreateObject("Cam");
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        // The orthographic size is half the view's height, so a point 5 units up lands on the top
        // edge, Y = 0, whatever its depth.
        Assert.Equal(new Vector3(640f, 0f, 3f), cam.WorldToScreenPoint(new Vector3(0f, 5f, 3f), 1280, 720));
        o.Transform.EulerAngles = new Vector3(0f, 90f, 0f); // now looking along +X, right is -Z
        // After the turn this point is 4 units ahead and 1 to the right.
        var p = cam.WorldToScreenPoint(new Vector3(4f, 0f, -1f), 1280, 720);
        Assert.True(p.X > 640f);
        Assert.Equal(4f, p.Z, 4);
    }

    [Fact]
    public void FieldOfView_StaysInItsRange()
    {
        var cam = new Camera { FieldOfView = 500f };
        Assert.Equal(179.9f, cam.FieldOfView);
        cam.FieldOfView = -3f;
        Assert.Equal(0.1f, cam.FieldOfView);
    }
}
