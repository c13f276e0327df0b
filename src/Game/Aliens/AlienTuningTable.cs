using System.Collections.Immutable;

namespace Corvane.Game.Aliens;

/// <summary>The alien's designer values as the game ships them: one alien, the grab, and the four difficulties.</summary>
public static class AlienTuningTable
{
    public static readonly AlienTuning Alien = new()
    {
        // A little slower than the hero's walk (see HeroTuningTable), so that he can always get away.
        MoveSpeed = 2.6f,
        TurnSpeed = 200f,
        // The half-angle goes into the cosine as it stands: 0.9 gives a cone of about 52 degrees to each side.
        ViewAngle = 0.9f,
        ViewRange = 14f,
        // Half the battle area: a beam that has started follows the hero well beyond where he was first seen.
        SightRange = 100f,
        // A push a ragdoll can take: a few metres per second along the hero's facing.
        PushForce = 6f,
        GrowRate = 6f,
        BeamChargeSeconds = 0.65f,
        // A draw from [15, 20) less one: the beam fires for 14 to 18 s.
        BeamDrawMin = 15,
        BeamDrawMax = 20,
        BeamFadeSeconds = 1f,
        BeamTurnSpeed = 100f,
        // The beam's end starts at a walking pace and, within a few seconds, keeps up with wherever it strikes.
        BeamEndFirstSpeed = 5f,
        BeamEndTopSpeed = 1000f,
        BodyLieMin = 4f,
        BodyLieMax = 5f,
    };

    public static readonly GrabTuning Grab = new()
    {
        // Two in seven new aliens grab: a draw of 5 or 6 from 0 to 6.
        TypeDrawMax = 6,
        TypeDrawAbove = 4,
        // As the cosine takes it: cos 35 is about −0.904, a cone of about 155 degrees to each side, blind only
        // within about 25 degrees either side of straight behind.
        ViewAngle = 35f,
        Reach = 3.5f,
        // 21 taps free the hero; a pause of more than 5 s loses the hold.
        TapsAbove = 20,
        MaxPause = 5f,
        StickThreshold = 0.25f,
        TurnRate = 8f,
        AfterSeconds = 1.5f,
    };

    /// <summary>Difficulties 1 (Recruit) to 4.</summary>
    public static readonly ImmutableArray<DifficultyTuning> Difficulties =
    [
        new() { AttackLevel = 1.5f, AttackDelay = 1f, StartWave = 4 },
        new() { AttackLevel = 4f, AttackDelay = 0.5f, StartWave = 6 },
        new() { AttackLevel = 10f, AttackDelay = 0.1f, StartWave = 7 },
        new() { AttackLevel = 20f, AttackDelay = 0f, StartWave = 10 },
    ];
}
