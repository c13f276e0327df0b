using System.Numerics;
using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// A keyframed animation: per bone, curves of local rotation and optionally local position,
/// sampled with linear interpolation (spherical for rotations). Bones are named by
/// <see cref="HumanBone"/> or by the name of an object under the controller's object.
/// Author it in code: <c>clip.Key(HumanBone.Head, 0.5f, new Vector3(10, 0, 0))</c>.
/// A looping clip wraps from its last key back to its first key at <see cref="Length"/>.
/// Clips are plain data and can be shared by many controllers.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<BoneCurve> _curves = new();
    private readonly float _length;
    private float _lastKeyTime;

    /// <param name="name">Name of the clip, for logs and tools.</param>
    /// <param name="length">Seconds of the clip; 0 takes the time of the last key (1 s for a clip keyed only at 0).</param>
    /// <param name="loop">Whether the clip repeats; otherwise it holds its last pose.</param>
    public AnimationClip(string name, float length = 0f, bool loop = true)
    {
        Name = name;
        _length = length;
        Loop = loop;
    }

    public string Name { get; }

    public bool Loop { get; }

    /// <summary>Seconds of one pass through the clip.</summary>
    public float Length => _length > 0f ? _length : _lastKeyTime > 0f ? _lastKeyTime : 1f;

    internal List<BoneCurve> Curves => _curves;

    /// <summary>Adds a local rotation key, in Euler degrees, for a humanoid bone.</summary>
    public AnimationClip Key(HumanBone bone, float time, Vector3 eulerDegrees) => Key(bone, time, Mathx.Euler(eulerDegrees));

    /// <summary>Adds a local rotation key for a humanoid bone.</summary>
    public AnimationClip Key(HumanBone bone, float time, Quaternion rotation)
    {
        CurveFor(bone, null).AddRotation(time, rotation);
        return Touch(time);
    }

    /// <summary>Adds a local rotation key, in Euler degrees, for the object with this name under the controller.</summary>
    public AnimationClip Key(string boneName, float time, Vector3 eulerDegrees) => Key(boneName, time, Mathx.Euler(eulerDegrees));

    public AnimationClip Key(string boneName, float time, Quaternion rotation)
    {
        CurveFor(null, boneName).AddRotation(time, rotation);
        return Touch(time);
    }

    /// <summary>Adds a local position key for a humanoid bone.</summary>
    public AnimationClip KeyPosition(HumanBone bone, float time, Vector3 localPosition)
    {
        CurveFor(bone, null).AddPosition(time, localPosition);
        return Touch(time);
    }

    /// <summary>Adds a local position key for the object with this name under the controller.</summary>
    public AnimationClip KeyPosition(string boneName, float time, Vector3 localPosition)
    {
        CurveFor(null, boneName).AddPosition(time, localPosition);
        return Touch(time);
    }

    private AnimationClip Touch(float time)
    {
        if (time > _lastKeyTime) _lastKeyTime = time;
        _sharedTimesKnown = false;
        return this;
    }

    private bool _sharedTimesKnown;
    private BoneCurve? _sharedTimes;

    /// <summary>
    /// A curve whose rotation key times every rotating curve of the clip has too (clips are usually keyed on every
    /// bone at once), so that one search finds the keys of them all; none when they differ.
    /// </summary>
    internal BoneCurve? SharedRotationTimes
    {
        get
        {
            if (_sharedTimesKnown) return _sharedTimes;
            _sharedTimesKnown = true;
            _sharedTimes = null;
            BoneCurve? first = null;
            foreach (var c in _curves)
            {
                if (!c.HasRotation) continue;
                if (first == null) first = c;
                else if (!c.RotationTimes.SequenceEqual(first.RotationTimes)) return null;
            }
            return _sharedTimes = first;
        }
    }

    private BoneCurve CurveFor(HumanBone? bone, string? name)
    {
        foreach (var c in _curves)
            if (c.Bone == bone && c.BoneName == name) return c;
        var curve = new BoneCurve(bone, name);
        _curves.Add(curve);
        return curve;
    }

    /// <summary>Time in seconds inside the clip for a normalised time (whole numbers count passes).</summary>
    internal float LocalTime(float normalizedTime)
    {
        var length = Length;
        if (!Loop) return Mathx.Clamp01(normalizedTime) * length;
        var f = normalizedTime - MathF.Floor(normalizedTime);
        return f * length;
    }

    internal override void AddClips(List<AnimationClip> into) => into.Add(this);

    internal override void Collect(AnimationController controller, float weight, float normalizedTime, List<ClipWeight> into)
    {
        if (weight > 0f) into.Add(new ClipWeight(this, weight, normalizedTime));
    }

    internal override float LengthFor(AnimationController controller) => Length;
}

/// <summary>The keys of one bone in one clip.</summary>
internal sealed class BoneCurve(HumanBone? bone, string? boneName)
{
    private readonly List<float> _rotationTimes = new();
    private readonly List<Quaternion> _rotations = new();
    private readonly List<float> _positionTimes = new();
    private readonly List<Vector3> _positions = new();
    // For each rotation key, the blend from it to the next one (the last one's to the first, for loops).
    private readonly List<RotationSpan> _spans = new();

