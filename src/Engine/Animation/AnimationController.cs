using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Plays layered animation states on a rig of bones below its object and lets game code drive them
/// through float and bool parameters, layer weights, plays and cross-fades, and IK goals.
/// <para>
/// Once per frame, after timed sequences and before late updates, an enabled controller advances its
/// states, takes transitions, calls the behaviours of states entered since the last frame, writes a fresh
/// pose into every bone it drives (each bone starts from its rest pose, so offsets that late updates add
/// never pile up), then runs the IK pass of the layers that ask for one and solves the IK goals set in it.
/// A disabled controller does not advance and leaves the pose as it is.
/// </para>
/// <para>
/// Bones: a humanoid bone is bound with <see cref="BindBone"/>, or else found as an object named like the
/// bone (for example "RightHand") anywhere below the controller's object; clips may also name other objects
/// below it. The rest pose of a bone is its local pose when the controller first needs it.
/// The controller's own object is never moved by animation.
/// </para>
/// </summary>
public sealed partial class AnimationController : Component
{
    private static readonly int BoneCount = Enum.GetValues<HumanBone>().Length;

    private sealed class Parameter(bool isBool)
    {
        public readonly bool IsBool = isBool;
        public float Float;
        public bool Bool;
        public float DeclaredFloat;
        public bool DeclaredBool;
    }

    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    // The parameters asked for last, by the very string asked with: callers pass the same constant names frame after
    // frame, so most look-ups compare a few references instead of hashing the name.
    private readonly string?[] _recentNames = new string?[8];
    private readonly Parameter?[] _recentParameters = new Parameter?[8];
    private int _recentNext;
    private readonly HashSet<string> _warnedParameters = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedStates = new(StringComparer.Ordinal);
    private readonly List<AnimationLayer> _layers = new();
    private readonly Transform?[] _bones = new Transform?[BoneCount];
    private readonly bool[] _boundByHand = new bool[BoneCount];
    private readonly List<(AnimationState State, int Layer)> _entered = new();
    private float _speed = 1f;
    private bool _warnedLayerIndex;

    /// <summary>Whether the controller runs on scaled frame time (the default) or real time.</summary>
    public AnimationUpdateMode UpdateMode { get; set; } = AnimationUpdateMode.Scaled;

    /// <summary>Factor on the controller's frame time; 0 holds every state where it is.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    // ---- parameters ----

    /// <summary>Declares a float parameter.</summary>
    public AnimationController AddFloat(string name, float value = 0f)
    {
        ForgetRecent();
        _parameters[name] = new Parameter(false) { Float = value, DeclaredFloat = value };
        return this;
    }

    /// <summary>Declares a bool parameter.</summary>
    public AnimationController AddBool(string name, bool value = false)
    {
        ForgetRecent();
        _parameters[name] = new Parameter(true) { Bool = value, DeclaredBool = value };
        return this;
    }

    public bool HasParameter(string name) => _parameters.ContainsKey(name);

    /// <summary>Sets a declared float parameter; an unknown name logs one warning and is ignored.</summary>
    public void SetFloat(string name, float value)
    {
        if (Find(name, isBool: false) is { } p) p.Float = value;
    }

    /// <summary>A declared float parameter; an unknown name logs one warning and reads 0.</summary>
    public float GetFloat(string name) => Find(name, isBool: false)?.Float ?? 0f;

    /// <summary>Sets a declared bool parameter; an unknown name logs one warning and is ignored.</summary>
    public void SetBool(string name, bool value)
    {
        if (Find(name, isBool: true) is { } p) p.Bool = value;
    }

    /// <summary>A declared bool parameter; an unknown name logs one warning and reads false.</summary>
    public bool GetBool(string name) => Find(name, isBool: true)?.Bool ?? false;

    internal float ReadFloat(string name) => GetFloat(name);

    internal bool ReadBool(string name) => GetBool(name);

