/*
 * Checks the pause menu's page of saved replays against a fake maker of videos. The fake hands out
 * job objects and keeps them; the test changes a job's progress by hand, steps a frame and reads
 * the row, which shows that the page follows its jobs while the game is paused. Without a maker,
 * the button that opens the page must stay hidden.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests.UI;

public class ReplayListPageTests
{
    /// <summary>Two saved replays and a maker whose jobs the test moves on by hand.</summary>
    private sealed class FakeVideos : IReplayVideos
    {
        public readonly List<ReplayVideoJob> Jobs = new();

        public IReadOnlyList<string> SavedReplays() => ["/state/corvane-2.crv", "/state/corvane-1.crv"];

        public ReplayVideoJob Start(string replay)
        {
            // The video is named after its replay: "/state/corvane-1.crv" gives
            // "/state/corvane-1.mp4".
            var job = new ReplayVideoJob(replay, Path.ChangeExtension(replay, ".mp4"));
            Jobs.Add(job);
            return job;
        }
    }

    private static (GameEngine Engine, FrameStepper Run, ScriptedInput Script, ReplayListPage Page) Survival(IReplayVideos? videos)
    {
        var e = GameTestEngine.Create(out var run);
        // Set before the game registers and the scene loads, so the page has its maker, or none,
        // from the start.
        e.Platform.ReplayVideos = videos;
        GameSetup.Register(e);
        var script = ScriptedInput.AttachTo(e);
        Assert.True(e.Scenes.LoadNow("Survival"));
        run.Step(30);
        script.Tap("Cancel");
        run.Step();
        return (e, run, script, e.FindSingle<ReplayListPage>()!);
    }

    [Fact]
    public void TheReplayList_MakesAVideoOfARow_AndFollowsItWhilePaused()
    {
        var videos = new FakeVideos();
        var (e, run, script, page) = Survival(videos);
        using var owned = e;
        Assert.True(page.openButton!.Object.ActiveInHierarchy);
        script.ClickControl("ReplaysOpen");
        run.Step();
        Assert.True(page.IsOpen);
        Assert.False(page.menuBox!.ActiveSelf);
        Assert.Equal(["/state/corvane-2.crv", "/state/corvane-1.crv"], page.Shown);
        // A row shows the file name without its folder, and an empty status until a job exists.
        Assert.Equal((true, "corvane-2.crv", ""), page.Row(0));
        // Two replays fill rows 0 and 1, so the third stays hidden.
        Assert.False(page.Row(2).Shown);

        script.ClickControl("Replay1Make");
        run.Step();
        var job = Assert.Single(videos.Jobs);
        Assert.Equal("/state/corvane-1.crv", job.Replay);
        job.Percent = 40;
        run.Step();
        Assert.Equal("Making the video... 40 %", page.Row(1).Status);
        script.ClickControl("Replay1Make"); // one video of a replay at a time
        run.Step();
        Assert.Single(videos.Jobs);
        // The page learns of this only by reading the job in the next frame, so message and state
        // are both set before the step.
        job.Message = "corvane-1.mp4";
        job.State = ReplayVideoState.Done;
        run.Step();
        Assert.Equal("Saved corvane-1.mp4", page.Row(1).Status);
        Assert.True(e.Paused);

        script.ClickControl("ReplaysBack");
        run.Step();
        Assert.False(page.IsOpen);
        Assert.True(page.menuBox.ActiveSelf);
        Assert.Equal(0, e.HookErrors);
    }

    [Fact]
    public void WithoutAMakerOfVideos_ThereIsNoReplaysButton()
    {
        var (e, _, _, page) = Survival(null);
        using (e) Assert.False(page.openButton!.Object.ActiveInHierarchy);
    }
}
