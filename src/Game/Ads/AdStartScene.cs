using Corvane.Engine;

namespace Corvane.Game.Ads;

/// <summary>
/// Plays a rewarded video before a scene is opened (a UI control calls <see cref="Rewarded"/>) and opens
/// <see cref="sceneName"/> 1 s after the outcome, whatever it is: watched, closed early or failed to load.
/// </summary>
public sealed class AdStartScene : Component
{
    public string appid = AdUnits.AppId;
    public string rewardedid = AdUnits.RewardedScene;

    /// <summary>The scene opened after the video.</summary>
    public string sceneName = SceneNames.Loading;

    /// <summary>The UI group faded out before the scene is opened.</summary>
    public Fader? fade;

    private RewardedVideoAd? ad;

    /// <summary>Adds the gate on an object of its own; bind a button's click to <see cref="Rewarded"/>.</summary>
    public static AdStartScene AddTo(GameEngine engine, Fader? fade = null, string sceneName = SceneNames.Loading) =>
        engine.CreateObject("AdStartScene").AddComponent(new AdStartScene { fade = fade, sceneName = sceneName });

    /// <summary>Called once: starts the network and takes its rewarded video.</summary>
    protected override void Start() => TakeVideo();

    private RewardedVideoAd TakeVideo()
    {
        AdUnits.Start(Engine, appid);
        return ad = Engine.Ads.RewardedVideo;
    }

    /// <summary>Asks for a video; the scene opens after it. Its handlers are attached once, however often this is called.</summary>
    public void Rewarded()
    {
        var video = ad ?? TakeVideo();
        video.LoadAd(new AdRequest(), rewardedid);
        AdUnits.AttachOnce(video, HandleOnAdLoaded, HandleOnAdFailedToLoad, HandleOnAdOpened, HandleOnAdClosed,
            HandleOnAdLeavingApplication, On_OnAddRewarded);
    }

    public void HandleOnAdLoaded() => ad?.Show();

    /// <summary>No video: the player is told so, and the scene opens about 2 s later (1 s more than after a video).</summary>
    public void HandleOnAdFailedToLoad(string message)
    {
        Engine.Log.Info("Scene video failed to load: " + message);
        GameTexts.Notify(Engine, GameTexts.NoVideo, RewardedAdKALDO.NoVideoSeconds + ScreenNotice.FadeSeconds);
        StartSequence(NoVideoThenScene());
    }

    private IEnumerator<Wait> NoVideoThenScene()
    {
        yield return Wait.RealSeconds(RewardedAdKALDO.NoVideoSeconds - 1f);
        StartSequence(startScene());
    }

    public void HandleOnAdOpened() { }

    public void HandleOnAdClosed() => StartSequence(startScene());

    public void HandleOnAdLeavingApplication() { }

    public void On_OnAddRewarded(AdReward reward) => StartSequence(startScene());

    private IEnumerator<Wait> startScene()
    {
        if (fade != null) fade.Fade = true;
        yield return Wait.Seconds(1f);
        Engine.Scenes.Load(sceneName);
    }
}