    private Parameter? Find(string name, bool isBool)
    {
        var names = _recentNames;
        for (var i = 0; i < names.Length; i++)
        {
            if (!ReferenceEquals(names[i], name)) continue;
            if (_recentParameters[i]!.IsBool == isBool) return _recentParameters[i];
            break;
        }
        if (_parameters.TryGetValue(name, out var p) && p.IsBool == isBool)
        {
            _recentNames[_recentNext] = name;
            _recentParameters[_recentNext] = p;
            _recentNext = (_recentNext + 1) % names.Length;
            return p;
        }
        if (_warnedParameters.Add(name))
        {
            var what = p == null ? "no parameter" : isBool ? "a float parameter, not a bool," : "a bool parameter, not a float,";
            Log($"has {what} named '{name}'; the call is ignored.");
        }
        return null;
    }

    private void ForgetRecent()
    {
        Array.Clear(_recentNames);
        Array.Clear(_recentParameters);
    }

    private void Log(string text)
    {
        var who = IsAttached ? $"Animation controller on '{Object.Name}'" : "Animation controller";
        var log = IsAttached ? Engine.Log : GameEngine.CurrentOrNull?.Log;
        log?.Warn($"{who} {text}");
    }

    // ---- layers ----

    /// <summary>Adds a layer on top of the existing ones; layer 0 is the base layer.</summary>
    public AnimationLayer AddLayer(string name, float weight = 1f, LayerBlending blending = LayerBlending.Override)
    {
        var layer = new AnimationLayer(this, _layers.Count, name, weight) { Blending = blending };
        _layers.Add(layer);
        return layer;
    }

    public int LayerCount => _layers.Count;

    public AnimationLayer GetLayer(int index) => _layers[index];

