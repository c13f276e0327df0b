/*
 * Follows one on-screen notice through timed, paused and open-ended display, stepping the engine
 * by a tenth of a second at a time.
 */
namespace Corvane.Engine.Tests;

public class ScreenNoticeTests
{
    [Fact]
    public void Notice_CountsDownInRealTime_WhilePausedOrSlowedToo_FadesAtTheEnd_AndANewLineReplacesIt()
    {
        using var e = new GameEngine(new EngineOptions { LogToConsole = false });
        var run = new FrameStepper(e, 0.1f);
        e.Time.TimeScale = 0.25f;
        e.Notice.Show("Settings cleared", 2f);
        run.Step(10);
        e.Paused = true;
        run.Step(5);
        Assert.Equal("Settings cleared", e.Notice.Text);
        // Fifteen frames of 0.1 s leave 0.5 of the 2 seconds, so neither the time scale nor the
        // pause slowed the count.
        Assert.Equal(0.5f, e.Notice.SecondsLeft, 3);
        run.Step(3);
        Assert.Equal(0.2f / ScreenNotice.FadeSeconds, e.Notice.Alpha, 3);
        run.Step(2);
        Assert.Null(e.Notice.Text);

        e.Notice.Show("Recording");
        // Without a duration the notice neither fades nor ends, even after 100 seconds.
        run.Step(1000);
        Assert.Equal(1f, e.Notice.Alpha);
        // Hide with a text removes only a notice showing that text.
        e.Notice.Hide("Something else");
        Assert.Equal("Recording", e.Notice.Text);
        e.Notice.Show("Saved run.crv", 3f);
        Assert.Equal("Saved run.crv", e.Notice.Text);
        e.Notice.Hide();
        Assert.Null(e.Notice.Text);
    }
}
