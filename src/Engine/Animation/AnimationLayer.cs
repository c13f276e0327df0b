namespace Corvane.Engine;

/// <summary>
/// One layer of an animation controller: its states (one plays at a time, or two while a
/// cross-fade runs), a weight, how it combines with the layers beneath, an optional bone mask,
/// and whether the controller runs an IK pass for it.
/// </summary>
public sealed class AnimationLayer
{
    private readonly List<AnimationState> _states = new();
    private readonly Dictionary<string, AnimationState> _byName = new(StringComparer.Ordinal);
    private float _weight;

    internal AnimationLayer(AnimationController controller, int index, string name, float weight)
    {
        Controller = controller;
        Index = index;
        Name = name;
        Weight = weight;
    }

    public AnimationController Controller { get; }

    public int Index { get; }

    public string Name { get; }

    /// <summary>Share of this layer in the pose, 0 to 1.</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    public LayerBlending Blending { get; set; } = LayerBlending.Override;

    /// <summary>Bones this layer may move; none means every bone its clips animate.</summary>
    public BoneMask? Mask
    {
        get => _mask;
        set { _mask = value; ResolvedMask = null; }
    }

    private BoneMask? _mask;

    /// <summary>Whether the controller calls the IK-pass hooks of its object for this layer.</summary>
    public bool IkPass { get; set; }

    /// <summary>The state a layer starts in; the first state added unless set.</summary>
    public AnimationState? DefaultState { get; set; }

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>Adds a state; names are unique within a layer.</summary>
    public AnimationState AddState(string name, Motion? motion = null)
    {
        if (_byName.ContainsKey(name)) throw new InvalidOperationException($"Layer '{Name}' already has a state '{name}'.");
        var s = new AnimationState(this, name, motion);
        _states.Add(s);
        _byName.Add(name, s);
        DefaultState ??= s;
        return s;
    }

    public AnimationState? FindState(string name) => _byName.GetValueOrDefault(name);

    // ---- playback, driven by the controller ----

    internal bool Started;
    internal AnimationState? Current;
    internal float CurrentTime;
    internal AnimationState? Next;
    internal float NextTime;
    internal float FadeElapsed;
    internal float FadeDuration;
    internal HashSet<Transform>? ResolvedMask;

    /// <summary>Share of the next state during a cross-fade, 0 to 1.</summary>
    internal float FadeProgress => Next == null ? 0f : FadeDuration <= 0f ? 1f : Mathx.Clamp01(FadeElapsed / FadeDuration);
}
