namespace Corvane.Game.Hero;

/// <summary>The hero's and his gun's designer values as the game ships them.</summary>
public static class HeroTuningTable
{
    public static readonly HeroTuning Hero = new()
    {
        Speed = 3.5f,
        StartHealth = 100f,
        RespawnHealth = 50f,
    };

    public static readonly GunTuning Gun = new()
    {
        FireInterval = 0.3f,
        // 0.6 to 1.1 degrees to one side or the other of the crosshair.
        ScatterMin = 0.01f,
        ScatterMax = 0.02f,
    };
}
