using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corvane.Engine;

// Query-only bodies: a kinematic rigid body with QueryOnlyWhileKinematic set is not simulated. Its library body
// stays in the world without shapes, static, so the step never looks at it; its colliders' shapes live in a tree
// of their own that only queries read, placed at the transform's pose whenever it moved. The parts of an animated
// character are such bodies: rays, sweeps and overlaps find them where they were drawn, but they push nothing and
// meet no trigger, and a hundred crowded characters cost the step nothing. When the body turns dynamic (or the flag
// goes off) the shapes go back on the library body, which starts with the velocity of the pose's last move.
// A collider without a rigid body can be query-only too (Collider.QueryOnly): a walking character's capsule that
// only rays, sweeps and character movers need follows its transform in the query tree instead of being taken out
// of the world's tree and put back every frame.
public sealed partial class PhysicsWorld
{
    // Room around each part's box in the query tree: a part is put back into the tree only when it has moved this far.
    private const float QueryPartMargin = 0.5f;

    private readonly DynamicTree _partTree = new(static (_, _) => false);

    // How many query shapes each layer holds, and the layers that hold any: a query that accepts none of them
    // skips the query tree (a crowd's sight rays that look for the hero and the ground pass over every limb).
    private readonly int[] _partLayerCount = new int[32];
    private uint _partLayers;

    /// <summary>Shapes of bodies that only queries see (animated character parts).</summary>
    public int QueryOnlyShapeCount => _partTree.Proxies.Count;

    /// <summary>The shapes of a query-only body, as the query tree holds them.</summary>
    internal sealed class QueryPart : IDynamicTreeProxy, IRayCastable, ISweepTestable, IDistanceTestable, IColliderShape
    {
        public QueryPart(Collider owner, RigidBodyShape shape)
        {
            Owner = owner;
            Shape = shape;
            var identity = JQuaternion.Identity;
            var zero = JVector.Zero;
            shape.CalculateBoundingBox(in identity, in zero, out var box);
            _localCenter = (box.Min + box.Max) * 0.5f;
            _radius = (box.Max - box.Min).Length() * 0.5f;
        }

        public Collider Owner { get; }

        /// <summary>The shape, placed inside the body as it would be on the library body.</summary>
        public readonly RigidBodyShape Shape;

        public JVector Position;
        public JQuaternion Orientation = JQuaternion.Identity;

        // A sphere about the shape in the body's space; the tree holds it grown by the margin around the centre it was put in at.
        private readonly JVector _localCenter;
        private readonly float _radius;
        private JVector _treeCenter;
        private bool _inTree;

        public int NodePtr { get; set; } = DynamicTree.NullNode;

        public int SetIndex { get; set; } = -1;

        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox { get; private set; }

        /// <summary>Puts the shape at a body pose; true when it left the room it has in the tree (the tree must update it).</summary>
        public bool Place(in JVector position, in JQuaternion orientation)
        {
            Position = position;
            Orientation = orientation;
            var center = position + JVector.Transform(_localCenter, orientation);
            if (_inTree && (center - _treeCenter).LengthSquared() <= QueryPartMargin * QueryPartMargin) return false;
            _inTree = true;
            _treeCenter = center;
            var r = _radius + QueryPartMargin;
            var e = new JVector(r, r, r);
            WorldBoundingBox = new JBoundingBox(center - e, center + e);
            return true;
        }

        public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
            NarrowPhase.RayCast(Shape, in Orientation, in Position, in origin, in direction, out lambda, out normal);

        public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
            out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
        {
            var still = JVector.Zero;
            return NarrowPhase.Sweep(in support, Shape, in orientation, in Orientation, in position, in Position, in sweep, in still,
                out pointA, out pointB, out normal, out lambda);
        }

        public bool Distance<T>(in T support, in JQuaternion orientation, in JVector position,
            out JVector pointA, out JVector pointB, out JVector normal, out float distance) where T : ISupportMappable =>
            NarrowPhase.Distance(in support, Shape, in orientation, in Orientation, in position, in Position, out pointA, out pointB, out normal, out distance);
    }

    /// <summary>The shape of a tree proxy and where it stands (library shapes stand on their body).</summary>
    private static RigidBodyShape PoseOf(IDynamicTreeProxy proxy, out JVector position, out JQuaternion orientation)
    {
        if (proxy is QueryPart part)
        {
            position = part.Position;
            orientation = part.Orientation;
            return part.Shape;
        }
        var shape = (RigidBodyShape)proxy;
        position = shape.RigidBody.Position;
        orientation = shape.RigidBody.Orientation;
        return shape;
    }

    private static ulong ShapeIdOf(IDynamicTreeProxy proxy) => proxy is QueryPart part ? part.Shape.ShapeId : ((Shape)proxy).ShapeId;

    private static bool WantsQueryOnly(BodyRecord r) => r.Owner is { IsKinematic: true, QueryOnlyWhileKinematic: true };

