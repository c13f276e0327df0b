namespace Corvane.Game.Hero;

/// <summary>The hero's and his gun's designer values as the game ships them.</summary>
public static class HeroTuningTable
{
    public static readonly HeroTuning Hero = new()
    {
        Speed = 3.5f,
        StartHealth = 100f,
        RespawnHealth = 50f,
        // The sticks' eased values reach full deflection, and fall back to nothing, in 0.2 s.
        StickEase = 5f,
        StopEase = 5f,
        // Off the ground the fall speed builds up within a few frames and is held at 8 m/s.
        FallAcceleration = 8f,
        MaxFallSpeed = 8f,
        WalkTurnSpeed = 80f,
        RunTurnSpeed = 110f,
        // Aiming, he swings round to the aim at a rate that builds up to 15 within about a third of a second.
        AimTurnRate = 15f,
        AimTurnEase = 9f,
        AimYawOffset = 10f,
        // The aim pose is fully in (or out) in an eighth of a second.
        AimPoseBlend = 8f,
        LookBlend = 5f,
    };

    public static readonly GunTuning Gun = new()
    {
        FireInterval = 0.3f,
        // 0.6 to 1.1 degrees to one side or the other of the crosshair.
        ScatterMin = 0.01f,
        ScatterMax = 0.02f,
        // Beyond the battle area's farthest corner: a shot reaches whatever the hero can see.
        Range = 500f,
    };
}
