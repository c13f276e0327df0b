/*
 * Drives the engine's ad network in frames of 0.1 seconds and checks when its events arrive and in
 * what order. A request is answered in a later frame, never inside the call, and a playing video
 * holds back the game's updates until it closes. Most tests build their engine through Create,
 * subscribe before loading, and then step to the exact frame where an answer is due.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class AdNetworkTests
{
    /// <summary>
    /// Returns an engine with its ad network already initialised; the caller disposes of it. The
    /// default delay of 1 second equals ten steps of the returned stepper.
    /// </summary>
    private static GameEngine Create(out FrameStepper run, AdNetworkMode mode = AdNetworkMode.Fill, float fillDelay = 1f)
    {
        var e = new GameEngine(new EngineOptions { Seed = 1, StrictHooks = true, LogToConsole = false, Ads = mode, AdFillDelay = fillDelay });
        run = new FrameStepper(e, 0.1f);
        e.Ads.Initialize("test-app");
        return e;
    }

    /// <summary>
    /// Keeps the events of a rewarded video in the order they were raised, so a test can compare
    /// the whole sequence at once.
    /// </summary>
    private sealed class Journal
    {
        public readonly List<string> Lines = new();

        public void Watch(RewardedVideoAd ad)
        {
            ad.Loaded += () => Lines.Add("loaded");
            ad.FailedToLoad += m => Lines.Add("failed: " + m);
            ad.Opening += () => Lines.Add("opening");
            ad.Closed += () => Lines.Add("closed");
            ad.Rewarded += r => Lines.Add("rewarded " + r.Type);
        }
    }

    /// <summary>
    /// The frame counts follow from the delay: 1 second at 0.1 per frame is 10 frames, while
    /// offline the answer comes in the very next frame.
    /// </summary>
    [Theory]
    [InlineData(AdNetworkMode.Fill, 10, "loaded")]
    [InlineData(AdNetworkMode.NoFill, 10, "failed: No fill")]
    [InlineData(AdNetworkMode.Offline, 1, "failed: Network error")]
    public void Banner_AnswersAfterTheFillDelay_OrAtOnceOffline_NeverInsideTheCall(AdNetworkMode mode, int framesToAnswer, string answer)
    {
        using var e = Create(out var run, mode);
        var banner = e.Ads.CreateBanner("banner", AdSize.Banner, AdPosition.Top);
        var heard = new List<string>();
        banner.Loaded += () => heard.Add("loaded");
        banner.FailedToLoad += m => heard.Add("failed: " + m);

        banner.LoadAd(new AdRequest());
        Assert.Empty(heard);
        // Stops one frame short of the answer: 9 frames for the delayed modes, none for offline.
        run.Step(framesToAnswer - 1);
        Assert.Empty(heard);
        run.Step();
        Assert.StartsWith(answer, Assert.Single(heard));
        Assert.Equal(mode == AdNetworkMode.Fill, banner.IsLoaded);
        Assert.False(banner.IsVisible);
        banner.Show();
        // Show has an effect only on a banner that has loaded; after a failed request it stays
        // hidden.
        Assert.Equal(mode == AdNetworkMode.Fill, banner.IsVisible);
    }

    [Fact]
    public void Requests_FailUntilTheNetworkIsInitialised()
    {
        // Built directly and not through Create, which would initialise the network.
        using var e = new GameEngine(new EngineOptions { LogToConsole = false, StrictHooks = true });
        var run = new FrameStepper(e, 0.1f);
        var heard = new List<string>();
        e.Ads.RewardedVideo.FailedToLoad += heard.Add;
        e.Ads.RewardedVideo.LoadAd(new AdRequest(), "video");
        run.Step(20);
        Assert.Contains("not initialised", Assert.Single(heard));
    }

    [Fact]
    public void DestroyedBanner_DropsItsPendingAnswer_AndIsNeverShown()
    {
        using var e = Create(out var run);
        var banner = e.Ads.CreateBanner("banner", AdSize.Banner, AdPosition.Top);
        var loaded = 0;
        banner.Loaded += () => loaded++;
        banner.LoadAd(new AdRequest());
        // Destroyed while its answer is still pending. The 20 frames below are 2 seconds, well
        // past the 1-second delay.
        banner.Destroy();
        banner.Show();
        run.Step(20);
        Assert.Equal(0, loaded);
        Assert.False(banner.IsVisible);
        Assert.Empty(e.Ads.Banners);
    }

    [Fact]
    public void RewardedVideo_WatchedToTheEnd_HoldsTheGameInRealTime_ThenRewardsAndCloses()
    {
        using var e = Create(out var run);
        var updates = 0;
        e.CreateObject("Game").AddComponent(new Recorder { OnUpdate = _ => updates++ });
        var ad = e.Ads.RewardedVideo;
        ad.Reward = new AdReward("coins", 5);
        var journal = new Journal();
        journal.Watch(ad);
        // Show runs inside the Loaded event, in frame 10. The video counts as showing from then
        // on, but Opening is raised only in frame 11.
        ad.Loaded += ad.Show;
        ad.LoadAd(new AdRequest(), "video");
        run.Step(10);
        Assert.Equal(["loaded"], journal.Lines);
        Assert.True(ad.IsShowing);
        run.Step();
        Assert.Equal(["loaded", "opening"], journal.Lines);

        // With game time stopped, the video can reach its end only by real time.
        e.Time.TimeScale = 0f;
        var before = updates;
        var length = e.Ads.Showing!.Length;
        // Stops 0.3 seconds before the end; the 5 frames allowed below then cover 0.5 seconds.
        run.StepSeconds(length - 0.3f);
        Assert.Equal(before, updates);
        Assert.True(ad.IsShowing);
        Assert.True(run.StepUntil(() => !e.Ads.HoldsGame, 5));
        Assert.Equal(["loaded", "opening", "rewarded coins", "closed"], journal.Lines);
        // Even the frame in which the video closes runs no game update; the next one does.
        Assert.Equal(before, updates);
        run.Step();
        Assert.Equal(before + 1, updates);
    }

    [Fact]
    public void RewardedVideo_ClosesOnlyAfterFiveSeconds_AndAnEarlyCloseGrantsNothing()
    {
        using var e = Create(out var run);
        var input = ScriptedInput.AttachTo(e);
        var ad = e.Ads.RewardedVideo;
        var journal = new Journal();
        journal.Watch(ad);
        ad.Loaded += ad.Show;
        ad.LoadAd(new AdRequest(), "video");
        // Ten frames to load and one to open, so the close delay is measured from the opening.
        run.Step(11);
        run.StepSeconds(AdNetwork.CloseButtonDelay - 0.5f);
        Assert.Null(e.FindObject("AdClose"));
        Assert.False(e.Ads.CloseShowing());

        // Together the two steps pass the close delay by 0.1 seconds.
        run.StepSeconds(0.6f);
        Assert.NotNull(e.FindObject("AdClose"));
        input.ClickControl("AdClose");
        run.Step();
        Assert.Equal(["loaded", "opening", "closed"], journal.Lines);
        Assert.False(e.Ads.HoldsGame);
        Assert.Null(e.FindObject("AdVideo"));
    }

    [Fact]
    public void RewardedVideo_OutlivesScenes_AndDropsHandlersOfDestroyedComponents()
    {
        // NoFill makes a request end in FailedToLoad, the event both listeners are attached to.
        using var e = Create(out var run, AdNetworkMode.NoFill);
        e.Scenes.Register("A", _ => { });
        e.Scenes.Register("B", _ => { });
        e.Scenes.LoadNow("A");
        var ad = e.Ads.RewardedVideo;
        var heard = new List<string>();
        // This component goes with scene A while the video object stays, so its handler must not
        // be called afterwards.
        var old = e.CreateObject("Old").AddComponent(new VideoListener { Name = "old", Heard = heard });
        ad.FailedToLoad += old.OnFailed;

        e.Scenes.Load("B");
        run.Step();
        Assert.False(old.Exists);
        Assert.Same(ad, e.Ads.RewardedVideo);
        var current = e.CreateObject("New").AddComponent(new VideoListener { Name = "new", Heard = heard });
        ad.FailedToLoad += current.OnFailed;
        ad.LoadAd(new AdRequest(), "video");
        run.Step(20);
        Assert.Equal(["new"], heard);
    }

    private sealed class VideoListener : Component
    {
        public string Name = "";
        public List<string> Heard = new();

        public void OnFailed(string message) => Heard.Add(Name);
    }

    [Fact]
    public void ShowingAVideo_AllocatesNothingPerFrame()
    {
        using var e = Create(out var run);
        var ad = e.Ads.RewardedVideo;
        ad.Loaded += ad.Show;
        ad.LoadAd(new AdRequest(), "video");
        // Loading and opening are over after 11 frames, so the steps measured below fall within
        // playback.
        run.Step(12);
        Assert.True(e.Ads.HoldsGame);
        run.Step(30);
        Assert.Equal(0, Allocations.LeastOf(() => run.Step(5)));
    }
}
