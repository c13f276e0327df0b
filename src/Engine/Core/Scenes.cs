namespace Corvane.Engine;

/// <summary>Builds a scene in steps; each step yields the fraction of the work done so far (0 to 1).</summary>
public delegate IEnumerable<float> SceneBuilder(GameEngine engine);

/// <summary>A scene load in the background: progress, held-back activation and completion.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while the scene is built, 0.9 while activation is held back, 1 once active.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false, the built scene waits at progress 0.9 instead of replacing the current one.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>True once the new scene is active (or the load failed).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the scene was not registered or its builder failed.</summary>
    public bool Failed { get; internal set; }

    internal IEnumerator<float>? Steps;
    internal SceneObject? Staging;
    internal bool Built;
}

/// <summary>Scenes registered by name; loading replaces the current scene at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private string? _pendingLoad;
    private readonly List<SceneLoadOperation> _async = new();

    internal SceneManager(GameEngine engine) => _engine = engine;

    /// <summary>Name of the scene that is active now (empty before the first load).</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Counts scene activations; objects remember the one they were made in.</summary>
    public int Generation { get; private set; }

    public IEnumerable<string> Names => _builders.Keys;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void Register(string name, SceneBuilder builder) => _builders[name] = builder;

    /// <summary>Registers a scene built in one step.</summary>
    public void Register(string name, Action<GameEngine> build) => _builders[name] = e => OneStep(e, build);

    private static IEnumerable<float> OneStep(GameEngine e, Action<GameEngine> build)
    {
        build(e);
        yield return 1f;
    }

    /// <summary>Replaces the current scene at the end of this frame. An unknown name is logged and changes nothing.</summary>
    public bool Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _engine.Log.Error($"Scene '{name}' is not registered; staying in '{ActiveSceneName}'.");
            return false;
        }
        _pendingLoad = name;
        return true;
    }

    /// <summary>Builds a scene over the next frames and activates it when done and allowed.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!_builders.TryGetValue(name, out var builder))
        {
            _engine.Log.Error($"Scene '{name}' is not registered; staying in '{ActiveSceneName}'.");
            op.Failed = true;
            op.IsDone = true;
            return op;
        }
        op.Staging = _engine.CreateStagingContainer("(loading " + name + ")");
        op.Steps = builder(_engine).GetEnumerator();
        _async.Add(op);
        return op;
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.Object;
        root.KeptAcrossLoads = true;
    }

    /// <summary>Loads the given scene at once (used by the host to enter the first scene).</summary>
    public bool LoadNow(string name)
    {
        if (!Load(name)) return false;
        CommitPending();
        return true;
    }

    /// <summary>End-of-frame work: one build step of each background load, activation, and a pending load.</summary>
    internal void EndOfFrame()
    {
        for (var i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (!op.Built) BuildStep(op);
            if (op.Built && !op.Failed && op.AllowActivation)
            {
                Activate(op.SceneName, op.Staging!);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
        _async.RemoveAll(static o => o.IsDone);
        CommitPending();
    }

    private void BuildStep(SceneLoadOperation op)
    {
        _engine.PushBuildParent(op.Staging!);
        try
        {
            if (op.Steps!.MoveNext())
                op.Progress = 0.9f * Math.Clamp(op.Steps.Current, 0f, 1f);
            else
            {
                op.Built = true;
                op.Progress = 0.9f;
            }
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Scene '{op.SceneName}' failed to build: {e}");
            op.Failed = true;
            op.Built = true;
            op.IsDone = true;
            _engine.Lifecycle.DestroyNow(op.Staging!);
        }
        finally
        {
            _engine.PopBuildParent();
        }
    }

    private void CommitPending()
    {
        if (_pendingLoad == null) return;
        var name = _pendingLoad;
        _pendingLoad = null;
        var staging = _engine.CreateStagingContainer("(loading " + name + ")");
        _engine.PushBuildParent(staging);
        try
        {
            foreach (var _ in _builders[name](_engine)) { }
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Scene '{name}' failed to build: {e}");
            _engine.PopBuildParent();
            _engine.Lifecycle.DestroyNow(staging);
            return;
        }
        _engine.PopBuildParent();
        Activate(name, staging);
    }

    /// <summary>Raised with the scene's name right after a scene has become the active one, before its first frame is drawn.</summary>
    public event Action<string>? Activated;

    private void Activate(string name, SceneObject staging)
    {
        var objects = _engine.Lifecycle.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.Exists || o.Transform.Parent != null || o.KeptAcrossLoads || o == staging || o.IsStaging) continue;
            _engine.Lifecycle.DestroyNow(o);
        }
        _engine.Lifecycle.Compact();
        Generation++;
        ActiveSceneName = name;
        _engine.OnSceneActivating();
        while (staging.Transform.ChildCount > 0)
            staging.Transform.GetChild(0).SetParent(null, keepWorldPose: true);
        _engine.Lifecycle.DestroyNow(staging);
        _engine.Log.Info($"Scene '{name}' is active.");
        Activated?.Invoke(name);
    }
}