    /// <summary>The body's kinematic or query-only setting changed: move its shapes to the simulation or to the query tree.</summary>
    internal void MotionChanged(RigidBody rb)
    {
        var r = rb.Record;
        if (r == null) return;
        var body = r.Body;
        var queryOnly = WantsQueryOnly(r);
        if (queryOnly != r.QueryOnly)
        {
            if (queryOnly) ToQueryTree(r);
            else FromQueryTree(r);
        }
        if (r.QueryOnly) return;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = default;
            body.AngularVelocity = default;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.SetMassInertia(rb.Mass);
            body.SetActivationState(true);
        }
        r.SyncedPosition = rb.Transform.Position;
        r.SyncedRotation = rb.Transform.Rotation;
    }

    private void ToQueryTree(BodyRecord r)
    {
        var body = r.Body;
        r.QueryOnly = true;
        if (r.InSimulated) _simulatedStale = true;
        for (var c = 0; c < r.Colliders.Count; c++)
        {
            var col = r.Colliders[c];
            for (var s = 0; s < col.Shapes.Count; s++) body.RemoveShape(col.Shapes[s], MassInertiaUpdateMode.Preserve);
            if (col.TriggerRegistered) RemoveTrigger(col);
            AddQueryParts(r, col);
        }
        body.Velocity = default;
        body.AngularVelocity = default;
        body.MotionType = MotionType.Static;
        r.PreviousPosition = r.SyncedPosition = r.Follow.Position;
        r.PreviousRotation = r.SyncedRotation = r.Follow.Rotation;
        r.PreviousTime = r.SyncTime = _engine.Time.Time;
    }

    private void FromQueryTree(BodyRecord r)
    {
        var body = r.Body;
        r.QueryOnly = false;
        _simulatedStale = true;
        for (var c = 0; c < r.Colliders.Count; c++)
        {
            var col = r.Colliders[c];
            RemoveQueryParts(col);
            for (var s = 0; s < col.Shapes.Count; s++) body.AddShape(col.Shapes[s], MassInertiaUpdateMode.Preserve);
            if (col.IsTrigger) AddTrigger(col);
            else QueueTriggerTest(col);
        }
        // The body starts where the pose stands, moving as the pose last moved.
        var t = r.Follow;
        body.Position = t.Position.ToJ();
        body.Orientation = Quaternion.Normalize(t.Rotation).ToJ();
        body.MotionType = MotionType.Kinematic;
        var dt = (float)(r.SyncTime - r.PreviousTime);
        if (dt > 0f)
        {
            body.Velocity = ((r.SyncedPosition - r.PreviousPosition) / dt).ToJ();
            body.AngularVelocity = AngularVelocity(r.PreviousRotation, r.SyncedRotation, 1f / dt).ToJ();
        }
        _overlapsDirty = true;
    }

    private void AddQueryParts(BodyRecord r, Collider col)
    {
        if (col.QueryParts.Count == 0) CountPartLayer(col.Object.Layer, col.Shapes.Count);
        var position = r.Follow.Position.ToJ();
        var orientation = Quaternion.Normalize(r.Follow.Rotation).ToJ();
        for (var s = 0; s < col.Shapes.Count; s++)
        {
            var part = new QueryPart(col, col.Shapes[s]);
            part.Place(in position, in orientation);
            col.QueryParts.Add(part);
            _partTree.AddProxy(part, active: false);
        }
        // Triggers stop seeing it.
        QueueTriggerTest(col);
        _overlapsDirty = true;
    }

    private void RemoveQueryParts(Collider col)
    {
        if (col.QueryParts.Count == 0) return;
        for (var i = 0; i < col.QueryParts.Count; i++) _partTree.RemoveProxy(col.QueryParts[i]);
        CountPartLayer(col.Object.Layer, -col.QueryParts.Count);
        col.QueryParts.Clear();
    }

    /// <summary>
    /// An object with colliders in the world moved to another layer: its query shapes count under the new one, and its
    /// bodies are looked at in the next sync (which triggers the colliders meet depends on the layer).
    /// </summary>
    internal void ObjectLayerChanged(SceneObject o, int was)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider { Record: { } r } c) continue;
            QueueSync(r);
            if (c.QueryParts.Count == 0) continue;
            CountPartLayer(was, -c.QueryParts.Count);
            CountPartLayer(o.Layer, c.QueryParts.Count);
        }
    }

    private void CountPartLayer(int layer, int delta)
    {
        if ((uint)layer >= 32) return;
        _partLayerCount[layer] += delta;
        if (_partLayerCount[layer] > 0) _partLayers |= 1u << layer;
        else _partLayers &= ~(1u << layer);
    }

    /// <summary>Whether the query being run can accept any shape of the query tree (by the layers it holds).</summary>
    private bool QueryPartsWanted()
    {
        var mask = _queryMoverLayer < 0 ? _queryMask : _layerCollision[_queryMoverLayer];
        return (mask & _partLayers) != 0;
    }

    /// <summary>Moves the query shapes of a query-only body to its transform's pose.</summary>
    private void PlaceQueryParts(BodyRecord r, Vector3 pos, Quaternion rot)
    {
        var now = _engine.Time.Time;
        if (now != r.SyncTime)
        {
            r.PreviousPosition = r.SyncedPosition;
            r.PreviousRotation = r.SyncedRotation;
            r.PreviousTime = r.SyncTime;
            r.SyncTime = now;
        }
        var position = pos.ToJ();
        var orientation = Quaternion.Normalize(rot).ToJ();
        for (var c = 0; c < r.Colliders.Count; c++)
        {
            var parts = r.Colliders[c].QueryParts;
            for (var i = 0; i < parts.Count; i++)
                if (parts[i].Place(in position, in orientation)) _partTree.Update(parts[i]);
        }
    }

    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float inv)
    {
        var delta = to * Quaternion.Inverse(from);
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        var s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        return s < 1e-6f ? Vector3.Zero : new Vector3(delta.X, delta.Y, delta.Z) / s * (2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f)) * inv);
    }
}
