using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Corvane.Engine;

/// <summary>
/// A collision shape on a scene object; a trigger reports overlaps instead of colliding.
/// A collider belongs to the nearest enabled <see cref="RigidBody"/> on its object or a parent;
/// without one it is a static shape that follows its transform when the transform is moved.
/// Its physics shape exists while the collider is enabled and its object active.
/// Sizes are in the object's space and scale with the object's world scale.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _queryOnly;
    private Vector3 _center;

    internal BodyRecord? Record;
    internal readonly List<RigidBodyShape> Shapes = new();

    // The shapes as the query tree holds them while the collider's body is query-only.
    internal readonly List<PhysicsWorld.QueryPart> QueryParts = new();
    internal Vector3 BuiltScale;

    // Trigger bookkeeping (PhysicsWorld.Triggers.cs).
    internal HashSet<Collider>? Inside;
    internal bool TriggerRegistered;
    internal bool StaticTrigger;
    internal bool QueuedForQuery;
    internal bool QueuedForTest;
    internal int QueriedInPass;
    internal int SeenStamp;
    internal int TriggerLayer;

    /// <summary>A trigger volume: other colliders pass through it and it reports entered and left.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => SetShapeValue(ref _isTrigger, value);
    }

    /// <summary>
    /// Only queries see the collider (rays, sweeps, overlaps and character movers): bodies pass through it and
    /// triggers do not report it, and moving it costs next to nothing. Honoured for a collider without a rigid body;
    /// the colliders of a body follow <see cref="RigidBody.QueryOnlyWhileKinematic"/>.
    /// </summary>
    public bool QueryOnly
    {
        get => _queryOnly;
        set => SetShapeValue(ref _queryOnly, value);
    }

    /// <summary>Centre of the shape in the object's space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShapeValue(ref _center, value);
    }

    /// <summary>The rigid body this collider moves with (on its own object or a parent), or none for a static collider.</summary>
    public RigidBody? AttachedBody => Record != null ? Record.Owner : FindBody();

    /// <summary>The layer of the collider's object.</summary>
    public int Layer => Object.Layer;

    /// <summary>The tag of the collider's object.</summary>
    public string Tag => Object.Tag;

    /// <summary>True while the collider has a shape in the physics world.</summary>
    public bool IsInWorld => Record != null;

    /// <summary>Called after a size changes: the shape is made again when it exists.</summary>
    private protected void ShapeChanged()
    {
        if (Record != null) Engine.Physics.RebuildCollider(this);
    }

    /// <summary>Writes a shape value and remakes the shape when the value really changed.</summary>
    private protected void SetShapeValue<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        ShapeChanged();
    }

    internal virtual RigidBody? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<RigidBody>();
            if (rb != null && rb.IsActiveAndEnabled && !rb.Leaving) return rb;
        }
        return null;
    }

    /// <summary>The shape centred on the collider's origin, its sizes multiplied by <paramref name="scale"/>.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Makes the shapes of this collider placed at <paramref name="position"/>, turned by <paramref name="rotation"/> inside the body.</summary>
    internal virtual void CreateShapes(Vector3 scale, Vector3 position, Quaternion rotation, List<RigidBodyShape> into)
    {
        var shape = CreateShape(scale);
        var offset = position + Vector3.Transform(Center * scale, rotation);
        if (offset.LengthSquared() < 1e-12f && Quaternion.Dot(rotation, Quaternion.Identity) > 0.999999f)
            into.Add(shape);
        else
            into.Add(new OffsetPart(this, shape, offset.ToJ(), rotation.ToJMatrix()));
    }

    /// <summary>A collider out of the world with nothing of it left waiting in the world's queues is as built (its sizes are the builder's).</summary>
    protected internal override bool ResetForReuse(bool firstBuild) =>
        firstBuild || (Record == null && Shapes.Count == 0 && QueryParts.Count == 0 && !TriggerRegistered && !QueuedForQuery && !QueuedForTest);

    /// <summary>Puts the shape into the physics world.</summary>
    protected internal override void OnEnabled() => Engine.Physics.AddCollider(this);

    /// <summary>Takes the shape out of the physics world.</summary>
    protected internal override void OnDisabled() => Engine.Physics.RemoveCollider(this);
}
