using System.Collections.Concurrent;

namespace Corvane.Engine;

/// <summary>
/// The simulated advertising network of one engine: initialise it with an application id, then make banners and
/// interstitials and use the single <see cref="RewardedVideo"/>. It serves the house adverts in <see cref="HouseAdverts"/>
/// and answers as <see cref="Mode"/> says: filled or not after <see cref="FillDelay"/> seconds of real time, or failed at
/// once when offline. Its events are handed to the main thread (<see cref="Post"/> may be called from any thread) and
/// raised once per frame, right after the UI phase; an event caused by a call into the network is raised in a later frame,
/// never inside the call. While a full-screen advert is on the screen the game is held (frames run as paused frames).
/// </summary>
public sealed class AdNetwork
{
    /// <summary>Seconds of a rewarded video before its close button appears.</summary>
    public const float CloseButtonDelay = 5f;

    private static readonly HouseAdvert Placeholder = new("Your advert here", "House advert", new Color(0.16f, 0.18f, 0.22f), new Color(1f, 0.8f, 0.2f));

    private readonly ConcurrentQueue<Action> _inbox = new();
    private readonly List<(double Due, AdNetworkMode Mode, string AdUnitId, Action<HouseAdvert?, string?> Answer)> _pending = new();
    private readonly List<BannerAd> _banners = new();
    private int _nextAdvert;
    private bool _cursorWasLocked;
    private AdScreen? _screen;

    internal AdNetwork(GameEngine engine)
    {
        Engine = engine;
        Mode = engine.Options.Ads;
        FillDelay = engine.Options.AdFillDelay;
        RewardedVideo = new RewardedVideoAd(this);
    }

    internal GameEngine Engine { get; }

    /// <summary>How requests are answered from now on.</summary>
    public AdNetworkMode Mode { get; set; }

    /// <summary>Real seconds from a request to its answer (fill or no fill).</summary>
    public float FillDelay { get; set; }

    /// <summary>The application id given to <see cref="Initialize"/>; none before. Requests fail until it is set.</summary>
    public string? ApplicationId { get; private set; }

    /// <summary>The adverts served, in turn; a plain placeholder when empty.</summary>
    public List<HouseAdvert> HouseAdverts { get; } = new();

    /// <summary>The application's one rewarded-video object, alive across scenes.</summary>
    public RewardedVideoAd RewardedVideo { get; }

    /// <summary>The full-screen advert on the screen now, if any.</summary>
    public AdPlayback? Showing { get; private set; }

    /// <summary>A full-screen advert covers the game, which is held until it leaves.</summary>
    public bool HoldsGame => Showing != null;

    /// <summary>Banners that are not destroyed.</summary>
    public IReadOnlyList<BannerAd> Banners => _banners;

    /// <summary>The picture area of the full-screen advert, while one is on the screen: the host draws the clip into it.</summary>
    public UiImage? VideoScreen => Showing != null ? _screen?.VideoScreen : null;

    /// <summary>Starts the network for an application; again with the same id does nothing.</summary>
    public void Initialize(string applicationId)
    {
        if (ApplicationId == applicationId) return;
        ApplicationId = applicationId;
        Engine.Log.Info($"Advert network started for '{applicationId}' (answers: {Mode.ToString().ToLowerInvariant()}).");
    }

    public BannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new BannerAd(this, adUnitId, size, position);
        _banners.Add(banner);
        return banner;
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId);

    /// <summary>Hands an action to the main thread; it runs in the next advert phase of a frame.</summary>
    public void Post(Action action) => _inbox.Enqueue(action);

    /// <summary>Closes the full-screen advert (its close button); refused before the button appears.</summary>
    public bool CloseShowing()
    {
        if (Showing is not { CanClose: true } playback) return false;
        End(playback, watched: false);
        return true;
    }

    internal void Raise(Action raise) => Post(raise);

    internal void Request(string adUnitId, Action<HouseAdvert?, string?> answer)
    {
        var delay = Mode == AdNetworkMode.Offline ? 0f : MathF.Max(0f, FillDelay);
        _pending.Add((Engine.Time.RealTime + delay, Mode, adUnitId, answer));
    }

    internal void Forget(BannerAd banner) => _banners.Remove(banner);

    /// <summary>Brings the advert canvas up to date at once (a banner shown, hidden or destroyed by game code).</summary>
    internal void RefreshScreen() => _screen?.Sync();

    internal void BeginShow(AdPlayback playback)
    {
        Showing = playback;
        var input = Engine.Input;
        _cursorWasLocked = input.CursorLocked;
        input.CursorLocked = false;
        input.CursorVisible = true;
    }

    private void End(AdPlayback playback, bool watched)
    {
        Showing = null;
        Engine.Input.CursorLocked = _cursorWasLocked;
        playback.Ended(playback, watched);
    }

    /// <summary>
    /// The advert phase of a frame: due answers are given, the clip on the screen moves on by the real frame time
    /// (ending it at its length), the events handed over so far are raised, and the advert canvas follows.
    /// </summary>
    internal void RunFrame()
    {
        var now = Engine.Time.RealTime;
        for (var i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Due > now + 1e-9) continue;
            _pending.RemoveAt(i--);
            Answer(p.Mode, p.AdUnitId, p.Answer);
        }

        if (Showing is { } playback)
        {
            playback.Elapsed += Engine.Time.UnscaledDeltaTime;
            if (playback.Elapsed >= playback.Length) End(playback, watched: true);
        }

        // Only what was handed over before this phase: events caused by these handlers come in the next frame.
        for (var n = _inbox.Count; n > 0 && _inbox.TryDequeue(out var action); n--) action();

        if (_screen != null || Showing != null || AnyBannerVisible())
        {
            _screen ??= new AdScreen(this);
            _screen.Sync();
        }
    }

    private void Answer(AdNetworkMode mode, string adUnitId, Action<HouseAdvert?, string?> answer)
    {
        if (ApplicationId == null) answer(null, "The advert network was not initialised.");
        else if (mode == AdNetworkMode.Offline) answer(null, "Network error: the advert network cannot be reached.");
        else if (mode == AdNetworkMode.NoFill) answer(null, $"No fill: no advert for '{adUnitId}' now.");
        else answer(HouseAdverts.Count == 0 ? Placeholder : HouseAdverts[_nextAdvert++ % HouseAdverts.Count], null);
    }

    /// <summary>
    /// The strips that visible banners take at the top and at the bottom of the screen, in the advert canvas's
    /// reference pixels (0 where none shows). Every other canvas is laid out between them.
    /// </summary>
    public (float Top, float Bottom) BannerStrips()
    {
        float top = 0f, bottom = 0f;
        for (var i = 0; i < _banners.Count; i++)
        {
            var b = _banners[i];
            if (!b.IsVisible) continue;
            var h = AdScreen.BannerHeight(b.Size);
            if (b.Position == AdPosition.Top) top = MathF.Max(top, h);
            else bottom = MathF.Max(bottom, h);
        }
        return (top, bottom);
    }

    private bool AnyBannerVisible()
    {
        for (var i = 0; i < _banners.Count; i++)
            if (_banners[i].IsVisible) return true;
        return false;
    }
}
