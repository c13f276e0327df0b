using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.UI;

public sealed class BurnMarksTests
{
    private sealed class Burned : IDisposable
    {
        public readonly AlienFixture F = new(mode: 4);
        public readonly BurnMarks Marks;

        public Burned()
        {
            var e = F.Engine;
            // The view looks north (+Z) from the hero's head, as the hero does.
            var view = e.CreateObject("View");
            view.Transform.Position = new Vector3(0f, 1.6f, 0f);
            view.AddComponent<Camera>();
            var canvas = e.CreateObject("HUD");
            canvas.Layer = Layers.UI;
            canvas.AddComponent<UiCanvas>();
            canvas.AddComponent<UiRect>().Fill();
            Marks = Hud.BuildBurnMarks(canvas, F.Player);
        }

        public float Alpha(int slot) => Marks.marks[slot].Color.A;

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(0f, 9f, 0f, -1f, 0f)]      // ahead: the top edge, pointing up
    [InlineData(9f, 0f, 1f, 0f, -90f)]     // to the right: the right edge
    [InlineData(0f, -9f, 0f, 1f, 180f)]    // behind: the bottom edge, pointing down
    [InlineData(-9f, 0f, -1f, 0f, 90f)]    // to the left: the left edge
    public void ABurningBeam_IsMarkedNearTheScreensEdge_TowardsItsAlien(float x, float z, float sideX, float sideY, float turn)
    {
        using var b = new Burned();
        var alien = b.F.Spawn(new Vector3(x, 0f, z));
        b.F.Run.Step();
        Assert.Equal(0f, b.Alpha(0));
        Assert.True(b.F.Run.StepUntil(() => b.Alpha(0) > 0.99f, 600), "the beam should burn the hero and show its mark");
        Assert.Same(alien, b.Marks.SourceOf(0));
        Assert.Equal(0f, b.Alpha(1));

        var at = b.Marks.marks[0].GetComponent<UiRect>()!.Offset;
        var half = new Vector2(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight) / 2f - b.Marks.inset;
        // On the edge it points to, within a few pixels, and about the middle of it.
        if (sideX != 0f) Assert.Equal(sideX * half.X, at.X, 0);
        if (sideY != 0f) Assert.Equal(sideY * half.Y, at.Y, 0);
        Assert.InRange(sideX != 0f ? at.Y : at.X, -60f, 60f);
        var angle = b.Marks.marks[0].Transform.LocalEulerAngles.Z;
        Assert.InRange(MathF.Abs(((angle - turn) % 360f + 540f) % 360f - 180f), 0f, 10f);

        // The beam lets go when its alien dies: the mark fades out.
        alien.GetShot();
        b.F.Run.StepSeconds(BurnMarks.FadeSeconds + 0.1f);
        Assert.Equal(0f, b.Alpha(0));
    }
}
