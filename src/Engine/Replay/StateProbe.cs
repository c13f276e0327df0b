using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Collects a fingerprint of the running game in named parts ("hero", "aliens", "kills", "random"...): each part
/// keeps a hash of the exact bits of every value added to it, how many values it got and the first few values
/// themselves, so that two fingerprints that differ can say where and by how much. Allocates nothing once made.
/// </summary>
public sealed class StateProbe
{
    /// <summary>Most parts one fingerprint keeps; further parts are folded into the last one.</summary>
    public const int MaxParts = 32;

    /// <summary>Values of a part kept as they are, for the message when parts differ.</summary>
    public const int KeptValues = 4;

    private const ulong FnvOffset = 14695981039346656037UL;
    private const ulong FnvPrime = 1099511628211UL;

    internal readonly string[] Labels = new string[MaxParts];
    internal readonly int[] Counts = new int[MaxParts];
    internal readonly ulong[] Hashes = new ulong[MaxParts];
    internal readonly double[] Values = new double[MaxParts * KeptValues];

    /// <summary>Parts begun so far.</summary>
    public int PartCount { get; internal set; }

    /// <summary>Forgets every part.</summary>
    public void Clear() => PartCount = 0;

    /// <summary>Starts a part; the values added next belong to it. Use fixed strings: the label is kept by reference.</summary>
    public StateProbe Part(string label)
    {
        if (PartCount == MaxParts) return this;
        var i = PartCount++;
        Labels[i] = label;
        Counts[i] = 0;
        Hashes[i] = FnvOffset;
        return this;
    }

    public StateProbe Add(float value) => Mix(BitConverter.SingleToUInt32Bits(value), value);

    public StateProbe Add(double value) => Mix(BitConverter.DoubleToUInt64Bits(value), value);

    public StateProbe Add(int value) => Mix((uint)value, value);

    public StateProbe Add(long value) => Mix((ulong)value, value);

    /// <summary>A value that only its bits describe (a hash of its own); it is kept for the message as a number.</summary>
    public StateProbe Add(ulong value) => Mix(value, value);

    public StateProbe Add(bool value) => Mix(value ? 1UL : 0UL, value ? 1 : 0);

    public StateProbe Add(Vector3 value) => Add(value.X).Add(value.Y).Add(value.Z);

    public StateProbe Add(Quaternion value) => Add(value.X).Add(value.Y).Add(value.Z).Add(value.W);

    private StateProbe Mix(ulong bits, double shown)
    {
        if (PartCount == 0) Part("state");
        var i = PartCount - 1;
        var h = Hashes[i];
        for (var b = 0; b < 8; b++)
        {
            h = (h ^ (bits & 0xFF)) * FnvPrime;
            bits >>= 8;
        }
        Hashes[i] = h;
        if (Counts[i] < KeptValues) Values[i * KeptValues + Counts[i]] = shown;
        Counts[i]++;
        return this;
    }

    /// <summary>One hash of every part, as 16 hex digits.</summary>
    public ulong Combined()
    {
        var h = FnvOffset;
        for (var i = 0; i < PartCount; i++)
            h = (h ^ Hashes[i] ^ (ulong)Counts[i]) * FnvPrime;
        return h;
    }

    internal void CopyFrom(StateProbe other)
    {
        PartCount = other.PartCount;
        Array.Copy(other.Labels, Labels, PartCount);
        Array.Copy(other.Counts, Counts, PartCount);
        Array.Copy(other.Hashes, Hashes, PartCount);
        Array.Copy(other.Values, Values, PartCount * KeptValues);
    }
}

/// <summary>
/// What goes into the fingerprint of a running engine: the clock and the random source, then every part that
/// the game adds through <see cref="Add"/> (its hero, its enemies, its scores), in the order they were added.
/// Recordings write it every second and replays compare it.
/// </summary>
public sealed class StateFingerprint
{
    private readonly List<Action<GameEngine, StateProbe>> _parts = new();

    /// <summary>Adds a describer that writes the game's own parts; it runs each time a fingerprint is taken and must not change anything.</summary>
    public void Add(Action<GameEngine, StateProbe> describe) => _parts.Add(describe);

    /// <summary>Fills <paramref name="probe"/> with the fingerprint of <paramref name="engine"/> as it stands.</summary>
    public void Take(GameEngine engine, StateProbe probe)
    {
        probe.Clear();
        probe.Part("clock").Add(engine.Time.FrameCount).Add(engine.Time.Time);
        probe.Part("random").Add(engine.Random.Fingerprint).Add(engine.Random.Draws);
        for (var i = 0; i < _parts.Count; i++) _parts[i](engine, probe);
    }
}
