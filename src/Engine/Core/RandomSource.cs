namespace Corvane.Engine;

/// <summary>The random source of one engine instance; a fixed seed repeats every draw.</summary>
public sealed class RandomSource
{
    private Random _rng;

    public RandomSource(int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        _rng = new Random(Seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _rng = new Random(seed);
    }

    /// <summary>An integer from [min, max), the upper bound excluded; max equal to (or below) min yields min.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>A float from [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        const int steps = 1 << 24;
        var t = _rng.Next(0, steps + 1) / (float)steps;
        return t >= 1f ? max : min + (max - min) * t;
    }

    /// <summary>A float from [0, 1] inclusive.</summary>
    public float Value() => Range(0f, 1f);
}
