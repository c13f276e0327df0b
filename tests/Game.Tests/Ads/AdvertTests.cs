/*
 * Runs the game's adverts against a simulated ad network whose mode decides whether an ad is
 * filled, refused or unreachable. The tests cover the banner across scenes, the video that gates a
 * scene change, the menu's PLAY button and the respawn video on the death screen. Each one starts
 * a request, steps frames until the network answers or the video ends, and then checks scene, time
 * scale, sound and log. Delays are pinned from both sides: nothing has changed shortly before the
 * moment, and the change has come shortly after it.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests.Ads;

/// <summary>The banner across scenes and the scene gate, on stand-in scenes.</summary>
public sealed class BannerAndSceneGateTests : OwnsEngines
{
    /// <summary>
    /// Frames last 0.1 s and a fill takes 1 s, so an ad needs about ten steps to arrive. The scenes
    /// are empty, which leaves the advert code as the thing that acts, and Intro is loaded at once
    /// as the starting scene.
    /// </summary>
    private GameEngine Create(out FrameStepper run, AdNetworkMode mode = AdNetworkMode.Fill)
    {
        var e = Own(new GameEngine(new EngineOptions { Seed = 1, StrictHooks = true, LogToConsole = false, Ads = mode, AdFillDelay = 1f }));
        run = new FrameStepper(e, 0.1f);
        foreach (var name in new[] { "Intro", "MainMenu", "Loading", "Survival" }) e.Scenes.Register(name, _ => { });
        e.Scenes.LoadNow("Intro");
        return e;
    }

    [Fact]
    public void Banner_ShowsOnlyOnceLoaded_StaysAcrossScenes_AndIsRemovedForGoodInSurvival()
    {
        var e = Create(out var run);
        var show = AdmobAdShow.AddTo(e);
        // Half a second in, the request is still open; six more steps make 1.1 s, just past the
        // fill delay.
        run.Step(5);
        var banner = show.bannerview!;
        Assert.False(banner.IsVisible);
        run.Step(6);
        Assert.True(banner.IsVisible);
        Assert.True(e.Log.Contains("HandleAdLoaded event received"));

        e.Scenes.Load("MainMenu");
        run.Step(2);
        Assert.True(show.Exists);
        Assert.True(banner.IsVisible);
        Assert.NotNull(e.FindObject("AdBanner"));

        e.Scenes.Load("Survival");
        // The first picture of the battle is laid out without the banner and without its strip.
        while (e.Scenes.ActiveSceneName != "Survival") run.Step();
        // Checked on the very frame the scene becomes active, before any further step, so a banner
        // removed one frame late would fail.
        Assert.True(banner.IsDestroyed);
        Assert.DoesNotContain(e.Ui.Layout.Items, it => it.Element.Object.Name == "AdBanner");
        Assert.Equal(0f, e.Ui.Layout.BannerTop);
        run.Step(2);
        Assert.True(banner.IsDestroyed);
        Assert.Null(e.FindObject("AdBanner"));
        e.Scenes.Load("MainMenu");
        // Two seconds is longer than the fill delay, so a banner requested again on returning to
        // the menu would have shown up by now. The explicit show call below must not bring it back
        // either.
        run.Step(20);
        show.OnClickShowBanner();
        run.Step();
        Assert.Null(e.FindObject("AdBanner"));
    }

    [Theory]
    [InlineData(AdNetworkMode.Fill, null)]
    [InlineData(AdNetworkMode.NoFill, "HandleFailedToReceiveAd event received with message: No fill")]
    public void Banner_StillLoadingWhenSurvivalStarts_NeverAppears(AdNetworkMode mode, string? logged)
    {
        var e = Create(out var run, mode);
        var show = AdmobAdShow.AddTo(e);
        // Only 0.2 s of the 1 s delay has passed, so the scene change meets a request that is
        // still open. The 30 steps after it run well past the moment of the answer.
        run.Step(2);
        var banner = show.bannerview!;
        e.Scenes.Load("Survival");
        run.Step(30);
        Assert.True(banner.IsDestroyed);
        Assert.False(banner.IsVisible);
        Assert.False(e.Log.Contains("HandleAdLoaded event received"));
        // Only the no-fill case has a failure line to look for; the loaded line is ruled out above
        // for both modes.
        if (logged != null) Assert.False(e.Log.Contains(logged), "a removed banner's answer is dropped");
    }

    [Fact]
    public void FailedBanner_LogsTheNetworksMessage()
    {
        var e = Create(out var run, AdNetworkMode.Offline);
        AdmobAdShow.AddTo(e);
        // Being offline is reported within 0.3 s, without waiting out the 1 s fill delay.
        run.Step(3);
        Assert.True(e.Log.Contains("HandleFailedToReceiveAd event received with message: Network error"));
    }

    /// <summary>
    /// ClosedEarly and Watched both run with a filled ad and differ only in whether the test
    /// presses the close button.
    /// </summary>
    public enum Outcome { ClosedEarly, Watched, NoFill, Offline }

    [Theory]
    [InlineData(Outcome.ClosedEarly)]
    [InlineData(Outcome.Watched)]
    [InlineData(Outcome.NoFill)]
    [InlineData(Outcome.Offline)]
    public void SceneGate_OpensItsSceneOneSecondAfterTheOutcome_AndLeavesTimeAndSoundAlone(Outcome outcome)
    {
        var mode = outcome switch { Outcome.NoFill => AdNetworkMode.NoFill, Outcome.Offline => AdNetworkMode.Offline, _ => AdNetworkMode.Fill };
        var e = Create(out var run, mode);
        var input = ScriptedInput.AttachTo(e);
        var panel = e.CreateObject("Panel");
        panel.AddComponent<UiGroup>();
        var fade = panel.AddComponent(new Fader { FadeTimer = 5f });
        var gate = AdStartScene.AddTo(e, fade);
        run.Step();
        gate.Rewarded();

        var video = e.Ads.RewardedVideo;
        if (outcome == Outcome.ClosedEarly)
        {
            Assert.True(run.StepUntil(() => e.FindObject("AdClose") != null, 100));
            // Unlike the respawn video, this one leaves time scale and volume at 1 while it is on
            // screen.
            Assert.Equal(1f, e.Time.TimeScale);
            Assert.Equal(1f, e.Audio.Volume);
            input.ClickControl("AdClose");
        }
        // The fader being told to fade marks the outcome for all four cases, so the one-second
        // wait is measured from here. The limit of 300 steps is 30 s, enough for a video watched
        // to its end.
        Assert.True(run.StepUntil(() => fade.Fade, 300));
        Assert.False(video.IsShowing);
        // At 0.9 s the old scene must still be active; 0.2 s more makes 1.1 s, past the one-second
        // delay.
        run.StepSeconds(0.9f);
        Assert.Equal("Intro", e.Scenes.ActiveSceneName);
        run.StepSeconds(0.2f);
        Assert.Equal("Loading", e.Scenes.ActiveSceneName);
    }
}

/// <summary>The main menu on a phone: PLAY goes through a rewarded video before the play scene.</summary>
public sealed class MenuVideoGateTests : OwnsEngines
{
    /// <summary>The main menu with the scripted player about to press PLAY (the loading scene left empty).</summary>
    private (GameEngine Engine, FrameStepper Run) MenuWithPlayPressed(bool mobile, AdNetworkMode ads)
    {
        var e = Own(new GameEngine(new EngineOptions { Seed = 1, StrictHooks = true, LogToConsole = false, Mobile = mobile, Ads = ads, AdFillDelay = 0.2f }));
        var run = new FrameStepper(e, 1f / 30f);
        GameSetup.Register(e);
        // Registered after the game's own scenes, so that Loading is the empty one and the test
        // ends there without starting a battle.
        e.Scenes.Register("Loading", _ => { });
        var input = ScriptedInput.AttachTo(e);
        Assert.True(e.Scenes.LoadNow("MainMenu"));
        run.Step(5);
        // The click is only scripted here; it takes effect when the caller steps the returned
        // runner.
        input.ClickControl("Play");
        return (e, run);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_OnAPhone_ShowsAVideoFirst_OnTheDesktop_GoesStraightOn(bool mobile)
    {
        var (e, run) = MenuWithPlayPressed(mobile, AdNetworkMode.Fill);
        var sawVideo = false;
        Assert.True(run.StepUntil(() =>
        {
            // Noted on each check, because the video is already over when the Loading scene
            // becomes active. The limit of 3600 steps at 30 a second is two minutes.
            sawVideo |= e.Ads.RewardedVideo.IsShowing;
            return e.Scenes.ActiveSceneName == "Loading";
        }, 60 * 60));
        Assert.Equal(mobile, sawVideo);
        // Reaching the right scene is not enough: an error inside a component hook on the way
        // would be counted here.
        Assert.Equal(0, e.HookErrors);
    }

    [Fact]
    public void Play_OnAPhone_WithNoVideo_SaysSo_AndOpensThePlaySceneTwoSecondsLater()
    {
        var (e, run) = MenuWithPlayPressed(mobile: true, AdNetworkMode.NoFill);
        // Two seconds of frames, ample for the 0.2 s the network takes to refuse.
        Assert.True(run.StepUntil(() => e.Notice.Text == "No video right now", 60));
        run.StepSeconds(1.9f);
        Assert.Equal("MainMenu", e.Scenes.ActiveSceneName);
        // Ten more frames are a third of a second, so the scene must open between 1.9 s and about
        // 2.2 s after the notice.
        Assert.True(run.StepUntil(() => e.Scenes.ActiveSceneName == "Loading", 10));
    }
}

/// <summary>The respawn video on the death screen of a dying hero.</summary>
public sealed class RespawnVideoTests
{
    /// <summary>
    /// Joins a dying hero to a respawn offer on its own canvas. It owns the hero, whose Dispose it
    /// forwards.
    /// </summary>
    private sealed class Phone : IDisposable
    {
        public readonly DyingHero H = new();
        public readonly RewardedAdKALDO Offer;

        public Phone(AdNetworkMode mode)
        {
            // Set on the existing engine before the offer is added, so that each request is
            // answered in the mode under test.
            H.Engine.Ads.Mode = mode;
            H.Engine.Scenes.Register("Loading", _ => { });
            var canvas = H.Engine.CreateObject("Hud");
            canvas.AddComponent<UiCanvas>();
            Offer = RewardedAdKALDO.AddTo(H.Engine, H.Player, canvas);
            H.Run.Step();
        }

        public GameEngine Engine => H.Engine;
        public MyPlayer Player => H.Player;

        /// <summary>Dies, waits for the death screen's buttons and asks for a video, as "Respawn" does on a phone.</summary>
        public void DieAndAskForVideo()
        {
            Player.WastedScreen("x");
            // The buttons appear only after the death screen has run for a while, and the video is
            // asked for from there, hence the check that they are active.
            H.Run.StepSeconds(7.2f);
            Assert.True(H.Buttons.ActiveSelf);
            Player.rewardAd1!.Rewarded();
            // Fade being false means the loading line is visible; it turns true once the request
            // has an outcome.
            Assert.False(Offer.loading!.Fade);
        }

        /// <summary>
        /// Counts matching lines rather than testing for one, so that a message logged twice by a
        /// single video is noticed.
        /// </summary>
        public int Logged(string line)
        {
            var n = 0;
            foreach (var l in Engine.Log.Recent) if (l.Contains(line)) n++;
            return n;
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Watched_PausesAndSilencesTheGameWhileItPlays_ThenRespawnsWithFiftyHitPoints()
    {
        using var p = new Phone(AdNetworkMode.Fill);
        p.DieAndAskForVideo();
        Assert.True(p.H.Run.StepUntil(() => p.Engine.Ads.RewardedVideo.IsShowing, 200));
        // Stepping on while the video shows proves that the pause holds, and the wait below proves
        // that the video still runs to its end at time scale 0.
        p.H.Run.Step(30);
        Assert.Equal(0f, p.Engine.Time.TimeScale);
        Assert.Equal(0f, p.Engine.Audio.Volume);
        Assert.True(p.Player.isDead);

        // HoldsGame turning false is the moment when time and sound are handed back and the
        // respawn has already taken place.
        Assert.True(p.H.Run.StepUntil(() => !p.Engine.Ads.HoldsGame, 2000));
        Assert.Equal(1f, p.Engine.Time.TimeScale);
        Assert.Equal(1f, p.Engine.Audio.Volume);
        Assert.False(p.Player.isDead);
        Assert.Equal(50f, p.Player.health);
        Assert.True(p.Offer.loading!.Fade);
        // The death screen sets its own slow time scale, as the closed-early test shows; ten more
        // frames make sure it no longer does so after a respawn.
        p.H.Run.Step(10);
        Assert.Equal(1f, p.Engine.Time.TimeScale);
    }

    [Fact]
    public void ClosedEarly_GivesTheSoundBack_AndTheDeathScreenTakesTheTimeScaleAgain()
    {
        using var p = new Phone(AdNetworkMode.Fill);
        var input = ScriptedInput.AttachTo(p.Engine);
        p.DieAndAskForVideo();
        Assert.True(p.H.Run.StepUntil(() => p.Engine.FindObject("AdClose") != null, 1000));
        Assert.Equal(0f, p.Engine.Audio.Volume);
        input.ClickControl("AdClose");
        // A single step must be enough to take the click, close the video and restore the sound.
        p.H.Run.Step();
        Assert.False(p.Engine.Ads.HoldsGame);
        Assert.Equal(1f, p.Engine.Audio.Volume);
        Assert.True(p.Offer.loading!.Fade);
        Assert.True(p.Player.isDead);

        p.H.Run.StepSeconds(1f);
        // The hero is still dead, so the death screen's slow motion of 0.25 returns instead of
        // normal speed.
        Assert.Equal(0.25f, p.Engine.Time.TimeScale, 3);
        Assert.True(p.Player.s2!.IsRunning, "Retry still leads on");
    }

    [Theory]
    [InlineData(AdNetworkMode.NoFill)]
    [InlineData(AdNetworkMode.Offline)]
    public void FailingToLoad_SaysSoForTwoSeconds_ThenOpensTheLoadingScene_WithoutARespawn(AdNetworkMode mode)
    {
        using var p = new Phone(mode);
        p.DieAndAskForVideo();
        Assert.True(p.H.Run.StepUntil(() => p.Engine.Notice.Text == "No video right now", 300));
        Assert.True(p.Offer.loading!.Fade, "the loading line gives way to the notice");
        p.H.Run.StepSeconds(1.9f);
        Assert.NotEqual("Loading", p.Engine.Scenes.ActiveSceneName);
        Assert.True(p.H.Run.StepUntil(() => p.Engine.Scenes.ActiveSceneName == "Loading", 20));
        Assert.True(p.Player.isDead);
        // A respawn by video would have set health to 50, so the untouched 100 confirms that no
        // reward was given.
        Assert.Equal(100f, p.Player.health);
        Assert.Equal(0, p.Logged("Respawn video rewarded."));
        Assert.True(p.Offer.loading!.Fade);
    }

    [Fact]
    public void SecondRespawnByVideo_RespawnsOnce()
    {
        using var p = new Phone(AdNetworkMode.Fill);
        p.DieAndAskForVideo();
        Assert.True(p.H.Run.StepUntil(() => !p.Player.isDead, 2000));
        // Lets the first respawn settle before the hero dies again on the same offer.
        p.H.Run.Step(5);

        p.DieAndAskForVideo();
        Assert.True(p.H.Run.StepUntil(() => !p.Player.isDead, 2000));
        p.H.Run.Step(5);
        // Two videos must give two lines of each kind. If handlers from the first request were
        // still attached, the second video would be answered twice and the count would be 3.
        Assert.Equal(2, p.Logged("Respawn video loaded."));
        Assert.Equal(2, p.Logged("Respawn video rewarded."));
    }
}
