namespace Corvane.Game.Hero;

/// <summary>The hero's own values; the shipped ones are in <see cref="HeroTuningTable"/>.</summary>
public sealed record HeroTuning
{
    /// <summary>Walking speed, metres per second.</summary>
    [TuningRange(0.1, 50)] public required float Speed { get; init; }

    /// <summary>Hit points at the start of a game.</summary>
    [TuningRange(1, 100000)] public required float StartHealth { get; init; }

    /// <summary>Hit points after a respawn.</summary>
    [TuningRange(1, 100000)] public required float RespawnHealth { get; init; }

    /// <summary>How fast the eased stick values follow the sticks, in stick travel per second.</summary>
    [TuningRange(0.1, 1000)] public required float StickEase { get; init; }

    /// <summary>
    /// With the sticks at rest, how fast the move vector eases to nothing, per second; the walking part is set afresh
    /// from the sticks each frame, so in play this slows the fall of a hero who stands still.
    /// </summary>
    [TuningRange(0, 1000)] public required float StopEase { get; init; }

    /// <summary>
    /// The fall speed gained per second while neither the mover nor the ground probe finds ground; the walking speed
    /// then scales the whole move, so the fall reaches <see cref="MaxFallSpeed"/> within a few frames.
    /// </summary>
    [TuningRange(0, 1000)] public required float FallAcceleration { get; init; }

    /// <summary>The fastest the hero falls.</summary>
    [TuningRange(0, 1000)] public required float MaxFallSpeed { get; init; }

    /// <summary>Turning towards where he walks, degrees per second.</summary>
    [TuningRange(1, 3600)] public required float WalkTurnSpeed { get; init; }

    /// <summary>Turning towards where he runs, degrees per second.</summary>
    [TuningRange(1, 3600)] public required float RunTurnSpeed { get; init; }

    /// <summary>While aiming he swings round to the aim at this blend rate per second, once it has built up.</summary>
    [TuningRange(0, 1000)] public required float AimTurnRate { get; init; }

    /// <summary>How fast the aim swing's rate builds up from nothing when the aim starts, per second.</summary>
    [TuningRange(0, 1000)] public required float AimTurnEase { get; init; }

    /// <summary>Degrees added to the view's yaw for the way he faces while aiming, so the gun lines up with the crosshair.</summary>
    [TuningRange(-90, 90)] public required float AimYawOffset { get; init; }

    /// <summary>How fast the upper-body aim pose comes in and goes out with the aim, in weight per second.</summary>
    [TuningRange(0.1, 1000)] public required float AimPoseBlend { get; init; }

    /// <summary>How fast the upper body's pitch follows the view (aiming) or returns to level, a blend rate per second.</summary>
    [TuningRange(0, 1000)] public required float LookBlend { get; init; }
}

/// <summary>The spinning-barrel gun's values; the shipped ones are in <see cref="HeroTuningTable"/>.</summary>
public sealed record GunTuning
{
    /// <summary>Seconds between shots while the trigger is held.</summary>
    [TuningRange(0.01, 10)] public required float FireInterval { get; init; }

    /// <summary>Each shot scatters sideways by a size drawn from [min, max] (a direction offset).</summary>
    [TuningRange(0, 1)] public required float ScatterMin { get; init; }

    /// <inheritdoc cref="ScatterMin"/>
    [TuningRange(0, 1)] public required float ScatterMax { get; init; }

    /// <summary>How far a shot reaches, metres.</summary>
    [TuningRange(1, 10000)] public required float Range { get; init; }
}
