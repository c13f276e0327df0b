using System.Collections.Immutable;
using Corvane.Engine;

namespace Corvane.Game.Ads;

/// <summary>The game's identifiers on the advertising network, and the studio's own adverts that it serves.</summary>
public static class AdUnits
{
    public const string AppId = "corvane-app-4d1f";
    public const string Banner = "corvane-banner-top";
    public const string Interstitial = "corvane-interstitial";
    public const string RewardedScene = "corvane-rewarded-scene";
    public const string RewardedRespawn = "corvane-rewarded-respawn";

    /// <summary>What watching the rewarded video grants: one respawn.</summary>
    public static readonly AdReward RespawnReward = new("respawn", 1);

    /// <summary>The studio's house adverts, in the order the network serves them.</summary>
    public static readonly ImmutableArray<HouseAdvert> StudioAdverts =
    [
        new("Corvane: Survival", "Hold the line against the invasion. New waves every run.",
            new Color(0.07f, 0.13f, 0.2f), new Color(0.35f, 0.85f, 1f), 15f),
        new("Corvane Studio on video", "Behind the scenes, trailers and tips on our channel.",
            new Color(0.2f, 0.07f, 0.1f), new Color(1f, 0.45f, 0.3f), 15f),
        new("Beat your best count", "Four difficulties. One hit kills. How long can you last?",
            new Color(0.09f, 0.16f, 0.08f), new Color(0.75f, 1f, 0.3f), 15f),
    ];

    /// <summary>Gives the network the studio's adverts (once) and starts it for <paramref name="appId"/>.</summary>
    public static void Start(GameEngine engine, string appId)
    {
        var ads = engine.Ads;
        if (ads.HouseAdverts.Count == 0) ads.HouseAdverts.AddRange(StudioAdverts);
        ads.RewardedVideo.Reward = RespawnReward;
        ads.Initialize(appId);
    }

    /// <summary>
    /// Attaches a component's handlers to the rewarded video, each once: handlers already attached are not added
    /// again, so asking for a second video does not run every handler twice.
    /// </summary>
    public static void AttachOnce(RewardedVideoAd ad, Action loaded, Action<string> failed, Action opening, Action closed,
        Action leaving, Action<AdReward> rewarded)
    {
        ad.Loaded -= loaded;
        ad.Loaded += loaded;
        ad.FailedToLoad -= failed;
        ad.FailedToLoad += failed;
        ad.Opening -= opening;
        ad.Opening += opening;
        ad.Closed -= closed;
        ad.Closed += closed;
        ad.LeavingApplication -= leaving;
        ad.LeavingApplication += leaving;
        ad.Rewarded -= rewarded;
        ad.Rewarded += rewarded;
    }
}
