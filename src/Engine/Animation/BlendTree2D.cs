using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Blends motions placed at points of a plane spanned by two float parameters, by inverse squared
/// distance: a parameter point on a motion's position plays that motion alone, and nearer motions
/// weigh more. All children share the state's normalised time.
/// </summary>
public sealed class BlendTree2D(string parameterX, string parameterY) : Motion
{
    private const int MaxChildren = 16;
    private readonly List<Vector2> _positions = new();
    private readonly List<Motion> _motions = new();
    // The weights of the point asked for last: a state asks for its length and then its clips with the same point.
    private readonly float[] _lastWeights = new float[MaxChildren];
    private Vector2 _lastPoint;
    private bool _hasLast;

    public string ParameterX { get; } = parameterX;

    public string ParameterY { get; } = parameterY;

    public int Count => _motions.Count;

    /// <summary>Adds a motion at a point of the parameter plane (at most 16 children).</summary>
    public BlendTree2D Add(Vector2 position, Motion motion)
    {
        if (_motions.Count >= MaxChildren) throw new InvalidOperationException($"A 2D blend tree holds at most {MaxChildren} motions.");
        _positions.Add(position);
        _motions.Add(motion);
        _hasLast = false;
        return this;
    }

    /// <summary>The weight of each child (in the order added) for a parameter point, into <paramref name="weights"/>; they sum to 1.</summary>
    public void Weights(Vector2 point, Span<float> weights)
    {
        var n = _positions.Count;
        weights.Clear();
        if (n == 0) return;
        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            var d2 = Vector2.DistanceSquared(point, _positions[i]);
            if (d2 < 1e-8f)
            {
                weights.Clear();
                weights[i] = 1f;
                return;
            }
            weights[i] = 1f / d2;
            sum += weights[i];
        }
        for (var i = 0; i < n; i++) weights[i] /= sum;
    }

    private Vector2 Point(AnimationController c) => new(c.ReadFloat(ParameterX), c.ReadFloat(ParameterY));

    private void WeightsAt(AnimationController c, Span<float> weights)
    {
        var point = Point(c);
        if (!_hasLast || point != _lastPoint)
        {
            Weights(point, _lastWeights);
            _lastPoint = point;
            _hasLast = true;
        }
        _lastWeights.CopyTo(weights);
    }

    internal override void AddClips(List<AnimationClip> into)
    {
        for (var i = 0; i < _motions.Count; i++) _motions[i].AddClips(into);
    }

    internal override void Collect(AnimationController controller, float weight, float normalizedTime, List<ClipWeight> into)
    {
        var n = _motions.Count;
        if (n == 0 || weight <= 0f) return;
        Span<float> w = stackalloc float[MaxChildren];
        WeightsAt(controller, w);
        for (var i = 0; i < n; i++)
            if (w[i] > 1e-4f) _motions[i].Collect(controller, weight * w[i], normalizedTime, into);
    }

    internal override float LengthFor(AnimationController controller)
    {
        var n = _motions.Count;
        if (n == 0) return 1f;
        Span<float> w = stackalloc float[MaxChildren];
        WeightsAt(controller, w);
        var length = 0f;
        for (var i = 0; i < n; i++)
            if (w[i] > 0f) length += w[i] * _motions[i].LengthFor(controller);
        return length > 0f ? length : 1f;
    }
}
