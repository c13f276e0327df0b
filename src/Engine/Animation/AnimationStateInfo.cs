namespace Corvane.Engine;

/// <summary>
/// A snapshot of a state playing on a layer. The default value stands for "no state"
/// (for example the next state of a layer that is not in a transition): its name and tag are empty.
/// </summary>
public readonly struct AnimationStateInfo
{
    internal AnimationStateInfo(AnimationState state, float normalizedTime, float length)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
    }

    /// <summary>The state, or none.</summary>
    public AnimationState? State { get; }

    public string Name => State?.Name ?? string.Empty;

    public string Tag => State?.Tag ?? string.Empty;

    /// <summary>Time since the state began, in passes of its motion (1.5 is half way through the second pass).</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass of the state's motion (before the state's speed).</summary>
    public float Length { get; }

    public bool IsValid => State != null;

    public bool IsName(string name) => State != null && State.Name == name;

    public bool IsTag(string tag) => State != null && State.Tag == tag;

    public override string ToString() => State == null ? "(none)" : $"{Name} at {NormalizedTime:0.###}";
}
