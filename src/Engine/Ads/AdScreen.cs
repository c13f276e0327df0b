/*
 * Mirrors the state of the advert network onto a small tree of UI objects, by polling rather than
 * by events. AdNetwork creates one instance when an advert first has to be drawn, then calls Sync
 * in each advert phase and when a banner is shown, hidden or destroyed. Sync compares the
 * network's banners and current playback with what was last written here, and touches the UI only
 * where they differ. Input goes the other way: the two buttons call back into the shown banner and
 * the network, and the result becomes visible at a later Sync.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// The canvas the network's adverts appear on, above every other canvas and kept across scenes: the banner strip
/// (a button: a tap opens it) and the full-screen advert with its "Advert" mark, countdown and close button
/// ("AdClose", clickable by pointer, focus keys or a scripted click). The host draws the moving clip into
/// <see cref="VideoScreen"/>.
/// </summary>
internal sealed class AdScreen
{
    public const int SortOrder = 1000;

    private static readonly Color Mark = new(1f, 0.84f, 0.1f);

    /// <summary>
    /// Source of the state drawn here; Sync reads its Banners and Showing afresh on each call.
    /// </summary>
    private readonly AdNetwork _network;
    /// <summary>
    /// Countdown texts by whole second, filled on first use. The 241 slots match the 0 to 240 that
    /// Seconds can return, so change both together.
    /// </summary>
    private readonly string?[] _rewardIn = new string?[241];
    private readonly string?[] _endsIn = new string?[241];
    private readonly string?[] _closeIn = new string?[241];
    /// <summary>
    /// Build assigns these object and component fields, and assigns them again when the tree is
    /// rebuilt.
    /// </summary>
    private SceneObject _root = null!;
    private SceneObject _bannerObj = null!, _videoObj = null!, _closeObj = null!, _closeWaitObj = null!;
    private UiRect _bannerRect = null!;
    private UiImage _bannerBack = null!, _bannerStripe = null!;
    private UiText _bannerTitle = null!, _bannerTagline = null!;
    private UiText _videoTitle = null!, _videoTagline = null!, _countdown = null!, _closeWait = null!;
    /// <summary>
    /// The banner that a tap on the strip is passed to; null while none is visible.
    /// </summary>
    private BannerAd? _bannerShown;
    /// <summary>
    /// Adverts whose texts and colours are in the UI now, compared by reference; null forces the
    /// next sync to write them.
    /// </summary>
    private HouseAdvert? _bannerAdvert, _videoAdvert;
    /// <summary>
    /// Seconds last written to the two countdowns. Seconds cannot return -1, so that value forces a
    /// write.
    /// </summary>
    private int _countdownShown = -1, _closeWaitShown = -1;

    /// <summary>Reference pixels per point of an advert size.</summary>
    public const float ReferencePixelsPerPoint = 2f;

    /// <summary>The height of a banner of this size on the advert canvas, in reference pixels.</summary>
    public static float BannerHeight(AdSize size) => size.Height * ReferencePixelsPerPoint;

    public AdScreen(AdNetwork network)
    {
        _network = network;
        Build();
    }

    /// <summary>
    /// Replaced when the tree is rebuilt, so read it anew instead of keeping the reference.
    /// </summary>
    public UiImage VideoScreen { get; private set; } = null!;

    /// <summary>
    /// Rebuilds the tree first if its root was destroyed, since both steps below write to its
    /// components.
    /// </summary>
    public void Sync()
    {
        if (!_root.Exists) Build();
        SyncBanner();
        SyncVideo();
    }

    private void SyncBanner()
    {
        BannerAd? visible = null;
        var banners = _network.Banners;
        // The strip holds one banner: with several visible, the one created first wins.
        for (var i = 0; i < banners.Count && visible == null; i++)
            if (banners[i].IsVisible) visible = banners[i];
        // Set before the early return below, so taps reach the right banner even when its advert
        // is already drawn.
        _bannerShown = visible;
        if (_bannerObj.ActiveSelf != (visible != null)) _bannerObj.SetActive(visible != null);
        if (visible == null || ReferenceEquals(visible.Advert, _bannerAdvert)) return;
        // Not null here, because IsVisible requires a loaded advert.
        var ad = visible.Advert!;
        _bannerAdvert = ad;
        var size = new Vector2(visible.Size.Width * ReferencePixelsPerPoint, BannerHeight(visible.Size));
        var anchor = visible.Position == AdPosition.Top ? UiRect.Anchor.Top : UiRect.Anchor.Bottom;
        _bannerRect.Place(anchor, Vector2.Zero, size);
        _bannerBack.Color = ad.Background;
        _bannerStripe.Color = ad.Accent;
        _bannerTitle.Text = ad.Title;
        _bannerTagline.Text = ad.Tagline;
    }

    private void SyncVideo()
    {
        var playback = _network.Showing;
        if (_videoObj.ActiveSelf != (playback != null)) _videoObj.SetActive(playback != null);
        if (playback == null)
        {
            // Forgetting the advert makes the next playback start with fresh countdowns, even if
            // it carries the same advert.
            _videoAdvert = null;
            return;
        }
        if (!ReferenceEquals(playback.Advert, _videoAdvert))
        {
            _videoAdvert = playback.Advert;
            _videoTitle.Text = playback.Advert.Title;
            _videoTagline.Text = playback.Advert.Tagline;
            VideoScreen.Color = playback.Advert.Background;
            _countdownShown = _closeWaitShown = -1;
        }
        // With a 15 s clip and 5.5 s elapsed, 9.5 s remain and the text reads 10; it is rewritten
        // only when the whole second changes.
        var left = Seconds(playback.Remaining);
        if (left != _countdownShown)
        {
            _countdownShown = left;
            _countdown.Text = playback.IsRewarded
                ? Cached(_rewardIn, left, "Reward in {0} s")
                : Cached(_endsIn, left, "Ends in {0} s");
        }
        // The close button and the waiting text take turns: one of them is active at a time. An
        // interstitial has a CloseAfter of 0, so its button is there from the first sync.
        var canClose = playback.CanClose;
        if (_closeObj.ActiveSelf != canClose) _closeObj.SetActive(canClose);
        if (_closeWaitObj.ActiveSelf == canClose) _closeWaitObj.SetActive(!canClose);
        // A rewarded video with a CloseAfter of 5 and 1.3 s elapsed has 3.7 s to wait, shown as 4.
        var wait = Seconds(playback.CloseAfter - playback.Elapsed);
        if (!canClose && wait != _closeWaitShown)
        {
            _closeWaitShown = wait;
            _closeWait.Text = Cached(_closeIn, wait, "Close in {0} s");
        }
    }

    /// <summary>
    /// Rounds up, so 0 appears only once no time is left. The clamp keeps the result a valid index
    /// into the text caches; longer times read 240 until they drop below it.
    /// </summary>
    private static int Seconds(float s) => Math.Clamp((int)MathF.Ceiling(s), 0, 240);

    /// <summary>
    /// The slot is keyed by the number alone, so each cache must be used with a single format.
    /// </summary>
    private static string Cached(string?[] cache, int n, string format) =>
        cache[n] ??= string.Format(System.Globalization.CultureInfo.InvariantCulture, format, n);

    /// <summary>
    /// Creates the whole tree with both adverts inactive; the sync that follows fills and activates
    /// what is needed.
    /// </summary>
    private void Build()
    {
        var e = _network.Engine;
        _root = e.CreateObject("Adverts");
        // Without this the canvas would go with the scene it was created in.
        e.Scenes.KeepAcrossLoads(_root);
        _root.AddComponent(new UiCanvas { SortOrder = SortOrder });

        _bannerObj = e.CreateObject("AdBanner", _root.Transform);
        // A starting size, equal to the standard 320 × 50 banner at two pixels per point;
        // SyncBanner places the strip again for each new advert.
        _bannerRect = _bannerObj.AddComponent(new UiRect().Place(UiRect.Anchor.Top, Vector2.Zero, new Vector2(640f, 100f)));
        _bannerBack = _bannerObj.AddComponent<UiImage>();
        // Looks up the banner at the moment of the tap, so one subscription serves whichever
        // banner is on the strip.
        _bannerObj.AddComponent<UiButton>().Clicked += () => _bannerShown?.Click();
        _bannerStripe = Image(_bannerObj, "Stripe", Color.White, r => r.Place(UiRect.Anchor.Left, Vector2.Zero, new Vector2(12f, 100f)));
        // The stripe lies over the strip's button and must not catch the pointer in its place.
        _bannerStripe.RaycastTarget = false;
        Badge(_bannerObj, r => r.Place(UiRect.Anchor.TopRight, new Vector2(-6f, 6f), new Vector2(74f, 24f)));
        _bannerTitle = Text(_bannerObj, "Title", 30f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(28f, 12f), new Vector2(520f, 40f)));
        _bannerTitle.Bold = true;
        _bannerTagline = Text(_bannerObj, "Tagline", 20f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(28f, 58f), new Vector2(580f, 30f)));
        _bannerObj.SetActive(false);

        _videoObj = e.CreateObject("AdVideo", _root.Transform);
        _videoObj.AddComponent(new UiRect().Fill());
        _videoObj.AddComponent(new UiImage { Color = new Color(0.02f, 0.02f, 0.03f) });
        VideoScreen = Image(_videoObj, "AdVideoScreen", Color.Black, r => r.Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(1040f, 585f)));
        VideoScreen.RaycastTarget = false;
        Badge(_videoObj, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(20f, 20f), new Vector2(90f, 30f)));
        _videoTitle = Text(_videoObj, "Title", 28f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(126f, 18f), new Vector2(760f, 36f)));
        _videoTitle.Bold = true;
        _videoTagline = Text(_videoObj, "Tagline", 22f, r => r.Place(UiRect.Anchor.BottomLeft, new Vector2(120f, -20f), new Vector2(800f, 32f)));
        _countdown = Text(_videoObj, "AdCountdown", 22f, r => r.Place(UiRect.Anchor.BottomRight, new Vector2(-120f, -20f), new Vector2(300f, 32f)));
        _countdown.Align = TextAlign.Right;
        _closeWait = Text(_videoObj, "AdCloseWait", 20f, r => r.Place(UiRect.Anchor.TopRight, new Vector2(-20f, 22f), new Vector2(220f, 30f)));
        _closeWait.Align = TextAlign.Right;
        _closeWaitObj = _closeWait.Object;

        _closeObj = e.CreateObject("AdClose", _videoObj.Transform);
        _closeObj.AddComponent(new UiRect().Place(UiRect.Anchor.TopRight, new Vector2(-20f, 14f), new Vector2(150f, 44f)));
        _closeObj.AddComponent(new UiImage { Color = new Color(0.92f, 0.92f, 0.94f) });
        // CloseShowing checks again that closing is allowed, and ends the playback as not watched
        // to the end.
        _closeObj.AddComponent<UiButton>().Clicked += () => _network.CloseShowing();
        var closeLabel = Text(_closeObj, "Label", 24f, r => r.Fill());
        closeLabel.Text = "Close  \u00D7";
        closeLabel.Color = new Color(0.05f, 0.05f, 0.06f);
        closeLabel.Align = TextAlign.Center;
        closeLabel.Bold = true;
        closeLabel.Shadow = false;
        _videoObj.SetActive(false);
        // The new components are blank, so the remembered adverts are cleared to have them written
        // again.
        _bannerAdvert = _videoAdvert = null;
    }

    /// <summary>The yellow "Advert" mark that every advert carries.</summary>
    private static void Badge(SceneObject parent, Action<UiRect> place)
    {
        var badge = Image(parent, "AdMark", Mark, place);
        badge.RaycastTarget = false;
        var label = Text(badge.Object, "Label", 18f, r => r.Fill());
        label.Text = "Advert";
        label.Color = new Color(0.08f, 0.06f, 0f);
        label.Align = TextAlign.Center;
        label.Bold = true;
        label.Shadow = false;
    }

    /// <summary>
    /// Adds a child object with its rectangle placed first, then the image; callers adjust the
    /// returned component.
    /// </summary>
    private static UiImage Image(SceneObject parent, string name, Color color, Action<UiRect> place)
    {
        var o = parent.Engine.CreateObject(name, parent.Transform);
        place(o.AddComponent<UiRect>());
        return o.AddComponent(new UiImage { Color = color });
    }

    private static UiText Text(SceneObject parent, string name, float size, Action<UiRect> place)
    {
        var o = parent.Engine.CreateObject(name, parent.Transform);
        place(o.AddComponent<UiRect>());
        return o.AddComponent(new UiText { FontSize = size, VerticalAlign = TextVerticalAlign.Middle });
    }
}
