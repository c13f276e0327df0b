namespace Corvane.Engine;

/// <summary>
/// A named state of an animation layer: the motion it plays, a tag that groups states
/// (for example "Stop"), a playback speed, the behaviours called when it is entered and
/// the transitions out of it, tested in the order added.
/// </summary>
public sealed class AnimationState
{
    private readonly List<StateBehaviour> _behaviours = new();
    private readonly List<AnimationTransition> _transitions = new();

    internal AnimationState(AnimationLayer layer, string name, Motion? motion)
    {
        Layer = layer;
        Name = name;
        Motion = motion;
    }

    public AnimationLayer Layer { get; }

    public string Name { get; }

    /// <summary>A label shared by states that game code treats alike; empty when none.</summary>
    public string Tag { get; set; } = string.Empty;

    /// <summary>The motion played; none holds the pose beneath (an empty state).</summary>
    public Motion? Motion { get; set; }

    /// <summary>Factor on the controller's time for this state (1 = as authored).</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<StateBehaviour> Behaviours => _behaviours;

    public IReadOnlyList<AnimationTransition> Transitions => _transitions;

    /// <summary>Attaches a behaviour that is called each time the state is entered.</summary>
    public T AddBehaviour<T>(T behaviour) where T : StateBehaviour
    {
        _behaviours.Add(behaviour);
        return behaviour;
    }

    /// <summary>Adds a transition to the state named <paramref name="to"/> on the same layer.</summary>
    /// <param name="duration">Cross-fade length as a fraction of the destination state's length.</param>
    public AnimationTransition AddTransition(string to, float duration = 0.1f)
    {
        var t = new AnimationTransition(to, duration);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Sets the tag and returns the state, for building in one expression.</summary>
    public AnimationState Tagged(string tag)
    {
        Tag = tag;
        return this;
    }

    internal float LengthFor(AnimationController controller) => Motion?.LengthFor(controller) ?? 1f;

    public override string ToString() => Name;
}
