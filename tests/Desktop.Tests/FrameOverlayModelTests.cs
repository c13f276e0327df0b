using System.Diagnostics;
using Corvane.Desktop.Rendering;
using Corvane.Engine;
using static Corvane.Desktop.Rendering.FrameOverlayModel;

namespace Corvane.Desktop.Tests;

public class FrameOverlayModelTests
{
    /// <summary>A clock the test moves by hand: the frames "take" what the test says, however busy the machine is.</summary>
    private sealed class HandClock
    {
        public long Now = 1_000_000;
        public void Spend(double ms) => Now += (long)(ms * Stopwatch.Frequency / 1000);
    }

    private sealed class Hitch : Component
    {
        public HandClock Clock = null!;
        public double Ms;
        protected override void Update()
        {
            Clock.Spend(Ms);
            Ms = 0;
        }
    }

    private static GameEngine Engine(HandClock clock, out FrameStepper run)
    {
        var e = new GameEngine(new EngineOptions { Seed = 1, StrictHooks = true, LogToConsole = false, FrameClock = () => clock.Now });
        run = new FrameStepper(e);
        e.Timings.AddCount("aliens", static () => 3);
        return e;
    }

    [Fact]
    public void AHitch_IsTheTallestColumn_SplitByPhase_AndTheFiguresAreWritten()
    {
        var clock = new HandClock();
        using var e = Engine(clock, out var run);
        var hitch = e.CreateObject("Hitch").AddComponent<Hitch>();
        hitch.Clock = clock;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                run.Step();
                clock.Spend(1000 / 60.0);
            }
        }
        Frames(5);
        hitch.Ms = 120;
        Frames(3);
        var model = new FrameOverlayModel();
        model.Update(e.Timings, new OverlayFigures(42, 12345, 3 * 1024 * 1024 / 2, 5, 2, 1));

        var tallest = -1;
        var tallestMs = 0f;
        for (var c = 0; c < Columns; c++)
        {
            var ms = 0f;
            for (var g = 0; g < GroupCount; g++) ms += model.ColumnMs(c, (Group)g);
            if (ms > tallestMs) (tallest, tallestMs) = (c, ms);
        }
        Assert.InRange(tallest, Columns - 8, Columns - 1);
        Assert.True(model.ColumnMs(tallest, Group.Logic) >= 120);
        Assert.Equal(0f, model.ColumnMs(0, Group.Logic)); // no frame is that old
        Assert.Equal(250, model.ScaleMs);
        Assert.True(model.FramesPerSecond > 0);

        Assert.StartsWith("logic ", model.GroupLabel(Group.Logic).ToString());
        Assert.EndsWith(" fps", model.Header.ToString().Split("   ")[0]);
        var figures = string.Join("\n", Enumerable.Range(0, model.FigureLineCount).Select(i => model.FigureLine(i).ToString()));
        Assert.Contains("GC gen 0/1/2: 5 / 2 / 1 (0 in 5 s)", figures);
        Assert.Contains("draw calls 42   triangles 12345", figures);
        Assert.Contains("memory 1.5 MB   aliens 3", figures);

        // The text waits for its refresh, then counts the collections since the overlay began sampling.
        model.Update(e.Timings, new OverlayFigures(42, 12345, 0, 7, 2, 1));
        Assert.Contains("(0 in 5 s)", model.FigureLine(0).ToString());
        clock.Spend(TextRefreshSeconds * 1000 + 20);
        run.Step();
        model.Update(e.Timings, new OverlayFigures(42, 12345, 0, 7, 3, 1));
        Assert.Equal("GC gen 0/1/2: 7 / 3 / 1 (3 in 5 s)", model.FigureLine(0).ToString());
    }

    [Fact]
    public void UpdatingEveryFrame_TextRefreshesIncluded_AllocatesNothing()
    {
        var clock = new HandClock();
        using var e = Engine(clock, out var run);
        var model = new FrameOverlayModel();
        var gen0 = 0;
        void Run(double seconds)
        {
            for (var frame = 0; frame < seconds * 60; frame++)
            {
                run.Step();
                model.Update(e.Timings, new OverlayFigures(40, 30000, 1 << 20, gen0++, 1, 0));
                clock.Spend(1000 / 60.0);
            }
        }
        Run(TextRefreshSeconds * 2.5); // fills the ring's history and warms the code up
        // The fewest bytes of a few windows: code the runtime is still recompiling on a busy machine may
        // allocate once, an allocation of the overlay's own comes back in every window.
        Assert.Equal(0, Corvane.Engine.Tests.Allocations.LeastOf(() => Run(TextRefreshSeconds * 2.5)));
        Assert.Contains("aliens 3", model.FigureLine(model.FigureLineCount - 1).ToString());
    }
}
