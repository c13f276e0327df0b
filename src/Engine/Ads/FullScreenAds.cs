namespace Corvane.Engine;

/// <summary>
/// A full-screen advert on the screen now: its clip plays in real time (unscaled, so it runs while the game is
/// held), the close button appears after <see cref="CloseAfter"/> seconds, and the clip ends after <see cref="Length"/>.
/// </summary>
public sealed class AdPlayback
{
    internal AdPlayback(HouseAdvert advert, float length, float closeAfter, bool rewarded, Action<AdPlayback, bool> ended)
    {
        Advert = advert;
        Length = length;
        CloseAfter = closeAfter;
        IsRewarded = rewarded;
        Ended = ended;
    }

    public HouseAdvert Advert { get; }

    /// <summary>Seconds of the clip.</summary>
    public float Length { get; }

    /// <summary>Seconds watched so far.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>Seconds after which the player may close it.</summary>
    public float CloseAfter { get; }

    /// <summary>A rewarded video grants its reward when watched to the end.</summary>
    public bool IsRewarded { get; }

    public bool CanClose => Elapsed >= CloseAfter;

    public float Remaining => MathF.Max(0f, Length - Elapsed);

    /// <summary>Called once when it leaves the screen: true when watched to the end, false when closed early.</summary>
    internal Action<AdPlayback, bool> Ended { get; }
}

/// <summary>
/// A full-screen advert between two moments of play, made by <see cref="AdNetwork.CreateInterstitial"/>: load it,
/// ask whether it is loaded, show it. It can be closed at once and grants nothing.
/// </summary>
public sealed class InterstitialAd
{
    /// <summary>Seconds an interstitial stays up unless closed.</summary>
    public const float Length = 6f;

    private readonly AdNetwork _network;
    private HouseAdvert? _advert;
    private int _request;

    internal InterstitialAd(AdNetwork network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public bool IsLoaded() => _advert != null;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var ticket = ++_request;
        _network.Request(AdUnitId, (advert, failure) =>
        {
            if (ticket != _request) return;
            _advert = advert;
            if (advert == null) _network.Engine.Log.Info($"Interstitial '{AdUnitId}' did not load: {failure}");
        });
    }

    /// <summary>Shows the loaded advert (once); nothing when none is loaded or another advert is on the screen.</summary>
    public void Show()
    {
        if (_advert == null || _network.Showing != null) return;
        _network.BeginShow(new AdPlayback(_advert, Length, 0f, false, static (_, _) => { }));
        _advert = null;
    }
}

/// <summary>
/// The rewarded video of the simulated network: one object for the whole engine, alive across scenes
/// (<see cref="AdNetwork.RewardedVideo"/>). Load a video for an ad unit id, show it once loaded; a video watched
/// to its end raises <see cref="Rewarded"/> and then <see cref="Closed"/>, one closed early only <see cref="Closed"/>.
/// Events are raised on the main thread, inside a frame; handlers of destroyed components are dropped.
/// </summary>
public sealed class RewardedVideoAd
{
    /// <summary>What a watched video grants, as the game's ad unit is set up on the network (the game sets it).</summary>
    public AdReward Reward { get; set; } = new("reward", 1);

    private readonly AdNetwork _network;
    private Action? _loaded, _opening, _closed, _leaving;
    private Action<string>? _failed;
    private Action<AdReward>? _rewarded;
    private HouseAdvert? _advert;
    private int _request;

    internal RewardedVideoAd(AdNetwork network) => _network = network;

    /// <summary>The ad unit of the last load.</summary>
    public string? AdUnitId { get; private set; }

    public bool IsLoaded() => _advert != null;

    /// <summary>Playing now.</summary>
    public bool IsShowing => _network.Showing is { IsRewarded: true };

    public event Action? Loaded { add => _loaded += value; remove => _loaded -= value; }

    /// <summary>Raised with the network's failure message.</summary>
    public event Action<string>? FailedToLoad { add => _failed += value; remove => _failed -= value; }

    public event Action? Opening { add => _opening += value; remove => _opening -= value; }
    public event Action? Closed { add => _closed += value; remove => _closed -= value; }
    public event Action? LeavingApplication { add => _leaving += value; remove => _leaving -= value; }
    public event Action<AdReward>? Rewarded { add => _rewarded += value; remove => _rewarded -= value; }

    /// <summary>Asks for a video for <paramref name="adUnitId"/>; ignored while a video plays.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsShowing)
        {
            _network.Engine.Log.Warn("A rewarded video is playing; the new load is ignored.");
            return;
        }
        AdUnitId = adUnitId;
        _advert = null;
        var ticket = ++_request;
        _network.Request(adUnitId, (advert, failure) =>
        {
            if (ticket != _request) return;
            _advert = advert;
            if (advert != null) _network.Raise(() => AdEvents.Raise(_network.Engine, ref _loaded, "loaded"));
            else _network.Raise(() => AdEvents.Raise(_network.Engine, ref _failed, "failed to load", failure!));
        });
    }

    /// <summary>Plays the loaded video (once); nothing when none is loaded or another advert is on the screen.</summary>
    public void Show()
    {
        if (_advert == null || _network.Showing != null) return;
        _network.BeginShow(new AdPlayback(_advert, _advert.VideoLength, AdNetwork.CloseButtonDelay, true, Ended));
        _advert = null;
        _network.Raise(() => AdEvents.Raise(_network.Engine, ref _opening, "opening"));
    }

    private void Ended(AdPlayback playback, bool watched)
    {
        if (watched) _network.Raise(() => AdEvents.Raise(_network.Engine, ref _rewarded, "rewarded", Reward));
        _network.Raise(() => AdEvents.Raise(_network.Engine, ref _closed, "closed"));
    }
}
