namespace Corvane.Engine;

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>The bool parameter is true.</summary>
    IsTrue,
    /// <summary>The bool parameter is false.</summary>
    IsFalse,
    /// <summary>The float parameter is greater than the threshold.</summary>
    Greater,
    /// <summary>The float parameter is less than the threshold.</summary>
    Less,
}

/// <summary>One test on a parameter that a transition needs.</summary>
public readonly record struct AnimationCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A way out of a state: taken when every condition holds and, if set, once the state's normalised
/// time has reached the exit time. A transition without conditions and without an exit time leaves at
/// the end of the first pass (exit time 1). The cross-fade lasts <see cref="Duration"/> passes of the state
/// it leads to (0.25 = a quarter of that state's length).
/// </summary>
public sealed class AnimationTransition
{
    private readonly List<AnimationCondition> _conditions = new();

    internal AnimationTransition(string to, float duration)
    {
        To = to;
        Duration = duration;
    }

    /// <summary>Name of the state on the same layer that the transition leads to.</summary>
    public string To { get; }

    /// <summary>Cross-fade length as a fraction of the destination state's length.</summary>
    public float Duration { get; set; }

    /// <summary>Normalised time of the source state from which the transition may be taken, or none.</summary>
    public float? ExitTime { get; set; }

    public IReadOnlyList<AnimationCondition> Conditions => _conditions;

    /// <summary>Needs the bool parameter to have this value.</summary>
    public AnimationTransition When(string boolParameter, bool value = true)
    {
        _conditions.Add(new AnimationCondition(boolParameter, value ? ConditionMode.IsTrue : ConditionMode.IsFalse));
        return this;
    }

    /// <summary>Needs the float parameter to be greater than <paramref name="threshold"/>.</summary>
    public AnimationTransition WhenGreater(string floatParameter, float threshold)
    {
        _conditions.Add(new AnimationCondition(floatParameter, ConditionMode.Greater, threshold));
        return this;
    }

    /// <summary>Needs the float parameter to be less than <paramref name="threshold"/>.</summary>
    public AnimationTransition WhenLess(string floatParameter, float threshold)
    {
        _conditions.Add(new AnimationCondition(floatParameter, ConditionMode.Less, threshold));
        return this;
    }

    /// <summary>Lets the transition be taken only once the source state's normalised time reaches <paramref name="normalizedTime"/>.</summary>
    public AnimationTransition AtExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    internal bool CanLeave(AnimationController controller, float sourceNormalizedTime)
    {
        var exit = ExitTime ?? (_conditions.Count == 0 ? 1f : (float?)null);
        if (exit is { } e && sourceNormalizedTime < e) return false;
        for (var i = 0; i < _conditions.Count; i++)
        {
            var c = _conditions[i];
            var ok = c.Mode switch
            {
                ConditionMode.IsTrue => controller.ReadBool(c.Parameter),
                ConditionMode.IsFalse => !controller.ReadBool(c.Parameter),
                ConditionMode.Greater => controller.ReadFloat(c.Parameter) > c.Threshold,
                _ => controller.ReadFloat(c.Parameter) < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }
}
