namespace Corvane.Engine;

/// <summary>
/// Keeps the engine's objects and components in creation order and calls their hooks:
/// enabled and disabled as activity changes, start before the first update, and the per-frame hooks.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameEngine _engine;
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component?> _update = new();
    private readonly List<Component?> _late = new();
    private readonly List<Component?> _physics = new();
    private readonly List<Component?> _ik = new();
    private List<Component> _pendingStart = new();
    private List<Component> _startBatch = new();
    private readonly HashSet<Component> _queuedStart = new();
    private readonly Dictionary<Type, ComponentsOfOneType> _byType = new();
    private readonly List<ComponentsOfOneType> _byTypeToSqueeze = new();
    private bool _needsCompaction;

    public Lifecycle(GameEngine engine) => _engine = engine;

    public List<SceneObject> Objects => _objects;

    /// <summary>The reusable copy being built, whose parts the build makes.</summary>
    public ReusableCopy? Recording;

    public void ObjectCreated(SceneObject o)
    {
        _objects.Add(o);
        if (Recording != null && o.Copy == null) Recording.Made(o);
    }

    /// <summary>A component of a reused copy joins again: a start still queued from before its destruction is dropped.</summary>
    public void ComponentRevived(Component c)
    {
        if (_queuedStart.Remove(c)) _pendingStart.Remove(c);
        // Its place among the components of its type is taken again by its new creation index.
        c.ListedIn?.Remove(c);
        ComponentAdded(c);
    }

    /// <summary>
    /// The components of exactly this type, in the order a walk over the objects finds them (objects in creation order,
    /// each object's components in the order they were added), destroyed ones until the end of the frame; none when no
    /// component of the type was ever added.
    /// </summary>
    public List<Component?>? ComponentsOfType(Type type) => _byType.GetValueOrDefault(type);

    internal sealed class ComponentsOfOneType : List<Component?>
    {
        public bool HasDestroyed;
    }

    public void ComponentAdded(Component c)
    {
        if (Recording != null && c.Copy == null && c.Object.Copy == Recording) Recording.Made(c);
        if (!_byType.TryGetValue(c.GetType(), out var ofType)) _byType.Add(c.GetType(), ofType = new ComponentsOfOneType());
        var at = ofType.Count;
        while (at > 0 && FoundAfter(ofType[at - 1]!, c)) at--;
        ofType.Insert(at, c);
        c.ListedIn = ofType;
        if (c.Hooks.Update) _update.Add(c);
        if (c.Hooks.LateUpdate) _late.Add(c);
        if (c.Hooks.PhysicsStep) _physics.Add(c);
        if (c.Hooks.IkPass) _ik.Add(c);
        if (c.IsActiveAndEnabled) ComponentEnabled(c);
    }

    private static bool FoundAfter(Component a, Component b)
    {
        var oa = a.Object.CreationIndex;
        var ob = b.Object.CreationIndex;
        return oa > ob || oa == ob && a.CreationIndex > b.CreationIndex;
    }

    public void ComponentEnabled(Component c)
    {
        Guard(c, "enabled", static x => x.OnEnabled());
        if (!c.Started && c.Exists && _queuedStart.Add(c))
            _pendingStart.Add(c);
    }

    public void ComponentDisabled(Component c) => Guard(c, "disabled", static x => x.OnDisabled());

    public void ObjectActivated(SceneObject o)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Enabled && c.Exists && o.ActiveInHierarchy) ComponentEnabled(c);
        }
    }

    public void ObjectDeactivated(SceneObject o)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Exists) continue;
            if (c.Enabled) ComponentDisabled(c);
            _engine.Sequences.StopAll(c);
        }
    }

    /// <summary>Start hooks of every component that is active, enabled and not started; components started by them start too.</summary>
    public void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                _queuedStart.Remove(c);
                if (c.Started || !c.Exists) continue;
                if (!c.IsActiveAndEnabled) continue; // queued again when enabled
                c.Started = true;
                Guard(c, "start", static x => x.Start());
            }
            _startBatch.Clear();
        }
    }

    public void RunUpdates() => Run(_update, Hook.Update);

    public void RunLateUpdates() => Run(_late, Hook.Late);

    public void RunPhysicsSteps() => Run(_physics, Hook.Physics);

    /// <summary>Calls the IK hook of the started, enabled components on one object.</summary>
    public void RunIk(SceneObject o, int layer)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Hooks.IkPass && c.Started && c.IsActiveAndEnabled)
            {
                try { c.IkPass(layer); }
                catch (Exception e) { _engine.ReportHookError(c, "IK pass", e); }
            }
        }
    }

    private enum Hook { Update, Late, Physics }

    private void Run(List<Component?> list, Hook hook)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case Hook.Update: c.Update(); break;
                    case Hook.Late: c.LateUpdate(); break;
                    default: c.PhysicsStep(); break;
                }
            }
            catch (Exception e)
            {
                _engine.ReportHookError(c, hook.ToString(), e);
            }
        }
    }

    private void Guard(Component c, string name, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { _engine.ReportHookError(c, name, e); }
    }

    /// <summary>Destroys an object and everything below it now: disabled hooks, destroyed hooks, then removal.</summary>
    public void DestroyNow(SceneObject root)
    {
        if (!root.Exists) return;
        DestroyTree(root);
        var parent = root.Transform.Parent;
        var at = root.Transform.DetachForDestroy();
        _needsCompaction = true;
        // A part of a reusable copy destroyed before its root comes back in its place when the copy is used again.
        if (root.Copy is { Broken: false } copy && copy.Root != root)
        {
            if (parent != null && parent.Object.Copy == copy) copy.ObjectDetached(root.Transform, parent, at);
            else copy.Broken = true;
        }
    }

    private void DestroyTree(SceneObject o)
    {
        // The root of a reusable copy (the tree's own, or one placed under it) waits to be used again.
        if (o.Copy is { Broken: false } copy && copy.Root == o)
        {
            copy.RetiredFrame = _engine.FullFrames;
            copy.RetiredBeforeCompaction = Compactions;
            copy.Template.Retired.Enqueue(copy);
        }
        var active = o.ActiveInHierarchy;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Exists) continue;
            if (active && c.Enabled) ComponentDisabled(c);
            DestroyComponentCore(c);
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            DestroyTree(children[i].Object);
        o.MarkDestroyed();
    }

    public void DestroyComponentNow(Component c)
    {
        if (!c.Exists) return;
        if (c.IsActiveAndEnabled) ComponentDisabled(c);
        DestroyComponentCore(c);
        var at = c.Object.RemoveComponent(c);
        if (c.Copy is { Broken: false } copy) copy.ComponentDetached(c, c.Object, at);
    }

    private void DestroyComponentCore(Component c)
    {
        _engine.Sequences.StopAll(c);
        _engine.Sequences.CancelAllScheduled(c);
        Guard(c, "destroyed", static x => x.Destroyed());
        c.MarkDestroyed();
        _needsCompaction = true;
        if (c.ListedIn is { HasDestroyed: false } ofType)
        {
            ofType.HasDestroyed = true;
            _byTypeToSqueeze.Add(ofType);
        }
    }

    /// <summary>How many times the lists have dropped destroyed entries (a destroyed copy is used again only after that).</summary>
    public long Compactions { get; private set; }

    /// <summary>Drops destroyed entries from the lists; runs at the end of the frame so iteration never sees a half-changed list.</summary>
    public void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        Compactions++;
        _objects.RemoveAll(static o => !o.Exists);
        Squeeze(_update);
        Squeeze(_late);
        Squeeze(_physics);
        Squeeze(_ik);
        foreach (var ofType in _byTypeToSqueeze) SqueezeByType(ofType);
        _byTypeToSqueeze.Clear();
    }

    private static void SqueezeByType(ComponentsOfOneType list)
    {
        list.HasDestroyed = false;
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r]!;
            if (c.Exists) list[w++] = c;
            else c.ListedIn = null;
        }
        list.RemoveRange(w, list.Count - w);
    }

    private static void Squeeze(List<Component?> list)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c != null && c.Exists) list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
