namespace Corvane.Engine;

/// <summary>The random source of one engine instance; a fixed seed repeats every draw.</summary>
public sealed class RandomSource
{
    private const ulong FnvPrime = 1099511628211UL;
    private Random _rng;
    private ulong _drawChain;
    private long _draws;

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
        _drawChain = 0;
        _draws = 0;
    }

    /// <summary>Draws made since the seed was set.</summary>
    public long Draws => _draws;

    /// <summary>
    /// A fingerprint of where the source stands: the seed, the number of draws and every value drawn, chained.
    /// Two sources with equal fingerprints will draw the same values next (barring a hash collision).
    /// </summary>
    public ulong Fingerprint => (_drawChain ^ (ulong)_draws * 0x9E3779B97F4A7C15UL) * FnvPrime ^ (uint)Seed;

    /// <summary>An integer from [min, max), the upper bound excluded; max equal to (or below) min yields min.</summary>
    public int Range(int min, int max) => max <= min ? min : Note(_rng.Next(min, max));

    /// <summary>A float from [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        const int steps = 1 << 24;
        var t = Note(_rng.Next(0, steps + 1)) / (float)steps;
        return t >= 1f ? max : min + (max - min) * t;
    }

    /// <summary>A float from [0, 1] inclusive.</summary>
    public float Value() => Range(0f, 1f);

    private int Note(int drawn)
    {
        _draws++;
        _drawChain = (_drawChain ^ (uint)drawn) * FnvPrime;
        return drawn;
    }
}
