namespace Corvane.Game.Hero;

/// <summary>The hero's own values; the shipped ones are in <see cref="Content.HeroTuningTable"/>.</summary>
public sealed record HeroTuning
{
    /// <summary>Walking speed, metres per second.</summary>
    [TuningRange(0.1, 50)] public required float Speed { get; init; }

    /// <summary>Hit points at the start of a game.</summary>
    [TuningRange(1, 100000)] public required float StartHealth { get; init; }

    /// <summary>Hit points after a respawn.</summary>
    [TuningRange(1, 100000)] public required float RespawnHealth { get; init; }
}

/// <summary>The spinning-barrel gun's values; the shipped ones are in <see cref="Content.HeroTuningTable"/>.</summary>
public sealed record GunTuning
{
    /// <summary>Seconds between shots while the trigger is held.</summary>
    [TuningRange(0.01, 10)] public required float FireInterval { get; init; }

    /// <summary>Each shot scatters sideways by a size drawn from [min, max] (a direction offset).</summary>
    [TuningRange(0, 1)] public required float ScatterMin { get; init; }

    /// <inheritdoc cref="ScatterMin"/>
    [TuningRange(0, 1)] public required float ScatterMax { get; init; }
}
