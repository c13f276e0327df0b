using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Ads;

/// <summary>
/// The respawn offer on a phone: "Respawn" on the death screen asks for a rewarded video; a video watched to its
/// reward brings the player back on the spot, one that cannot be loaded restarts through the loading scene. While it
/// plays the game is paused and silent; closing it early gives the sound back and leaves the death screen as it was.
/// </summary>
public sealed class RewardedAdKALDO : Component, IRespawnOffer
{
    public string appid = AdUnits.AppId;
    public string rewardedid = AdUnits.RewardedRespawn;

    /// <summary>The player to respawn.</summary>
    public MyPlayer? player;

    /// <summary>The "loading a video" group, shown while the video is asked for and faded out once its outcome is known.</summary>
    public Fader? loading;

    private RewardedVideoAd? ad;
    private bool _rewardedThisShow;

    /// <summary>
    /// Adds the offer for <paramref name="player"/> with its "loading a video" line under <paramref name="canvas"/> (a UI canvas), and makes
    /// it the player's respawn offer.
    /// </summary>
    public static RewardedAdKALDO AddTo(GameEngine engine, MyPlayer player, SceneObject canvas)
    {
        var panel = engine.CreateObject("AdLoading", canvas.Transform);
        panel.AddComponent(new UiRect().Place(UiRect.Anchor.Center, new Vector2(0f, 250f), new Vector2(460f, 44f)));
        panel.AddComponent(new UiGroup { Alpha = 0f, Interactable = false, BlocksRaycasts = false });
        var fader = panel.AddComponent(new Fader { Fade = true, FadeTimer = 8f });
        var label = engine.CreateObject("Label", panel.Transform);
        label.AddComponent(new UiRect().Fill());
        LiveText.Bind(label.AddComponent(new UiText
        {
            FontSize = 24f,
            Align = TextAlign.Center,
            VerticalAlign = TextVerticalAlign.Middle,
        }), GameTexts.LoadingVideo);
        var offer = engine.CreateObject("RewardedAd").AddComponent(new RewardedAdKALDO { player = player, loading = fader });
        player.rewardAd1 = offer;
        return offer;
    }

    /// <summary>Called once: starts the network and takes its rewarded video.</summary>
    protected override void Start() => TakeVideo();

    private RewardedVideoAd TakeVideo()
    {
        AdUnits.Start(Engine, appid);
        return ad = Engine.Ads.RewardedVideo;
    }

    /// <summary>Asks for a respawn video. Its handlers are attached once, however often this is called.</summary>
    public void Rewarded()
    {
        var video = ad ?? TakeVideo();
        if (loading != null) loading.Fade = false;
        video.LoadAd(new AdRequest(), rewardedid);
        AdUnits.AttachOnce(video, HandleOnAdLoaded, HandleOnAdFailedToLoad, HandleOnAdOpened, HandleOnAdClosed,
            HandleOnAdLeavingApplication, On_OnAddRewarded);
    }

    public void HandleOnAdLoaded()
    {
        Engine.Log.Info("Respawn video loaded.");
        ad?.Show();
    }

    /// <summary>Seconds of real time the player reads that no video can be shown before the loading scene opens.</summary>
    public const float NoVideoSeconds = 2f;

    /// <summary>No video: the player is told so for <see cref="NoVideoSeconds"/>, then the run restarts through the loading scene.</summary>
    public void HandleOnAdFailedToLoad(string message)
    {
        Engine.Log.Info("Respawn video failed to load: " + message);
        if (loading != null) loading.Fade = true;
        GameTexts.Notify(Engine, GameTexts.NoVideo, NoVideoSeconds + ScreenNotice.FadeSeconds);
        StartSequence(NoVideoThenLoading());
    }

    private IEnumerator<Wait> NoVideoThenLoading()
    {
        yield return Wait.RealSeconds(NoVideoSeconds);
        player?.LoadingScene();
    }

    public void HandleOnAdOpened()
    {
        _rewardedThisShow = false;
        Time.TimeScale = 0f;
        Engine.Audio.Volume = 0f;
    }

    public void HandleOnAdClosed()
    {
        if (loading != null) loading.Fade = true;
        if (_rewardedThisShow) return;
        Engine.Log.Info("Respawn video closed before its reward.");
        // Nothing else gives the sound back. The death screen eases the time scale back each frame; without it, resume.
        Engine.Audio.Volume = 1f;
        if (player == null || !player.wasted) Time.TimeScale = 1f;
    }

    public void HandleOnAdLeavingApplication() { }

    public void On_OnAddRewarded(AdReward reward)
    {
        Engine.Log.Info("Respawn video rewarded.");
        _rewardedThisShow = true;
        Time.TimeScale = 1f;
        Engine.Audio.Volume = 1f;
        player?.PlayerRespawn();
        if (loading != null) loading.Fade = true;
    }
}
