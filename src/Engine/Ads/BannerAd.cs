namespace Corvane.Engine;

/// <summary>
/// A banner advert of the simulated network, made by <see cref="AdNetwork.CreateBanner"/>. It is drawn only while
/// it is loaded, shown and not destroyed. Its events are raised on the main thread, inside a frame.
/// </summary>
public sealed class BannerAd
{
    private readonly AdNetwork _network;
    private Action? _loaded, _opening, _closed, _leaving;
    private Action<string>? _failed;
    private int _request;

    internal BannerAd(AdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>The advert it carries once loaded.</summary>
    public HouseAdvert? Advert { get; private set; }

    public bool IsLoaded => Advert != null;

    /// <summary>Asked to be shown (by <see cref="Show"/>); it appears once loaded.</summary>
    public bool IsShown { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>On the screen now.</summary>
    public bool IsVisible => IsShown && IsLoaded && !IsDestroyed;

    public event Action? Loaded { add => _loaded += value; remove => _loaded -= value; }

    /// <summary>Raised with the network's failure message.</summary>
    public event Action<string>? FailedToLoad { add => _failed += value; remove => _failed -= value; }

    public event Action? Opening { add => _opening += value; remove => _opening -= value; }
    public event Action? Closed { add => _closed += value; remove => _closed -= value; }
    public event Action? LeavingApplication { add => _leaving += value; remove => _leaving -= value; }

    /// <summary>Asks the network for an advert; a newer request replaces one still pending.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        var ticket = ++_request;
        _network.Request(AdUnitId, (advert, failure) =>
        {
            if (IsDestroyed || ticket != _request) return;
            if (advert != null)
            {
                Advert = advert;
                _network.Raise(() => AdEvents.Raise(_network.Engine, ref _loaded, "loaded"));
            }
            else _network.Raise(() => AdEvents.Raise(_network.Engine, ref _failed, "failed to load", failure!));
        });
    }

    public void Show()
    {
        if (IsDestroyed) return;
        IsShown = true;
        _network.RefreshScreen();
    }

    public void Hide()
    {
        IsShown = false;
        _network.RefreshScreen();
    }

    /// <summary>Removes the banner for good: it is no longer drawn, and an answer still pending is dropped.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        IsShown = false;
        _network.Forget(this);
        _network.RefreshScreen();
    }

    /// <summary>The player taps the banner: it opens, the player leaves for the advertiser, and comes back.</summary>
    public void Click()
    {
        if (!IsVisible) return;
        _network.Engine.Log.Info($"Advert banner '{Advert!.Title}' tapped.");
        _network.Raise(() => AdEvents.Raise(_network.Engine, ref _opening, "opening"));
        _network.Raise(() => AdEvents.Raise(_network.Engine, ref _leaving, "leaving the application"));
        _network.Raise(() => AdEvents.Raise(_network.Engine, ref _closed, "closed"));
    }
}
