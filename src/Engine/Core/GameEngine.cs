using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// One running engine: it owns its clock, input, physics world, animation, audio, settings store,
/// log, random source, scenes and templates, and runs frames in a fixed order (see <see cref="RunFrame"/>).
/// No state is shared between instances, so tests run engines side by side.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? _current;

    private long _creationCounter;
    private readonly Stack<SceneObject> _buildParents = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<(SceneObject Obj, double At)> _delayedDestroy = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private SceneObject? _reuseHolder;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Log = new EngineLog { ToConsole = Options.LogToConsole };
        if (Options.LogFile != null) Log.OpenFile(Options.LogFile);
        Random = new RandomSource(Options.Seed);
        Timings = new FrameTimings(Options.FrameClock);
        Lifecycle = new Lifecycle(this);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateLibrary();
        Settings = new SettingsStore(Options.SettingsPath, Log);
        Platform = new PlatformServices(this);
        Input = new InputState { Log = Log };
        Screen = new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        Navigation = new NavigationService(this);
        Ads = new AdNetwork(this);
        _current = this;
    }

    /// <summary>The engine running on this thread (the last one created or stepped here).</summary>
    public static GameEngine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static GameEngine? CurrentOrNull => _current;

    public EngineOptions Options { get; }
    public Clock Time { get; } = new();
    public RandomSource Random { get; }
    public EngineLog Log { get; }
    public SequenceRunner Sequences { get; }
    public SceneManager Scenes { get; }
    public TemplateLibrary Templates { get; }
    public SettingsStore Settings { get; }
    public PlatformServices Platform { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }

    /// <summary>
    /// While paused a frame runs only input and the UI (no physics, starts, updates, sequences, animation, late
    /// updates or audio clocks; scaled time stands still while <see cref="Clock.TimeScale"/> is left as it is).
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>The names of the layers: the engine's reserved ones and those the game defines.</summary>
    public LayerNames LayerNames { get; } = new();

    public NavigationService Navigation { get; }

    /// <summary>The simulated advertising network: banners, interstitials and the one rewarded video.</summary>
    public AdNetwork Ads { get; }

    /// <summary>The short line shown over everything for a while ("Saved ..."), counted down in real time.</summary>
    public ScreenNotice Notice { get; } = new();

    /// <summary>How finely the picture is drawn (render resolution, texture quality).</summary>
    public RenderQuality Quality { get; } = new();

    /// <summary>What is drawn: the renderers, effects and lights that are enabled on active objects.</summary>
    public RenderRegistry Rendering { get; } = new();

    /// <summary>How long each phase of the recent frames took, and whether the player wants to see it.</summary>
    public FrameTimings Timings { get; }

    /// <summary>Objects the game keeps for this engine's life, one per type (see <see cref="EngineServices"/>).</summary>
    public EngineServices Services { get; } = new();

    /// <summary>What a fingerprint of the running game holds (replays write and compare it); the game adds its own parts.</summary>
    public StateFingerprint Fingerprint { get; } = new();

    internal Lifecycle Lifecycle { get; }

    /// <summary>Exceptions caught in hooks since the engine started.</summary>
    public int HookErrors { get; private set; }

    /// <summary>Set by <see cref="PlatformServices.Quit"/>; the host ends the main loop.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Every object that exists, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => Lifecycle.Objects;

    internal long NextCreationIndex() => ++_creationCounter;

    /// <summary>Frames that ran every phase (not paused).</summary>
    internal long FullFrames { get; private set; }

    /// <summary>Makes this engine the one that static helpers reach on this thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>
    /// Runs one frame: input, the UI, physics steps, starts, frame updates, sequences, animation,
    /// late updates, audio, then the end of the frame (end-of-frame waits, destruction, scene changes, settings).
    /// A paused frame runs only input and the UI (see <see cref="Paused"/>).
    /// </summary>
    public void RunFrame(float realDeltaTime)
    {
        _current = this;
        Timings.BeginFrame();
        // A full-screen advert covers the game as on a phone, where the game stands still behind it.
        if (Paused || Ads.HoldsGame)
        {
            RunPausedFrame(realDeltaTime);
            return;
        }
        Time.BeginFrame(realDeltaTime);
        FullFrames++;
        Notice.Advance(Time.UnscaledDeltaTime);

        // 1. Input, then the UI's pointer, focus keys and control handlers.
        Input.BeginFrame(this);
        Ui.RunInput();
        Ads.RunFrame();
        Timings.EndInput(Input);

        // 2. Physics at the fixed rate.
        Physics.PrepareFrame();
        var steps = Time.TakePhysicsSteps();
        for (var i = 0; i < steps; i++)
        {
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.RunPhysicsSteps();
                Physics.Step(Time.FixedDeltaTime);
            }
            finally { Time.InPhysicsStep = false; }
        }
        Timings.Mark(FramePhase.Physics);

        // 3. Starts (objects made by starts start too).
        Lifecycle.RunStarts();
        Physics.ReportNewOverlaps();

        // 4. Frame updates.
        Lifecycle.RunUpdates();
        Navigation.StepAgents();

        // 5. Timed sequences and repeating calls.
        Sequences.RunResumes();
        Timings.Mark(FramePhase.Logic);

        // 6. Animation, state behaviours, poses, IK.
        Animation.Advance();
        Timings.Mark(FramePhase.Animation);

        // 7. Late updates.
        Lifecycle.RunLateUpdates();
        Timings.Mark(FramePhase.LateUpdate);

        // 8. End of frame.
        Audio.Advance();
        Sequences.RunEndOfFrame();
        ProcessDestruction();
        Lifecycle.Compact();
        Rendering.Tidy();
        Scenes.EndOfFrame();
        Ui.BuildLayout();
        Settings.FlushIfChanged();
        Timings.Mark(FramePhase.EndOfFrame);
    }

    private void RunPausedFrame(float realDeltaTime)
    {
        Time.BeginPausedFrame(realDeltaTime);
        Notice.Advance(Time.UnscaledDeltaTime);
        Input.BeginFrame(this);
        Ui.RunInput();
        Ads.RunFrame();
        Timings.EndInput(Input);
        Audio.AdvancePaused();
        // What the UI handlers asked to destroy goes now; timed destruction waits for scaled time.
        ProcessDestruction();
        Lifecycle.Compact();
        Rendering.Tidy();
        Ui.BuildLayout();
        Settings.FlushIfChanged();
        Timings.Mark(FramePhase.EndOfFrame);
    }

    internal void IkPassFor(SceneObject o, int layer) => Lifecycle.RunIk(o, layer);

    /// <summary>Creates an empty, active object under <paramref name="parent"/> (or at the scene root).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        o.SceneGeneration = Scenes.Generation;
        Lifecycle.ObjectCreated(o);
        parent ??= _buildParents.Count > 0 ? _buildParents.Peek().Transform : null;
        if (parent != null) o.Transform.SetParent(parent, keepWorldPose: false);
        return o;
    }

    internal SceneObject CreateStagingContainer(string name)
    {
        var o = new SceneObject(this, name) { IsStaging = true };
        o.SetActiveSilently(false);
        Lifecycle.ObjectCreated(o);
        o.OnHierarchyChanged(true);
        return o;
    }

    internal void PushBuildParent(SceneObject container) => _buildParents.Push(container);

    internal void PopBuildParent() => _buildParents.Pop();

    /// <summary>The container a scene or template is being built in, or none outside a build.</summary>
    internal SceneObject? BuildParent => _buildParents.Count > 0 ? _buildParents.Peek() : null;

    /// <summary>Builds a template's tree, places it, and then activates it under <paramref name="parent"/> (or the scene root).</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(template, position, rotation, parent);

    /// <summary>Builds a template's tree at the pose its builder gave it, at the scene root.</summary>
    public SceneObject Instantiate(ObjectTemplate template) => InstantiateCore(template, null, null, null);

    private SceneObject InstantiateCore(ObjectTemplate template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var outer = _buildParents.Count > 0 ? _buildParents.Peek() : null;
        if (template.Reusable && Options.ReuseCopies && TakeRetired(template) is { } copy)
        {
            // Placed and activated through a hidden container exactly as a new copy is through its building one.
            var again = copy.Root!;
            _reuseHolder ??= CreateStagingContainer("(reused copies)");
            again.Transform.SetParent(_reuseHolder.Transform, keepWorldPose: false);
            if (position.HasValue && rotation.HasValue)
                again.Transform.SetLocalPositionAndRotation(position.Value, rotation.Value);
            again.Transform.SetParent(parent ?? outer?.Transform, keepWorldPose: true);
            return again;
        }
        var root = BuildInStaging(template, out var staging);
        if (position.HasValue && rotation.HasValue)
            root.Transform.SetLocalPositionAndRotation(position.Value, rotation.Value);
        root.Transform.SetParent(parent ?? outer?.Transform, keepWorldPose: true);
        Lifecycle.DestroyNow(staging);
        return root;
    }

    // Builds the template's tree under a new hidden container (a reusable template's with its copy's record).
    private SceneObject BuildInStaging(ObjectTemplate template, out SceneObject staging)
    {
        staging = CreateStagingContainer("(building " + template.Name + ")");
        PushBuildParent(staging);
        SceneObject root;
        var recording = Lifecycle.Recording;
        var made = template.Reusable ? new ReusableCopy(template) : null;
        if (made != null) Lifecycle.Recording = made;
        try
        {
            root = template.Build(this);
        }
        finally
        {
            PopBuildParent();
            Lifecycle.Recording = recording;
        }
        if (made != null)
        {
            if (root.Copy == made) made.Built(root);
            else made.Broken = true;
        }
        if (root.Transform.Parent != staging.Transform)
            root.Transform.SetParent(staging.Transform, keepWorldPose: false);
        return root;
    }

    // A copy destroyed at least two frames ago, put back together; broken ones are dropped.
    private ReusableCopy? TakeRetired(ObjectTemplate template)
    {
        var queue = template.Retired;
        while (queue.Count > 0)
        {
            var copy = queue.Peek();
            if (copy.Broken)
            {
                queue.Dequeue();
                continue;
            }
            // Its parts must have left the engine's lists, and whatever looks at it in a frame's updates has seen it gone.
            if (Lifecycle.Compactions <= copy.RetiredBeforeCompaction || FullFrames < copy.RetiredFrame + 2) return null;
            queue.Dequeue();
            if (copy.Revive(this, Lifecycle)) return copy;
        }
        return null;
    }

    /// <summary>
    /// Builds <paramref name="count"/> copies of a reusable template and keeps them, never activated, for later
    /// instantiations (a loading step's work, so that play builds none); they are handed out once the end of a frame
    /// (or a scene's activation) has tidied the engine's lists.
    /// </summary>
    public void PrepareCopies(ObjectTemplate template, int count)
    {
        if (!template.Reusable) throw new InvalidOperationException($"Template '{template.Name}' is not reusable.");
        if (!Options.ReuseCopies) return;
        for (var i = 0; i < count; i++)
        {
            var root = BuildInStaging(template, out var staging);
            Lifecycle.DestroyNow(root);
            if (root.Copy != null) root.Copy.RetiredFrame = long.MinValue / 2;
            Lifecycle.DestroyNow(staging);
        }
    }

    /// <summary>Destroys an object (and its children) at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (!obj.Exists) return;
        if (delay > 0f)
        {
            _delayedDestroy.Add((obj, Time.Time + delay));
            return;
        }
        if (obj.DestroyRequested) return;
        obj.DestroyRequested = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public void Destroy(Component component)
    {
        if (component.Exists) _componentDestroyQueue.Add(component);
    }

    private void ProcessDestruction()
    {
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroy[i];
            if (!obj.Exists) { _delayedDestroy.RemoveAt(i); continue; }
            if (Time.Time + 1e-6 >= at)
            {
                _delayedDestroy.RemoveAt(i);
                Destroy(obj);
            }
        }
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
            Lifecycle.DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        // Destroyed hooks may queue more destruction; those run in this same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
            Lifecycle.DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>The single active component of type T in the scene, or none.</summary>
    public T? FindSingle<T>(bool includeInactive = false) where T : class
    {
        if (IsSealedComponent<T>())
        {
            var ofType = Lifecycle.ComponentsOfType(typeof(T));
            for (var i = 0; ofType != null && i < ofType.Count; i++)
                if (Findable(ofType[i]!, includeInactive)) return Unsafe.As<T>(ofType[i]);
            return null;
        }
        var objects = Lifecycle.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.Exists || o.IsStaging || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // A sealed component type is looked up among the components of that type alone, which are kept in the order a walk
    // over the objects finds them; other types walk the objects.
    private static bool IsSealedComponent<T>() => typeof(T).IsSealed && typeof(Component).IsAssignableFrom(typeof(T));

    private static bool Findable(Component c, bool includeInactive)
    {
        var o = c.Object;
        return c.Exists && o.Exists && !o.IsStaging && (includeInactive || o.ActiveInHierarchy);
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (IsSealedComponent<T>())
        {
            var ofType = Lifecycle.ComponentsOfType(typeof(T));
            for (var i = 0; ofType != null && i < ofType.Count; i++)
                if (Findable(ofType[i]!, includeInactive)) results.Add(Unsafe.As<T>(ofType[i])!);
            return;
        }
        var objects = Lifecycle.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.Exists || o.IsStaging || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(results);
        }
    }

    /// <summary>The first active object with this name at any depth.</summary>
    public SceneObject? FindObject(string name)
    {
        var objects = Lifecycle.Objects;
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].Exists && objects[i].ActiveInHierarchy && objects[i].Name == name) return objects[i];
        return null;
    }

    internal void OnSceneActivating()
    {
        Physics.OnSceneChanged();
        Navigation.OnSceneActivating();
    }

    internal void ReportHookError(Component c, string hook, Exception e)
    {
        HookErrors++;
        string where;
        try { where = $"{c.GetType().Name} on '{c.Object.Name}'"; }
        catch (InvalidOperationException) { where = c.GetType().Name; }
        Log.Error($"{where} failed in {hook}: {e}");
        if (Options.StrictHooks)
            throw new HookException($"{where} failed in {hook}: {e.Message}", e);
    }

    /// <summary>Writes the settings store, frees the physics world and closes the log.</summary>
    public void Dispose()
    {
        Settings.Flush();
        Audio.Dispose();
        Physics.Dispose();
        Log.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>An exception thrown by a component hook while the engine runs in strict mode.</summary>
public sealed class HookException(string message, Exception inner) : Exception(message, inner);

/// <summary>Size of the screen (window) in pixels, as the game sees it.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
}
