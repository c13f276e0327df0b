/*
 * Checks the engine's record of how long each frame and each of its phases took. The first test
 * swaps the frame clock for one moved by hand, so it can expect exact milliseconds; the others
 * check counts, order, the toggle button and allocation. Timings are read by age, where 0 is the
 * newest completed frame. A frame is completed only when the next one begins, so a test must step
 * once more before it can read the frame it cares about.
 */
using System.Diagnostics;

namespace Corvane.Engine.Tests;

public class FrameTimingsTests
{
    /// <summary>A clock the test moves by hand, so that what a frame "spends" does not depend on how busy the machine is.</summary>
    private sealed class HandClock
    {
        public long Now = 1_000_000;
        /// <summary>
        /// Converts milliseconds to stopwatch ticks; the cast drops any fraction, which is why the
        /// checks allow a small tolerance.
        /// </summary>
        public void Spend(double ms) => Now += (long)(ms * Stopwatch.Frequency / 1000);
    }

    private sealed class SlowHooks : Component
    {
        /// <summary>
        /// Left null, the hooks spend nothing, which is how the allocation test uses this
        /// component.
        /// </summary>
        public HandClock? Clock;
        public double UpdateMs, LateMs, PhysicsMs;
        protected internal override void Update() => Clock?.Spend(UpdateMs);
        protected internal override void LateUpdate() => Clock?.Spend(LateMs);
        protected internal override void PhysicsStep() => Clock?.Spend(PhysicsMs);
    }

    [Fact]
    public void TimeLandsInThePhaseThatSpentIt_AndThePhasesAddUpToTheFrame()
    {
        var clock = new HandClock();
        using var e = new GameEngine(new EngineOptions { Seed = 1, StrictHooks = true, LogToConsole = false, FrameClock = () => clock.Now });
        var run = new FrameStepper(e, 0.05f);
        var slow = e.CreateObject("Slow").AddComponent<SlowHooks>();
        slow.Clock = clock;
        // These frames get the component started while its hooks still cost nothing, so the slow
        // frame holds only the times set below.
        run.Step(3);
        slow.UpdateMs = 3;
        slow.LateMs = 4;
        slow.PhysicsMs = 8;

        run.Step();
        // Spent between two steps, while the slow frame is still open, so it must show up as that
        // frame's Waiting time.
        clock.Spend(2); // the host's time after the frame
        slow.UpdateMs = slow.LateMs = slow.PhysicsMs = 0;
        run.Step(); // completes the slow frame

        var t = e.Timings;
        const double tick = 1e-3; // one stopwatch tick's rounding
        Assert.Equal(3, t.Milliseconds(0, FramePhase.Logic), tick);
        Assert.Equal(4, t.Milliseconds(0, FramePhase.LateUpdate), tick);
        // Each physics step spends 8 ms, so the phase total divided by 8 is the number of steps,
        // which must come out whole.
        var steps = t.Milliseconds(0, FramePhase.Physics) / 8;
        Assert.True(steps >= 2 - tick, "0.05 s takes at least two physics steps, and the physics hooks' time must not count as logic");
        Assert.Equal(Math.Round(steps), steps, 3);
        Assert.Equal(2, t.Milliseconds(0, FramePhase.Waiting), tick);
        Assert.Equal(0, t.Milliseconds(0, FramePhase.Input) + t.Milliseconds(0, FramePhase.Animation) + t.Milliseconds(0, FramePhase.EndOfFrame), tick);

        // A completed frame lasts until the next one starts, so the length of age 1 is the gap
        // between the starts of ages 1 and 0.
        var whole = FrameTimings.ToMilliseconds(t.FrameStart(0) - t.FrameStart(1));
        Assert.Equal(whole, t.FrameMilliseconds(1), 6);
        Assert.Equal(FrameTimings.ToMilliseconds(t.OpenFrameStart - t.FrameStart(0)), t.FrameMilliseconds(0), 6);
        // With two physics steps this is 3 + 4 + 16 + 2 = 25 ms, with three it is 33 ms.
        Assert.Equal(3 + 4 + 8 * Math.Round(steps) + 2, t.FrameMilliseconds(0), tick);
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
        // Two steps have run, so one frame is recorded and the second is still open; the two
        // paused steps complete two more.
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
        // Capacity + 10 frames began and the last is still open, so one fewer is recorded, though
        // the ring holds just Capacity of them.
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
        // Runs past Capacity first, so the measured frames overwrite old entries in a full ring.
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
