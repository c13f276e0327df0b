using System.Collections.Immutable;

namespace Corvane.Game.Aliens;

/// <summary>What every alien is made of, whatever the difficulty; the shipped values are in <see cref="AlienTuningTable"/>.</summary>
public sealed record AlienTuning
{
    /// <summary>Walking speed on the chase, metres per second.</summary>
    [TuningRange(0.1, 20)] public required float MoveSpeed { get; init; }

    /// <summary>Turning speed towards the hero, degrees per second.</summary>
    [TuningRange(1, 2000)] public required float TurnSpeed { get; init; }

    /// <summary>Half-angle of the view cone of an ordinary alien, as the cosine takes it (radians).</summary>
    [TuningRange(0, 3.2)] public required float ViewAngle { get; init; }

    /// <summary>How near the hero must be to be seen, metres (and how near an ordinary alien comes).</summary>
    [TuningRange(0.5, 100)] public required float ViewRange { get; init; }

    /// <summary>How far the sight ray from the head reaches, metres; the beam burns along it.</summary>
    [TuningRange(1, 10000)] public required float SightRange { get; init; }

    /// <summary>The push a shot gives a ragdoll, along the hero's facing.</summary>
    [TuningRange(0, 10000)] public required float PushForce { get; init; }

    /// <summary>How fast a new alien grows in and a dead one shrinks away, in scale per second.</summary>
    [TuningRange(0.1, 100)] public required float GrowRate { get; init; }

    /// <summary>Seconds the head glows before the beam fires.</summary>
    [TuningRange(0, 30)] public required float BeamChargeSeconds { get; init; }

    /// <summary>The beam fires for a whole number of seconds drawn from [min, max) less one.</summary>
    [TuningRange(1, 600)] public required int BeamDrawMin { get; init; }

    /// <inheritdoc cref="BeamDrawMin"/>
    [TuningRange(2, 601)] public required int BeamDrawMax { get; init; }

    /// <summary>Seconds the beam fades before the alien vanishes.</summary>
    [TuningRange(0, 30)] public required float BeamFadeSeconds { get; init; }

    /// <summary>Degrees a second an alien turns to follow the hero while its beam fires.</summary>
    [TuningRange(0, 2000)] public required float BeamTurnSpeed { get; init; }

    /// <summary>
    /// The beam's far end runs after the point the beam strikes, metres per second: at first this slowly, so the
    /// beam sweeps in, its speed growing towards <see cref="BeamEndTopSpeed"/> by a blend of one per second while it fires.
    /// </summary>
    [TuningRange(0, 100000)] public required float BeamEndFirstSpeed { get; init; }

    /// <inheritdoc cref="BeamEndFirstSpeed"/>
    [TuningRange(0, 100000)] public required float BeamEndTopSpeed { get; init; }

    /// <summary>A shot-down alien's body lies for a time drawn from [min, max] seconds before it bursts and shrinks away.</summary>
    [TuningRange(0, 600)] public required float BodyLieMin { get; init; }

    /// <inheritdoc cref="BodyLieMin"/>
    [TuningRange(0, 600)] public required float BodyLieMax { get; init; }
}

/// <summary>How a grab alien seizes the hero and how he gets free; the shipped values are in <see cref="AlienTuningTable"/>.</summary>
public sealed record GrabTuning
{
    /// <summary>A new alien is a grab alien when a draw from 0 to <see cref="TypeDrawMax"/> is above <see cref="TypeDrawAbove"/>.</summary>
    [TuningRange(0, 1000)] public required int TypeDrawMax { get; init; }

    /// <inheritdoc cref="TypeDrawMax"/>
    [TuningRange(-1, 1000)] public required int TypeDrawAbove { get; init; }

    /// <summary>Half-angle of a grab alien's view cone, as the cosine takes it (radians).</summary>
    [TuningRange(0, 100)] public required float ViewAngle { get; init; }

    /// <summary>How near the hero must be to be seized, metres.</summary>
    [TuningRange(0.1, 100)] public required float Reach { get; init; }

    /// <summary>The hero is free when the tap count is above this.</summary>
    [TuningRange(0, 1000)] public required int TapsAbove { get; init; }

    /// <summary>The hold is lost when no tap comes for longer than this, seconds.</summary>
    [TuningRange(0.1, 600)] public required float MaxPause { get; init; }

    /// <summary>How far the stick must move to the other side to count a tap (0 to 1).</summary>
    [TuningRange(0.01, 1)] public required float StickThreshold { get; init; }

    /// <summary>How fast the held hero turns to face his holder (a blend rate per second).</summary>
    [TuningRange(0, 100)] public required float TurnRate { get; init; }

    /// <summary>Seconds between the end of the hold and the holder vanishing, and between a lost hold and waiting for the revival.</summary>
    [TuningRange(0, 30)] public required float AfterSeconds { get; init; }
}

/// <summary>What changes with the difficulty; the shipped values are in <see cref="AlienTuningTable"/>.</summary>
public sealed record DifficultyTuning
{
    /// <summary>Beam damage per second.</summary>
    [TuningRange(0, 10000)] public required float AttackLevel { get; init; }

    /// <summary>Seconds an ordinary alien keeps the hero in sight and view before it charges.</summary>
    [TuningRange(0, 600)] public required float AttackDelay { get; init; }

    /// <summary>Aliens at the start of a game; every one that goes is replaced, so there are always this many.</summary>
    [TuningRange(0, 500)] public required int StartWave { get; init; }
}

/// <summary>A tuning value's allowed range, checked when a tuning file overrides it.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class TuningRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
