namespace Corvane.Engine;

/// <summary>How the simulated advertising network answers requests.</summary>
public enum AdNetworkMode
{
    /// <summary>Every request is filled with a house advert after the fill delay.</summary>
    Fill,

    /// <summary>The network is reached but has no advert: requests fail after the fill delay.</summary>
    NoFill,

    /// <summary>The network cannot be reached: requests fail at once (on the next frame).</summary>
    Offline,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>The size of a banner in density-independent units (drawn at two reference pixels per unit).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>A request for an advert. Plain: no targeting, keywords or extras.</summary>
public sealed class AdRequest;

/// <summary>What a watched rewarded video grants.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>
/// One of the studio's own adverts that the network serves: a title, a line under it, two colours for the
/// banner and the clip, and the clip's length in seconds.
/// </summary>
public sealed record HouseAdvert(string Title, string Tagline, Color Background, Color Accent, float VideoLength = 15f);
