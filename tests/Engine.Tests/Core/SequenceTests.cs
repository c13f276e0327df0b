/*
 * Exercises sequences, which are iterators owned by a component that yield Wait values to say when
 * they resume, along with named repeating calls. Steps and Marker write to a log at each stage, so
 * a test can step frames and read off exactly when a sequence went on. Starting a sequence runs it
 * up to its first wait inside the call, which is why logs already hold an entry before any step.
 * Frame times are chosen so that waits end on countable frames.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class SequenceTests
{
    /// <summary>
    /// Has no hooks; it exists to own the sequences and scheduled calls.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>
    /// The wait is passed as a function so that each round yields a freshly made one. "begin" marks
    /// the start and "after0", "after1" and so on mark each resumption.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, Func<Wait> wait, int count = 1)
    {
        log.Add("begin");
        for (var i = 0; i < count; i++)
        {
            yield return wait();
            log.Add("after" + i);
        }
    }

    [Fact]
    public void Start_RunsFirstStepsInsideTheCall()
    {
        using var e = TestEngine.Create(out _);
        var host = e.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        var h = host.StartSequence(Steps(log, () => Wait.NextFrame));
        Assert.Equal(new[] { "begin" }, log);
        Assert.True(h.IsRunning);
    }

    /// <summary>
    /// Each frame adds frame time times time scale: 0.25 * 0.25 = 0.0625 per frame needs 16 frames
    /// to reach 1 second.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 1f, 4)]   // resumes exactly on the boundary frame
    [InlineData(1f, 0.25f, 0.25f, 16)]
    [InlineData(0.5f, 0.1f, 1f, 5)]
    public void ScaledWait_ResumesOnTheFrameThatReachesItsTime(float seconds, float frame, float timeScale, int expectedFrames)
    {
        using var e = TestEngine.Create(out var run, frame);
        e.Time.TimeScale = timeScale;
        var host = e.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.StartSequence(Steps(log, () => Wait.Seconds(seconds)));
        var frames = 0;
        // The cap turns a wait that does not end into a failed count instead of a hang.
        while (!log.Contains("after0") && frames < 1000) { run.Step(); frames++; }
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void TimeScaleZero_HoldsScaledWaits_RealWaitsGoOn()
    {
        using var e = TestEngine.Create(out var run, 0.25f);
        e.Time.TimeScale = 0f;
        var host = e.CreateObject("h").AddComponent<Host>();
        var scaled = new List<string>();
        var real = new List<string>();
        host.StartSequence(Steps(scaled, () => Wait.Seconds(0.5f)));
        host.StartSequence(Steps(real, () => Wait.RealSeconds(0.5f)));
        // Ten frames make 2.5 real seconds, well past the 0.5 asked for, while scaled time stands
        // still.
        run.Step(10);
        Assert.DoesNotContain("after0", scaled);
        Assert.Contains("after0", real);
    }

    [Fact]
    public void Until_IsTestedOncePerFrame_FromTheNextFrame()
    {
        using var e = TestEngine.Create(out var run);
        var host = e.CreateObject("h").AddComponent<Host>();
        var tests = 0;
        var log = new List<string>();
        host.StartSequence(Steps(log, () => Wait.Until(() => ++tests >= 3)));
        // Starting the sequence yields the wait without testing it; the condition then turns true
        // on its third test, in the third frame.
        Assert.Equal(0, tests);
        run.Step(2);
        Assert.Equal(2, tests);
        Assert.DoesNotContain("after0", log);
        run.Step();
        Assert.Contains("after0", log);
    }

    [Fact]
    public void EndOfFrame_ResumesAfterLateUpdates()
    {
        using var e = TestEngine.Create(out var run);
        var j = new List<string>();
        var r = e.CreateObject("r").AddComponent(new Recorder { Journal = j, Label = "r" });
        // This step gets the recorder's enabled and start entries out of the way before the
        // journal is cleared.
        run.Step();
        j.Clear();
        r.StartSequence(Marker(j));
        run.Step();
        // "queued" is written during StartSequence, before the frame, so it is filtered out. The
        // sequence resumes in the frame and then waits again for its end.
        Assert.Equal(new[] { "r:update", "r:late", "eof" }, j.Skip(0).Where(x => x != "queued"));
    }

    private static IEnumerator<Wait> Marker(List<string> j)
    {
        j.Add("queued");
        yield return Wait.NextFrame;
        yield return Wait.EndOfFrame;
        j.Add("eof");
    }

    [Fact]
    public void Stop_FromOutsideAndInside_EndsTheSequence()
    {
        using var e = TestEngine.Create(out var run);
        var host = e.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        var h = host.StartSequence(Steps(log, () => Wait.NextFrame, 5));
        run.Step();
        h.Stop();
        run.Step(3);
        Assert.Equal(new[] { "begin", "after0" }, log);

        SequenceHandle? self = null;
        var count = 0;
        IEnumerator<Wait> SelfStopping()
        {
            while (true)
            {
                count++;
                // The first pass runs inside StartSequence, before self is assigned. The second
                // pass comes in the first stepped frame, when the handle is there to use.
                if (count == 2) self!.Stop();
                yield return Wait.NextFrame;
            }
        }
        self = host.StartSequence(SelfStopping());
        run.Step(5);
        // The iterator still reaches its yield after stopping itself, but it is not resumed, so
        // the count stays at 2.
        Assert.Equal(2, count);
        Assert.False(self.IsRunning);
    }

    [Fact]
    public void Sequences_EndWithTheirComponent_AndNothingOfItRunsAfterwards()
    {
        using var e = TestEngine.Create(out var run);
        var host = e.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        var h = host.StartSequence(Steps(log, () => Wait.NextFrame, 5));
        e.Destroy(host.Object);
        run.Step(3); // the frame that destroys the host still runs its sequence once
        Assert.False(h.IsRunning);
        Assert.Equal(new[] { "begin", "after0" }, log);
        var other = e.CreateObject("o").AddComponent<Host>();
        var log2 = new List<string>();
        var h2 = other.StartSequence(Steps(log2, () => Wait.NextFrame, 5));
        other.Object.SetActive(false);
        run.Step(2);
        Assert.False(h2.IsRunning);
        // Deactivation ends the sequence at once, unlike destruction, which waits for the frame's
        // end and lets one more resumption through.
        Assert.Equal(new[] { "begin" }, log2);
    }

    [Fact]
    public void RepeatingCall_FirstAfterDelayThenEveryPeriod_AndReportsScheduled()
    {
        using var e = TestEngine.Create(out var run, 0.05f);
        var host = e.CreateObject("h").AddComponent<Host>();
        var calls = new List<long>();
        host.ScheduleRepeating("tick", () => calls.Add(e.Time.FrameCount), 0.1f, 0.1f);
        Assert.True(host.IsScheduled("tick"));
        run.Step(6);
        // At 0.05 per frame the 0.1 delay is reached on frame 2, and each further 0.1 takes two
        // more frames.
        Assert.Equal(new long[] { 2, 4, 6 }, calls);
        host.CancelScheduled("tick");
        Assert.False(host.IsScheduled("tick"));
    }
}
