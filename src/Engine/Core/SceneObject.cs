using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a transform in a hierarchy,
/// and the components that give it behaviour.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        CreationIndex = engine.NextCreationIndex();
    }

    public GameEngine Engine { get; }

    public string Name { get; set; }

    /// <summary>A designer label that code looks objects up by; "Untagged" when none is given.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0 to 31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            var was = _layer;
            _layer = value;
            if (PhysicsColliders > 0) Engine.Physics.ObjectLayerChanged(this, was);
        }
    }

    private int _layer;

    // Colliders of this object that are in the physics world, which looks at them again when the layer changes.
    internal int PhysicsColliders;

    public Transform Transform { get; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool Exists { get; private set; } = true;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>Set once the object's destruction has been asked for.</summary>
    public bool DestroyRequested { get; internal set; }

    internal long CreationIndex { get; set; }

    /// <summary>The reusable copy of a template this object belongs to, if any.</summary>
    internal ReusableCopy? Copy { get; set; }

    /// <summary>Kept across scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    internal int SceneGeneration { get; set; }

    /// <summary>A hidden, inactive container that holds objects while a scene or template is being built.</summary>
    internal bool IsStaging { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public override string ToString() => Name;

    /// <summary>Activates or deactivates the object; enabled and disabled hooks run for every component whose activity changes.</summary>
    public void SetActive(bool active)
    {
        if (!Exists || _activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyChanged(was);
    }

    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent == null || parent.Object.ActiveInHierarchy);
        if (now == wasActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            return;
        }
        ActiveInHierarchy = now;
        if (now) Engine.Lifecycle.ObjectActivated(this);
        else Engine.Lifecycle.ObjectDeactivated(this);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            // The child's activity follows ours only where its own flag is set.
            if (child._activeSelf)
                child.OnHierarchyChanged(!now);
        }
    }

    /// <summary>Adds a new component of type T; its enabled hook runs at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds an already constructed component.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (!Exists) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (c.IsAttached) throw new InvalidOperationException("A component belongs to one object only.");
        c.Bind(this);
        _components.Add(c);
        Engine.Lifecycle.ComponentAdded(c);
    }

    internal int RemoveComponent(Component c)
    {
        var i = _components.IndexOf(c);
        if (i >= 0) _components.RemoveAt(i);
        return i;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].Exists) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].Exists) results.Add(t);
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].Object.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first T on this object or on one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Makes a child object at local position zero.</summary>
    public SceneObject CreateChild(string name)
    {
        var o = Engine.CreateObject(name, Transform);
        return o;
    }

    internal void MarkDestroyed() => Exists = false;

    /// <summary>Makes a destroyed object of a reusable copy exist again, inactive, with the designer values it was built with.</summary>
    internal void Revive(string name, string tag, int layer, bool activeSelf)
    {
        Exists = true;
        DestroyRequested = false;
        KeptAcrossLoads = false;
        ActiveInHierarchy = false;
        Name = name;
        Tag = tag;
        Layer = layer;
        _activeSelf = activeSelf;
    }

    /// <summary>Drops the components and children that were not made by the build of <paramref name="copy"/>.</summary>
    internal void DropForeignParts(ReusableCopy copy)
    {
        for (var i = _components.Count - 1; i >= 0; i--)
            if (_components[i].Copy != copy) _components.RemoveAt(i);
        Transform.DropChildrenNotOf(copy);
    }

    internal void InsertComponent(int index, Component c) => _components.Insert(Math.Min(index, _components.Count), c);

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal Vector3 DebugPosition => Transform.Position;
}
