namespace Corvane.Engine;

/// <summary>
/// Blends motions placed at thresholds along one float parameter: between two neighbouring thresholds
/// the weights fall off linearly; below the first or above the last only that motion plays.
/// All children share the state's normalised time, so cycles of different lengths stay in step.
/// </summary>
public sealed class BlendTree1D(string parameter) : Motion
{
    private readonly List<float> _thresholds = new();
    private readonly List<Motion> _motions = new();

    /// <summary>The float parameter that places the blend.</summary>
    public string Parameter { get; } = parameter;

    public int Count => _motions.Count;

    /// <summary>Adds a motion at a threshold (kept sorted by threshold).</summary>
    public BlendTree1D Add(float threshold, Motion motion)
    {
        var i = 0;
        while (i < _thresholds.Count && _thresholds[i] <= threshold) i++;
        _thresholds.Insert(i, threshold);
        _motions.Insert(i, motion);
        return this;
    }

    /// <summary>The weight of each child for a parameter value, in threshold order, into <paramref name="weights"/>.</summary>
    public void Weights(float value, Span<float> weights)
    {
        weights.Clear();
        if (_thresholds.Count == 0) return;
        Pair(value, out var a, out var b, out var f);
        weights[a] = 1f - f;
        if (b != a) weights[b] = f;
    }

    // Finds the pair of neighbours around the value and their blend factor (b == a when only one plays).
    private void Pair(float value, out int a, out int b, out float f)
    {
        var n = _thresholds.Count;
        f = 0f;
        if (value <= _thresholds[0]) { a = b = 0; return; }
        if (value >= _thresholds[n - 1]) { a = b = n - 1; return; }
        var i = 0;
        while (i < n - 2 && value > _thresholds[i + 1]) i++;
        a = i;
        b = i + 1;
        var span = _thresholds[b] - _thresholds[a];
        f = span > 0f ? (value - _thresholds[a]) / span : 0f;
    }

    internal override void AddClips(List<AnimationClip> into)
    {
        for (var i = 0; i < _motions.Count; i++) _motions[i].AddClips(into);
    }

    internal override void Collect(AnimationController controller, float weight, float normalizedTime, List<ClipWeight> into)
    {
        if (_motions.Count == 0 || weight <= 0f) return;
        Pair(controller.ReadFloat(Parameter), out var a, out var b, out var f);
        if (a == b)
        {
            _motions[a].Collect(controller, weight, normalizedTime, into);
            return;
        }
        _motions[a].Collect(controller, weight * (1f - f), normalizedTime, into);
        _motions[b].Collect(controller, weight * f, normalizedTime, into);
    }

    internal override float LengthFor(AnimationController controller)
    {
        if (_motions.Count == 0) return 1f;
        Pair(controller.ReadFloat(Parameter), out var a, out var b, out var f);
        var la = _motions[a].LengthFor(controller);
        return a == b ? la : la + (_motions[b].LengthFor(controller) - la) * f;
    }
}