    public HumanBone? Bone { get; } = bone;
    public string? BoneName { get; } = boneName;

    public bool HasRotation => _rotations.Count > 0;
    public bool HasPosition => _positions.Count > 0;

    public void AddRotation(float time, Quaternion q)
    {
        var i = InsertAt(_rotationTimes, time);
        if (i < 0) _rotations[~i] = Quaternion.Normalize(q);
        else
        {
            _rotationTimes.Insert(i, time);
            _rotations.Insert(i, Quaternion.Normalize(q));
        }
        _spans.Clear();
        for (var k = 0; k < _rotations.Count; k++) _spans.Add(new RotationSpan(_rotations[k], _rotations[(k + 1) % _rotations.Count]));
    }

    public void AddPosition(float time, Vector3 p)
    {
        var i = InsertAt(_positionTimes, time);
        if (i < 0) { _positions[~i] = p; return; }
        _positionTimes.Insert(i, time);
        _positions.Insert(i, p);
    }

    // Index to insert at, or the complement of an existing key at the same time (which is replaced).
    private static int InsertAt(List<float> times, float time)
    {
        var i = 0;
        while (i < times.Count && times[i] < time) i++;
        if (i < times.Count && times[i] == time) return ~i;
        return i;
    }

    public ReadOnlySpan<float> RotationTimes => CollectionsMarshal.AsSpan(_rotationTimes);

    public Quaternion SampleRotation(float t, float length, bool loop)
    {
        FindRotationKeys(t, length, loop, out var a, out var b, out var f);
        return RotationBetween(a, b, f);
    }

    /// <summary>The rotation keys around time <paramref name="t"/> and how far it is from the first to the second.</summary>
    public void FindRotationKeys(float t, float length, bool loop, out int a, out int b, out float f) =>
        Segment(RotationTimes, t, length, loop, out a, out b, out f);

    /// <summary>The rotation between keys found by <see cref="FindRotationKeys"/> (of this curve or one with the same key times).</summary>
    // The pair is a key and the one after it, or the last key and the first.
    public Quaternion RotationBetween(int a, int b, float f) => a == b ? _rotations[a] : _spans[a].At(f);

    public Vector3 SamplePosition(float t, float length, bool loop)
    {
        Segment(CollectionsMarshal.AsSpan(_positionTimes), t, length, loop, out var a, out var b, out var f);
        return a == b ? _positions[a] : Vector3.Lerp(_positions[a], _positions[b], f);
    }

    private static void Segment(ReadOnlySpan<float> times, float t, float length, bool loop, out int a, out int b, out float f)
    {
        var n = times.Length;
        f = 0f;
        if (n == 1 || t <= times[0] && !loop)
        {
            a = b = 0;
            return;
        }
        var last = times[n - 1];
        if (t >= last || t < times[0])
        {
            // Past the last key (or before the first in a loop): hold, or wrap to the first key one length later.
            a = n - 1;
            b = n - 1;
            if (!loop) return;
            var span = times[0] + length - last;
            if (span <= 1e-6f) { a = b = t < times[0] ? 0 : n - 1; return; }
            var into = t >= last ? t - last : t + length - last;
            b = 0;
            f = Mathx.Clamp01(into / span);
            return;
        }
        // Binary search for the segment [times[lo], times[lo + 1]] holding t.
        var lo = 0;
        var hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        a = lo;
        b = hi;
        var d = times[hi] - times[lo];
        f = d > 0f ? (t - times[lo]) / d : 0f;
    }
}

/// <summary>
/// A spherical blend from one rotation key to the next with what depends on the two keys alone worked out once:
/// <see cref="At"/> gives exactly what <see cref="Quaternion.Slerp"/> gives for the same keys.
/// </summary>
internal readonly struct RotationSpan
{
    private const float Epsilon = 1e-6f;
    private readonly Quaternion _from, _to;
    private readonly float _omega, _invSinOmega, _sign;
    private readonly bool _straight;

    public RotationSpan(Quaternion from, Quaternion to)
    {
        _from = from;
        _to = to;
        var cosOmega = Quaternion.Dot(from, to);
        _sign = 1f;
        if (cosOmega < 0f)
        {
            cosOmega = -cosOmega;
            _sign = -1f;
        }
        // Nearly the same rotation: a straight blend, as the library does.
        _straight = cosOmega > 1f - Epsilon;
        if (_straight) return;
        _omega = MathF.Acos(cosOmega);
        _invSinOmega = 1 / MathF.Sin(_omega);
    }

    public Quaternion At(float amount)
    {
        float s1, s2;
        if (_straight)
        {
            s1 = 1f - amount;
            s2 = amount * _sign;
        }
        else
        {
            s1 = MathF.Sin((1f - amount) * _omega) * _invSinOmega;
            s2 = MathF.Sin(amount * _omega) * _invSinOmega * _sign;
        }
        return _from * s1 + _to * s2;
    }
}
