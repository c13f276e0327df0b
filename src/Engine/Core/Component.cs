namespace Corvane.Engine;

/// <summary>
/// Behaviour attached to a scene object. Every hook is optional; the engine calls them in
/// creation order, at the points of the frame listed in docs/architecture.md:
/// physics steps, then start, frame update, sequences, animation, late update, end of frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => Object.Transform;

    public GameEngine Engine => Object.Engine;

    /// <summary>The engine's clock (scaled and real frame time).</summary>
    public Clock Time => Object.Engine.Time;

    /// <summary>False once the component (or its object) has been destroyed.</summary>
    public bool Exists { get; private set; } = true;

    internal bool Started { get; set; }
    internal bool EnabledHookDone { get; set; }

    /// <summary>The reusable copy of a template whose builder made this component, if any.</summary>
    internal ReusableCopy? Copy { get; set; }
    internal long CreationIndex { get; set; }

    /// <summary>The engine's list of the components of this type, while it holds this one.</summary>
    internal Lifecycle.ComponentsOfOneType? ListedIn { get; set; }
    internal HookSet Hooks { get; private set; }

    /// <summary>Whether the component takes part in frames; switching runs the enabled and disabled hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object == null || !Exists) return;
            if (_object.ActiveInHierarchy)
            {
                if (value) Engine.Lifecycle.ComponentEnabled(this);
                else Engine.Lifecycle.ComponentDisabled(this);
            }
        }
    }

    /// <summary>Enabled, attached to an active object and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && Exists && _object != null && _object.ActiveInHierarchy;

    internal bool IsAttached => _object != null;

    internal void Bind(SceneObject owner)
    {
        _object = owner;
        CreationIndex = owner.Engine.NextCreationIndex();
        Hooks = HookSet.For(GetType());
    }

    internal void MarkDestroyed() => Exists = false;

    /// <summary>Makes a destroyed component of a reusable copy exist again, not started, enabled as it was built.</summary>
    internal void Revive(bool enabled)
    {
        Exists = true;
        Started = false;
        EnabledHookDone = false;
        _enabled = enabled;
    }

    /// <summary>
    /// Puts the component back into the state its template's builder left it in, for a destroyed copy that is
    /// handed out again (see <see cref="ObjectTemplate.Reusable"/>); its object is inactive and it is not
    /// attached to any engine system. Returns false when the component cannot do so (the default): such a
    /// copy is never reused. Called once right after the build too, to take what it must restore later.
    /// </summary>
    protected internal virtual bool ResetForReuse(bool firstBuild) => false;

    /// <summary>Called once, before the component's first frame update (for components made during a frame, before their first update).</summary>
    protected internal virtual void Start() { }

    /// <summary>Called each time the component becomes enabled and active (at once when added to an active object).</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Called each time the component stops being enabled and active, and before it is destroyed.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Called once per rendered frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called once per frame after all frame updates, sequences and animation.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Called at the fixed physics rate, before each world step.</summary>
    protected internal virtual void PhysicsStep() { }

    /// <summary>Called during the inverse-kinematics pass of the animation controller on this object, once per layer with IK.</summary>
    protected internal virtual void IkPass(int layer) { }

    /// <summary>Called when another collider starts overlapping a trigger volume on this object.</summary>
    protected internal virtual void TriggerEntered(Collider other) { }

    /// <summary>Called when another collider stops overlapping a trigger volume on this object.</summary>
    protected internal virtual void TriggerLeft(Collider other) { }

    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected internal virtual void Destroyed() { }

    // ---- conveniences that game code uses everywhere ----

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>Starts a timed sequence owned by this component: its steps up to the first wait run inside this call.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> steps) => Engine.Sequences.Start(this, steps);

    /// <summary>Stops every timed sequence this component started.</summary>
    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds, then every <paramref name="period"/> seconds.</summary>
    public void ScheduleRepeating(string name, Action action, float delay, float period) => Engine.Sequences.ScheduleRepeating(this, name, action, delay, period);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> scaled seconds.</summary>
    public void ScheduleOnce(string name, Action action, float delay) => Engine.Sequences.ScheduleRepeating(this, name, action, delay, -1f);

    /// <summary>Whether a timed call with this name is scheduled for this component.</summary>
    public bool IsScheduled(string name) => Engine.Sequences.IsScheduled(this, name);

    public void CancelScheduled(string name) => Engine.Sequences.CancelScheduled(this, name);
}