    /// <summary>Index of the layer with this name, or −1.</summary>
    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < _layers.Count; i++)
            if (_layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>Weight of a layer; a layer that does not exist logs one warning and reads 0.</summary>
    public float GetLayerWeight(int index) => LayerAt(index)?.Weight ?? 0f;

    /// <summary>Sets the weight of a layer, clamped to [0, 1]; a layer that does not exist logs one warning.</summary>
    public void SetLayerWeight(int index, float weight)
    {
        if (LayerAt(index) is { } layer) layer.Weight = weight;
    }

    private AnimationLayer? LayerAt(int index)
    {
        if ((uint)index < (uint)_layers.Count) return _layers[index];
        if (!_warnedLayerIndex)
        {
            _warnedLayerIndex = true;
            Log($"has {_layers.Count} layers; layer {index} was asked for and is ignored.");
        }
        return null;
    }

    // ---- rig ----

    /// <summary>Binds a humanoid bone to a transform below the controller's object (its rest pose is taken now).</summary>
    public void BindBone(HumanBone bone, Transform transform)
    {
        _bones[(int)bone] = transform;
        _boundByHand[(int)bone] = true;
        if (_rigBuilt)
        {
            AddChannel(transform);
            ForgetBindings();
        }
    }

    /// <summary>The transform of a humanoid bone, or none when the rig lacks it.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        EnsureRig();
        var t = _bones[(int)bone];
        return t != null && t.Exists ? t : null;
    }

    /// <summary>
    /// Finds the bones again by name and takes the rig's current local poses as its rest pose
    /// (for a rig whose bones were added or replaced after the controller first used it).
    /// </summary>
    public void RebindRig()
    {
        for (var i = 0; i < BoneCount; i++)
            if (!_boundByHand[i]) _bones[i] = null;
        ClearChannels();
        ForgetBindings();
        _rigBuilt = false;
        EnsureRig();
    }

    /// <summary>An object with this name at any depth below the controller's object.</summary>
    internal Transform? FindRigObject(string name) => Object.Transform.FindDeep(name);

    // ---- states ----

    /// <summary>
    /// Switches to a state at once, from <paramref name="normalizedTime"/>, ending any cross-fade on its layer;
    /// the state counts as entered even when it was already playing. Layer −1 looks the name up across the
    /// layers in order. An unknown name logs one warning and is ignored.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!Resolve(stateName, layer, out var l, out var state)) return;
        l.Started = true;
        SetCurrent(l, state, normalizedTime);
    }

    /// <summary>
    /// Cross-fades into a state over <paramref name="normalizedDuration"/> passes of that state
    /// (0.1 = a tenth of its length), starting it from its beginning; a duration of 0 switches at once.
    /// Asking for the state that already plays alone, or that the layer is already fading into, changes nothing.
    /// A cross-fade that interrupts another keeps whichever of its two states weighed more.
    /// Layer −1 looks the name up across the layers in order; an unknown name logs one warning and is ignored.
    /// </summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1)
    {
        if (!Resolve(stateName, layer, out var l, out var state)) return;
        BeginFade(l, state, normalizedDuration, 0f);
    }

    /// <summary>Whether a layer has a state with this name (layer −1: any layer).</summary>
    public bool HasState(string stateName, int layer = -1)
    {
        if (layer >= 0) return layer < _layers.Count && _layers[layer].FindState(stateName) != null;
        for (var i = 0; i < _layers.Count; i++)
            if (_layers[i].FindState(stateName) != null) return true;
        return false;
    }

    /// <summary>The state playing on a layer (the one being left while a cross-fade runs).</summary>
    public AnimationStateInfo GetCurrentStateInfo(int layer)
    {
        var l = LayerAt(layer);
        if (l == null) return default;
        EnsureStarted(l);
        return l.Current == null ? default : Info(l.Current, l.CurrentTime);
    }

    /// <summary>The state a layer is cross-fading into, or the empty info when no cross-fade runs.</summary>
    public AnimationStateInfo GetNextStateInfo(int layer)
    {
        var l = LayerAt(layer);
        return l?.Next == null ? default : Info(l.Next, l.NextTime);
    }

    /// <summary>Whether a cross-fade runs on the layer.</summary>
    public bool IsInTransition(int layer) => LayerAt(layer)?.Next != null;

    private AnimationStateInfo Info(AnimationState state, float time) => new(state, time, state.LengthFor(this));

    private bool Resolve(string stateName, int layer, out AnimationLayer l, out AnimationState state)
    {
        l = null!;
        state = null!;
        if (layer >= 0)
        {
            if (LayerAt(layer) is { } only && only.FindState(stateName) is { } s)
            {
                l = only;
                state = s;
                return true;
            }
        }
        else
        {
            for (var i = 0; i < _layers.Count; i++)
            {
                if (_layers[i].FindState(stateName) is not { } s) continue;
                l = _layers[i];
                state = s;
                return true;
            }
        }
        if (_warnedStates.Add(stateName))
            Log(layer >= 0 ? $"has no state '{stateName}' on layer {layer}; the call is ignored." : $"has no state '{stateName}'; the call is ignored.");
        return false;
    }

    private void EnsureStarted(AnimationLayer l)
    {
        if (l.Started) return;
        l.Started = true;
        if (l.DefaultState != null) SetCurrent(l, l.DefaultState, 0f);
    }

    private void SetCurrent(AnimationLayer l, AnimationState state, float normalizedTime)
    {
        l.Current = state;
        l.CurrentTime = normalizedTime;
        l.Next = null;
        l.FadeElapsed = 0f;
        l.FadeDuration = 0f;
        _entered.Add((state, l.Index));
    }

    private void BeginFade(AnimationLayer l, AnimationState to, float normalizedDuration, float startTime)
    {
        if (!l.Started)
        {
            l.Started = true;
            SetCurrent(l, to, startTime);
            return;
        }
        if (l.Next == to) return;
        if (l.Next != null)
        {
            var progress = l.FadeProgress;
            var seconds0 = MathF.Max(0f, normalizedDuration) * to.LengthFor(this);
            if (l.Current == to && seconds0 > 0f)
            {
                // Fading back: turn the running fade round so the pose does not jump.
                (l.Current, l.Next) = (l.Next, l.Current);
                (l.CurrentTime, l.NextTime) = (l.NextTime, l.CurrentTime);
                l.FadeDuration = seconds0;
                l.FadeElapsed = (1f - progress) * seconds0;
                _entered.Add((to, l.Index));
                return;
            }
            if (progress >= 0.5f)
            {
                l.Current = l.Next;
                l.CurrentTime = l.NextTime;
            }
            l.Next = null;
        }
        if (l.Current == to) return;
        var seconds = MathF.Max(0f, normalizedDuration) * to.LengthFor(this);
        if (seconds <= 0f || l.Current == null)
        {
            SetCurrent(l, to, startTime);
            return;
        }
        l.Next = to;
        l.NextTime = startTime;
        l.FadeElapsed = 0f;
        l.FadeDuration = seconds;
        _entered.Add((to, l.Index));
    }

    // ---- IK goals ----

    private struct GoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private readonly GoalState[] _goals = new GoalState[4];

    /// <summary>Sets where an IK goal pulls its limb end (world space). Goals are set in the IK pass of each frame.</summary>
    public void SetIKPosition(IkGoal goal, Vector3 position) => _goals[(int)goal].Position = position;

    /// <summary>Sets the world rotation an IK goal turns its limb end to.</summary>
    public void SetIKRotation(IkGoal goal, Quaternion rotation) => _goals[(int)goal].Rotation = Quaternion.Normalize(rotation);

    /// <summary>How far the limb end moves to the goal position, 0 (not at all) to 1 (all the way).</summary>
    public void SetIKPositionWeight(IkGoal goal, float weight) => _goals[(int)goal].PositionWeight = Mathx.Clamp01(weight);

    /// <summary>How far the limb end turns to the goal rotation, 0 to 1.</summary>
    public void SetIKRotationWeight(IkGoal goal, float weight) => _goals[(int)goal].RotationWeight = Mathx.Clamp01(weight);

    public Vector3 GetIKPosition(IkGoal goal) => _goals[(int)goal].Position;

    public Quaternion GetIKRotation(IkGoal goal) => _goals[(int)goal].Rotation;

    public float GetIKPositionWeight(IkGoal goal) => _goals[(int)goal].PositionWeight;

    public float GetIKRotationWeight(IkGoal goal) => _goals[(int)goal].RotationWeight;

    // ---- lifecycle ----

    /// <summary>Registers the controller with the engine's animation system.</summary>
    protected internal override void OnEnabled() => Engine.Animation.Register(this);

    /// <summary>Takes the controller out of the animation system; its pose stays as it is.</summary>
    protected internal override void OnDisabled() => Engine.Animation.Unregister(this);

    private float _builtSpeed = 1f;
    private AnimationUpdateMode _builtMode;
    private float[] _builtWeights = [];

    /// <summary>
    /// Back to a controller that has not played: parameters at their declared values, no layer started, speed,
    /// mode and layer weights as built, no IK goals. The rig it found stays (the bones and their rest pose are the same).
    /// </summary>
    protected internal override bool ResetForReuse(bool firstBuild)
    {
        if (firstBuild)
        {
            // The rig is found now, on the pose the builder left (the pose it would be found on at the first frame),
            // so that a copy's first play allocates nothing either.
            EnsureRig();
            _builtSpeed = _speed;
            _builtMode = UpdateMode;
            _builtWeights = new float[_layers.Count];
            for (var i = 0; i < _layers.Count; i++) _builtWeights[i] = _layers[i].Weight;
            return true;
        }
        if (Registered || InSystemList || _builtWeights.Length != _layers.Count) return false;
        foreach (var (_, p) in _parameters)
        {
            p.Float = p.DeclaredFloat;
            p.Bool = p.DeclaredBool;
        }
        for (var i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            l.Weight = _builtWeights[i];
            l.Started = false;
            l.Current = l.Next = null;
            l.CurrentTime = l.NextTime = l.FadeElapsed = l.FadeDuration = 0f;
        }
        _entered.Clear();
        _speed = _builtSpeed;
        UpdateMode = _builtMode;
        Array.Clear(_goals);
        _warnedParameters.Clear();
        _warnedStates.Clear();
        _warnedLayerIndex = false;
        ResetPoseBuffers();
        return true;
    }

    internal bool Registered;
    internal bool InSystemList;
    internal long Order => CreationIndex;
}
