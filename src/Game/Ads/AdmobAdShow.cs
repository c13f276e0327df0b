using Corvane.Engine;

namespace Corvane.Game.Ads;

/// <summary>
/// Puts a banner advert at the top of the screen as soon as it starts, keeps it across scene changes and removes it
/// for good once "Survival" is the active scene. It can also show a full-screen interstitial from a UI control.
/// </summary>
public sealed class AdmobAdShow : Component
{
    /// <summary>The scene in which the banner is removed.</summary>

    /// <summary>The banner made at start; none before and once removed.</summary>
    public BannerAd? bannerview;

    /// <summary>The interstitial, once requested.</summary>
    public InterstitialAd? AD;

    public readonly string appID = AdUnits.AppId;
    public readonly string bannerID = AdUnits.Banner;
    public readonly string regularID = AdUnits.Interstitial;

    /// <summary>Adds the component on an object of its own (it keeps that object across scene loads once started).</summary>
    public static AdmobAdShow AddTo(GameEngine engine) => engine.CreateObject("AdmobAdShow").AddComponent<AdmobAdShow>();

    /// <summary>Called once: keeps the object, starts the network and requests the banner.</summary>
    protected override void Start()
    {
        Engine.Scenes.KeepAcrossLoads(Object);
        AdUnits.Start(Engine, appID);
        RequestBanner();
        // The play scene's first frame is a long one (everything in it starts and is uploaded): the banner goes
        // as the scene takes over, so it is not left on that picture.
        Engine.Scenes.Activated += OnSceneActivated;
    }

    protected override void Destroyed() => Engine.Scenes.Activated -= OnSceneActivated;

    private void OnSceneActivated(string _) => Update();

    /// <summary>Called every frame: in the play scene the banner is hidden and destroyed.</summary>
    protected override void Update()
    {
        if (Engine.Scenes.ActiveSceneName != SceneNames.Survival || bannerview == null) return;
        bannerview.Hide();
        bannerview.Destroy();
        bannerview = null;
    }

    private void RequestBanner()
    {
        bannerview = Engine.Ads.CreateBanner(bannerID, AdSize.Banner, AdPosition.Top);
        bannerview.LoadAd(new AdRequest());
        bannerview.Loaded += HandleOnAdLoaded;
        bannerview.FailedToLoad += HandleOnAdFailedToLoad;
        bannerview.Opening += HandleOnAdOpened;
        bannerview.Closed += HandleOnAdClosed;
        bannerview.LeavingApplication += HandleOnAdLeavingApplication;
    }

    /// <summary>Requests an interstitial (no part of the game calls it yet); it can then be shown by <see cref="OnClickShowAd"/>.</summary>
    public void RequestInterstitial()
    {
        AD = Engine.Ads.CreateInterstitial(regularID);
        AD.LoadAd(new AdRequest());
    }

    /// <summary>Shows the banner, if there is one (bound to a UI control).</summary>
    public void OnClickShowBanner() => bannerview?.Show();

    /// <summary>Shows the interstitial when one is loaded (bound to a UI control); otherwise nothing.</summary>
    public void OnClickShowAd()
    {
        if (AD != null && AD.IsLoaded()) AD.Show();
    }

    public void HandleOnAdLoaded()
    {
        Engine.Log.Info("HandleAdLoaded event received");
        bannerview?.Show();
    }

    public void HandleOnAdFailedToLoad(string message) =>
        Engine.Log.Info("HandleFailedToReceiveAd event received with message: " + message);

    public void HandleOnAdOpened() => Engine.Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed() => Engine.Log.Info("HandleAdClosed event received");

    public void HandleOnAdLeavingApplication() => Engine.Log.Info("HandleAdLeavingApplication event received");
}
