using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// One copy of a reusable template (<see cref="ObjectTemplate.Reusable"/>): the objects and components its
/// builder made, in the order it made them, with the designer values they had when the build ended, and the
/// parts that destruction took off the tree. When the copy's root is destroyed the copy waits in its
/// template's pool; <see cref="GameEngine.Instantiate(ObjectTemplate)"/> hands it out again as if just built:
/// every part back in its place with its built values, new creation indices in build order (so it sits at
/// the end of every list kept in creation order, as a new copy would), not started, then placed and activated.
/// </summary>
internal sealed class ReusableCopy
{
    private readonly struct Part(object item, string name, string tag, int layer, bool active, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        public readonly object Item = item;
        public readonly string Name = name, Tag = tag;
        public readonly int Layer = layer;
        public readonly bool Active = active;
        public readonly Vector3 Position = position, Scale = scale;
        public readonly Quaternion Rotation = rotation;
    }

    // What destruction took off the tree before the root went, in that order: an object from its parent, or a component from its object.
    private readonly struct Detached(Transform? child, Transform? parent, Component? component, SceneObject? owner, int index)
    {
        public readonly Transform? Child = child, Parent = parent;
        public readonly Component? Component = component;
        public readonly SceneObject? Owner = owner;
        public readonly int Index = index;
    }

    private readonly List<Part> _parts = new();
    private readonly List<Detached> _detached = new();

    public ReusableCopy(ObjectTemplate template) => Template = template;

    public ObjectTemplate Template { get; }

    public SceneObject? Root { get; private set; }

    /// <summary>The engine's count of whole (unpaused) frames when the root was destroyed.</summary>
    public long RetiredFrame;

    /// <summary>The engine's count of list compactions when the root was destroyed: its parts leave the lists at the next one.</summary>
    public long RetiredBeforeCompaction;

    /// <summary>A part could not be reset: the copy is not used again.</summary>
    public bool Broken;

    /// <summary>During the build: an object or component the builder made.</summary>
    public void Made(SceneObject o)
    {
        o.Copy = this;
        _parts.Add(new Part(o, "", "", 0, false, default, Quaternion.Identity, Vector3.One));
    }

    public void Made(Component c)
    {
        c.Copy = this;
        _parts.Add(new Part(c, "", "", 0, c.Enabled, default, Quaternion.Identity, Vector3.One));
    }

    /// <summary>The build is over: keep every part's designer values; the root is the object the builder returned.</summary>
    public void Built(SceneObject root)
    {
        Root = root;
        if (root.Transform.Parent is { } above && above.Object.Copy == this) Broken = true;
        for (var i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            if (p.Item is SceneObject o)
            {
                if (!o.Transform.IsChildOf(root.Transform)) Broken = true;
                var t = o.Transform;
                _parts[i] = new Part(o, o.Name, o.Tag, o.Layer, o.ActiveSelf, t.LocalPosition, t.LocalRotation, t.LocalScale);
            }
            else
            {
                var c = (Component)p.Item;
                _parts[i] = new Part(c, "", "", 0, c.Enabled, default, Quaternion.Identity, Vector3.One);
                if (!c.ResetForReuse(firstBuild: true)) Broken = true;
            }
        }
    }

    /// <summary>Destruction takes an object of the copy off its parent (not the root).</summary>
    public void ObjectDetached(Transform child, Transform parent, int index) => _detached.Add(new Detached(child, parent, null, null, index));

    /// <summary>Destruction takes a component off an object of the copy.</summary>
    public void ComponentDetached(Component c, SceneObject owner, int index) => _detached.Add(new Detached(null, null, c, owner, index));

    /// <summary>
    /// Puts the destroyed copy back together with its built values and registers its parts with the engine in build
    /// order; the root is left at the scene root, inactive, for the caller to place and activate. False (and the copy
    /// broken) when a part cannot be reset.
    /// </summary>
    public bool Revive(GameEngine engine, Lifecycle lifecycle)
    {
        for (var i = _detached.Count - 1; i >= 0; i--)
        {
            var d = _detached[i];
            if (d.Child != null) d.Child.ReattachAt(d.Parent!, d.Index);
            else d.Owner!.InsertComponent(d.Index, d.Component!);
        }
        _detached.Clear();
        // What was added to the copy's objects after the build (components, children) went with them and stays gone.
        for (var i = 0; i < _parts.Count; i++)
        {
            if (_parts[i].Item is not SceneObject o) continue;
            o.DropForeignParts(this);
        }
        var generation = engine.Scenes.Generation;
        for (var i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            if (p.Item is SceneObject o)
            {
                o.Revive(p.Name, p.Tag, p.Layer, p.Active);
                o.CreationIndex = engine.NextCreationIndex();
                o.SceneGeneration = generation;
                o.Transform.RestoreLocalPose(p.Position, p.Rotation, p.Scale);
                lifecycle.ObjectCreated(o);
            }
            else
            {
                var c = (Component)p.Item;
                c.Revive(p.Active);
                c.CreationIndex = engine.NextCreationIndex();
                if (!c.ResetForReuse(firstBuild: false))
                {
                    Broken = true;
                    return false;
                }
                lifecycle.ComponentRevived(c);
            }
        }
        return true;
    }
}
