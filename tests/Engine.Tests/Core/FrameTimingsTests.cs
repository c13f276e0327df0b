using System.Diagnostics;

namespace Corvane.Engine.Tests;

public class FrameTimingsTests
{
    /// <summary>Busy-waits (a sleep may end late, but never early, which is all these tests rely on).</summary>
    private static void Spend(double ms)
    {
        var until = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000);
        while (Stopwatch.GetTimestamp() < until) { }
    }

    private sealed class SlowHooks : Component
    {
        public double UpdateMs, LateMs, PhysicsMs;
        protected internal override void Update() => Spend(UpdateMs);
        protected internal override void LateUpdate() => Spend(LateMs);
        protected internal override void PhysicsStep() => Spend(PhysicsMs);
    }

    [Fact]
    public void TimeLandsInThePhaseThatSpentIt_AndThePhasesAddUpToTheFrame()
    {
        using var e = TestEngine.Create(out var run, frameTime: 0.05f);
        var slow = e.CreateObject("Slow").AddComponent<SlowHooks>();
        run.Step(3);
        slow.UpdateMs = 3;
        slow.LateMs = 4;
        slow.PhysicsMs = 8;

        var before = Stopwatch.GetTimestamp();
        run.Step();
        var engineMs = FrameTimings.ToMilliseconds(Stopwatch.GetTimestamp() - before);
        Spend(2); // the host's time after the frame
        slow.UpdateMs = slow.LateMs = slow.PhysicsMs = 0;
        run.Step(); // completes the slow frame

        var t = e.Timings;
        Assert.True(t.Milliseconds(0, FramePhase.Logic) >= 3);
        Assert.True(t.Milliseconds(0, FramePhase.LateUpdate) >= 4);
        Assert.True(t.Milliseconds(0, FramePhase.Physics) >= 2 * 8, "0.05 s takes at least two physics steps");
        Assert.True(t.Milliseconds(0, FramePhase.Waiting) >= 2);
        // Counted as logic, the physics hooks' 16 ms would make logic the larger of the two.
        Assert.True(t.Milliseconds(0, FramePhase.Logic) < t.Milliseconds(0, FramePhase.Physics), "the physics hooks' time must not count as logic");

        var whole = FrameTimings.ToMilliseconds(t.FrameStart(0) - t.FrameStart(1));
        Assert.Equal(whole, t.FrameMilliseconds(1), 6);
        Assert.Equal(FrameTimings.ToMilliseconds(t.OpenFrameStart - t.FrameStart(0)), t.FrameMilliseconds(0), 6);
        var inEngine = t.FrameMilliseconds(0) - t.Milliseconds(0, FramePhase.Waiting);
        Assert.InRange(inEngine, 3 + 4 + 16, engineMs);
    }

    [Fact]
    public void PausedFrames_AreTimedToo_AndTheToggleButtonFlipsShownInEither()
    {
        using var e = TestEngine.Create(out var run);
        var script = ScriptedInput.AttachTo(e);
        e.Timings.ToggleButton = "Times";
        run.Step();
        script.Tap("Times");
        run.Step();
        Assert.True(e.Timings.Shown);
        e.Paused = true;
        var recorded = e.Timings.FramesRecorded;
        script.Tap("Times");
        run.Step();
        Assert.False(e.Timings.Shown);
        run.Step();
        Assert.Equal(recorded + 2, e.Timings.FramesRecorded);
    }

    [Fact]
    public void TheRingKeepsTheNewestFrames_OldestLast()
    {
        using var e = TestEngine.Create(out var run);
        Assert.Equal(0, e.Timings.Count);
        run.Step(FrameTimings.Capacity + 10);
        var t = e.Timings;
        Assert.Equal(FrameTimings.Capacity, t.Count);
        Assert.Equal(FrameTimings.Capacity + 9, t.FramesRecorded);
        Assert.True(t.OpenFrameStart >= t.FrameStart(0));
        for (var age = 1; age < t.Count; age++) Assert.True(t.FrameStart(age) <= t.FrameStart(age - 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.FrameStart(t.Count));
    }

    [Fact]
    public void TimingAFrame_AllocatesNothing()
    {
        using var e = TestEngine.Create(out var run);
        e.CreateObject("Slow").AddComponent<SlowHooks>();
        run.Step(FrameTimings.Capacity + 5);
        Assert.Equal(0, Allocations.LeastOf(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                e.Timings.BeginFrame();
                for (var p = 0; p < FrameTimings.PhaseCount; p++) e.Timings.Mark((FramePhase)p);
                e.Timings.EndInput(e.Input);
            }
        }));
        Assert.Equal(0, Allocations.LeastOf(() => run.Step(100)));
    }
}
