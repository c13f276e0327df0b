using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Corvane.Engine;

/// <summary>
/// The physics world of one engine (Jitter2 underneath): bodies made from colliders and rigid bodies,
/// the per-layer-pair collision switch, queries (PhysicsWorld.Queries.cs), trigger volumes
/// (PhysicsWorld.Triggers.cs) and joints. Single-threaded; deterministic across processes unless
/// <see cref="EngineOptions.DeterministicPhysics"/> is off. A fixed step of the engine's clock runs the
/// world with two substeps.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly GameEngine _engine;
    private readonly World _world;
    private bool _disposed;
    private readonly List<BodyRecord> _bodies = new();
    private readonly List<BodyRecord> _moving = new();
    private readonly List<BodyRecord> _movers = new();
    private readonly List<BodyRecord> _simulated = new();
    private bool _simulatedStale;
    // Bodies whose transforms moved since they were last synced, with the order in which they were made.
    private BodyRecord[] _changed = new BodyRecord[64];
    private long[] _changedOrder = new long[64];
    private int _changedCount;
    private long _madeCount;
    private readonly List<Collider> _rebuild = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 2,
            SolveMode = engine.Options.DeterministicPhysics ? SolveMode.Deterministic : SolveMode.Regular,
        };
        _world.BroadPhaseFilter = new LayerFilter(this);
        _world.NarrowPhaseFilter = new Jitter2.Collision.TriangleEdgeCollisionFilter();
        for (var i = 0; i < 32; i++) _layerCollision[i] = uint.MaxValue;
        CreateQueryFilters();
    }

    /// <summary>Frees the world's memory; the engine does it when it is disposed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    /// <summary>Acceleration of bodies that use gravity, m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Substeps of each physics step (default 2: joints stay tight at impacts).</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value;
    }

    /// <summary>Whether the world solves so that runs repeat exactly across processes (<see cref="EngineOptions.DeterministicPhysics"/>).</summary>
    public bool IsDeterministic => _world.SolveMode == SolveMode.Deterministic;

    /// <summary>Bodies in the world (static, kinematic, dynamic and character movers).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The underlying world, for benchmarks and tests that compare with the library.</summary>
    internal World World => _world;

    /// <summary>Before the frame's physics steps: bring bodies in line with transforms moved since the last step.</summary>
    internal void PrepareFrame()
    {
        SyncTransforms();
        CreatePendingJoints();
    }

    /// <summary>One fixed step of the world, then trigger entered and left events.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        SyncTransforms();
        CreatePendingJoints();
        DriveKinematicBodies(dt);
        _world.Step(dt, multiThread: false);
        WriteDynamicPoses();
        UpdateTriggers();
    }

    /// <summary>After the start phase: report the overlaps of triggers and bodies that appeared this frame.</summary>
    internal void ReportNewOverlaps()
    {
        if (!_overlapsDirty) return;
        SyncTransforms();
        UpdateTriggers();
    }

    internal void OnSceneChanged() => _overlapsDirty = true;

    /// <summary>Moves static shapes, character movers and dynamic bodies to transforms that code has moved, and remakes shapes whose scale changed.</summary>
    public void SyncTransforms()
    {
        if (_changedCount > 0)
        {
            // In the order the bodies were made, as when every body was looked at: shapes remade for a new scale take
            // their ids, moved shapes their places in the trees, and woken bodies their turn, in that order, whatever
            // order they moved in.
            if (!InMadeOrder()) Array.Sort(_changedOrder, _changed, 0, _changedCount);
            for (var i = 0; i < _changedCount; i++)
            {
                var r = _changed[i];
                _changed[i] = null!;
                r.SyncQueued = false;
                if (!r.Gone) Sync(r);
            }
            _changedCount = 0;
        }
        if (_rebuild.Count == 0) return;
        for (var i = 0; i < _rebuild.Count; i++) RebuildCollider(_rebuild[i]);
        _rebuild.Clear();
    }

    private bool InMadeOrder()
    {
        for (var i = 1; i < _changedCount; i++)
            if (_changedOrder[i - 1] > _changedOrder[i]) return false;
        return true;
    }

    /// <summary>Brings one body in line with its transforms (the transform, or one of its colliders' transforms, moved, or a collider's layer changed).</summary>
    private void Sync(BodyRecord r)
    {
        var t = r.Follow;
        if (!t.Exists) return;
        var pos = t.Position;
        var rot = t.Rotation;
        if (pos != r.SyncedPosition || rot != r.SyncedRotation)
        {
            switch (r.Kind)
            {
                case BodyKind.Static when r.QueryOnly:
                    PlaceQueryParts(r, pos, rot);
                    break;
                case BodyKind.Static:
                    r.Body.Position = pos.ToJ();
                    r.Body.Orientation = rot.ToJ();
                    StaticBodyMoved(r);
                    break;
                case BodyKind.Mover:
                    r.Body.Position = (pos + ((CharacterMover)r.Colliders[0]).Center).ToJ();
                    break;
                case BodyKind.Moving when r.QueryOnly:
                    PlaceQueryParts(r, pos, rot);
                    break;
                case BodyKind.Moving when !r.Owner!.IsKinematic:
                    r.Body.Position = pos.ToJ();
                    r.Body.Orientation = rot.ToJ();
                    r.Body.SetActivationState(true);
                    break;
            }
            r.SyncedPosition = pos;
            r.SyncedRotation = rot;
        }
        for (var c = 0; c < r.Colliders.Count; c++)
        {
            var col = r.Colliders[c];
            if (col.Object.Layer != col.TriggerLayer) LayerChanged(col);
            if (col.Transform != t) col.Transform.Refresh();
            if (r.Kind != BodyKind.Mover && col.Transform.LossyScale != col.BuiltScale) _rebuild.Add(col);
        }
    }

    /// <summary>A transform that bodies follow, or that carries a collider, moved (or a parent did): its bodies are looked at in the next sync.</summary>
    internal void TransformMoved(List<BodyRecord> records)
    {
        for (var i = 0; i < records.Count; i++) QueueSync(records[i]);
    }

    private void QueueSync(BodyRecord r)
    {
        if (r.SyncQueued) return;
        r.SyncQueued = true;
        if (_changedCount == _changed.Length)
        {
            Array.Resize(ref _changed, _changed.Length * 2);
            Array.Resize(ref _changedOrder, _changed.Length);
        }
        _changed[_changedCount] = r;
        _changedOrder[_changedCount++] = r.MadeOrder;
    }

    /// <summary>The record is told when the transform moves; the transform is brought up to date, so that its next move tells.</summary>
    private static void Link(Transform t, BodyRecord r)
    {
        (t.PhysicsRecords ??= new List<BodyRecord>(1)).Add(r);
        t.Refresh();
    }

    // The emptied list stays on the transform: a collider remade for a new scale links again without allocating.
    private static void Unlink(Transform t, BodyRecord r) => t.PhysicsRecords?.Remove(r);

    /// <summary>A new body: listed in the order bodies were made, and told when its transform moves.</summary>
    private void Track(BodyRecord r)
    {
        r.MadeOrder = _madeCount++;
        _bodies.Add(r);
        Link(r.Follow, r);
    }

    /// <summary>The moving bodies that the simulation moves (not query-only), in the order of <see cref="_moving"/>.</summary>
    private List<BodyRecord> Simulated
    {
        get
        {
            if (!_simulatedStale) return _simulated;
            _simulatedStale = false;
            _simulated.Clear();
            for (var i = 0; i < _moving.Count; i++)
            {
                var r = _moving[i];
                r.InSimulated = !r.QueryOnly;
                if (r.InSimulated) _simulated.Add(r);
            }
            return _simulated;
        }
    }

    private void StaticBodyMoved(BodyRecord r)
    {
        for (var c = 0; c < r.Colliders.Count; c++) QueueTriggerWork(r.Colliders[c]);
    }

    // Which triggers a collider meets depends on its layer, and a resting or static collider is not tested again by itself.
    private void LayerChanged(Collider c)
    {
        c.TriggerLayer = c.Object.Layer;
        QueueTriggerWork(c);
    }

    private void QueueTriggerWork(Collider c)
    {
        if (c.TriggerRegistered) QueueTriggerQuery(c);
        else QueueTriggerTest(c);
    }

    private void DriveKinematicBodies(float dt)
    {
        var inv = 1f / dt;
        var simulated = Simulated;
        for (var i = 0; i < simulated.Count; i++)
        {
            var r = simulated[i];
            if (!r.Owner!.IsKinematic || !r.Follow.Exists) continue;
            var body = r.Body;
            var target = r.Follow.Position;
            var targetRot = r.Follow.Rotation;
            body.Velocity = ((target - body.Position.ToNumerics()) * inv).ToJ();
            body.AngularVelocity = AngularVelocity(body.Orientation.ToNumerics(), targetRot, inv).ToJ();
            r.SyncedPosition = target;
            r.SyncedRotation = targetRot;
        }
    }

    private void WriteDynamicPoses()
    {
        // Parents come before children in this list, so a child's world pose is written last.
        var shallowestWritten = int.MaxValue;
        var simulated = Simulated;
        for (var i = 0; i < simulated.Count; i++)
        {
            var r = simulated[i];
            if (r.Owner!.IsKinematic || !r.Body.IsActive || !r.Follow.Exists) continue;
            r.Follow.SetPositionAndRotation(r.Body.Position.ToNumerics(), Quaternion.Normalize(r.Body.Orientation.ToNumerics()));
            if (r.Depth < shallowestWritten) shallowestWritten = r.Depth;
        }
        for (var i = 0; i < simulated.Count; i++)
        {
            var r = simulated[i];
            if (r.Owner!.IsKinematic || !r.Follow.Exists) continue;
            // A sleeping body's transform moves only with a parent that was written, which sits less deep.
            if (!r.Body.IsActive && r.Depth <= shallowestWritten) continue;
            r.SyncedPosition = r.Follow.Position;
            r.SyncedRotation = r.Follow.Rotation;
        }
    }

    // ---- bodies and colliders ----

    internal void AddBody(RigidBody rb)
    {
        EnsureRecord(rb);
        _colliderScratch.Clear();
        rb.Object.GetComponentsInChildren(_colliderScratch);
        for (var i = 0; i < _colliderScratch.Count; i++)
        {
            var c = _colliderScratch[i];
            if (c.Record == null || c.Record == rb.Record || c is CharacterMover) continue;
            if (c.FindBody() != rb) continue;
            RemoveCollider(c);
            AddCollider(c);
        }
        _colliderScratch.Clear();
    }

    private BodyRecord EnsureRecord(RigidBody rb)
    {
        if (rb.Record != null) return rb.Record;
        var t = rb.Transform;
        var body = _world.CreateRigidBody();
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        rb.ApplySettings(body);
        var r = new BodyRecord(body, BodyKind.Moving, t) { Owner = rb, SyncedPosition = t.Position, SyncedRotation = t.Rotation };
        body.Tag = r;
        rb.Record = r;
        Track(r);
        InsertByDepth(r);
        if (WantsQueryOnly(r)) ToQueryTree(r);
        else _simulatedStale = true;
        return r;
    }

    private void InsertByDepth(BodyRecord r)
    {
        var depth = 0;
        for (var t = r.Follow.Parent; t != null; t = t.Parent) depth++;
        r.Depth = depth;
        var at = _moving.Count;
        while (at > 0 && _moving[at - 1].Depth > depth) at--;
        _moving.Insert(at, r);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var r = rb.Record;
        if (r == null) return;
        rb.RememberMotion();
        InvalidateJoints(r);
        _colliderScratch.Clear();
        _colliderScratch.AddRange(r.Colliders);
        for (var i = 0; i < _colliderScratch.Count; i++) DetachCollider(_colliderScratch[i]);
        DestroyRecord(r);
        rb.Record = null;
        rb.Leaving = true;
        try
        {
            for (var i = 0; i < _colliderScratch.Count; i++)
            {
                var c = _colliderScratch[i];
                if (c.IsActiveAndEnabled) AddCollider(c);
            }
        }
        finally
        {
            rb.Leaving = false;
            _colliderScratch.Clear();
        }
    }

    internal void AddCollider(Collider c)
    {
        if (c.Record != null) return;
        var t = c.Transform;
        var scale = t.LossyScale;
        c.BuiltScale = scale;
        c.TriggerLayer = c.Object.Layer;
        BodyRecord r;
        _shapeScratch.Clear();
        if (c is CharacterMover mover)
        {
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Kinematic;
            body.AffectedByGravity = false;
            body.Position = (t.Position + mover.Center).ToJ();
            r = new BodyRecord(body, BodyKind.Mover, t) { SyncedPosition = t.Position, SyncedRotation = t.Rotation };
            body.Tag = r;
            Track(r);
            _movers.Add(r);
            _shapeScratch.Add(mover.CreateShape(Vector3.One));
        }
        else
        {
            var rb = c.FindBody();
            if (rb != null)
            {
                r = EnsureRecord(rb);
                var bt = rb.Transform;
                var invRot = Quaternion.Inverse(bt.Rotation);
                var relPos = Vector3.Transform(t.Position - bt.Position, invRot);
                var relRot = Quaternion.Normalize(invRot * t.Rotation);
                c.CreateShapes(scale, relPos, relRot, _shapeScratch);
            }
            else
            {
                var body = _world.CreateRigidBody();
                body.Position = t.Position.ToJ();
                body.Orientation = t.Rotation.ToJ();
                body.MotionType = MotionType.Static;
                r = new BodyRecord(body, BodyKind.Static, t) { SyncedPosition = t.Position, SyncedRotation = t.Rotation, QueryOnly = c.QueryOnly };
                body.Tag = r;
                Track(r);
                c.CreateShapes(scale, Vector3.Zero, Quaternion.Identity, _shapeScratch);
            }
        }
        c.Record = r;
        r.Colliders.Add(c);
        c.Object.PhysicsColliders++;
        if (t != r.Follow) Link(t, r);
        c.Shapes.AddRange(_shapeScratch);
        _shapeScratch.Clear();
        if (r.QueryOnly)
        {
            AddQueryParts(r, c);
            return;
        }
        for (var i = 0; i < c.Shapes.Count; i++) r.Body.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        if (r.Kind == BodyKind.Moving) r.Body.SetMassInertia(r.Owner!.Mass);
        if (c.IsTrigger) AddTrigger(c);
        else QueueTriggerTest(c);
        _overlapsDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        var r = c.Record;
        if (r == null) return;
        DetachCollider(c);
        if (r.Kind != BodyKind.Moving) DestroyRecord(r);
        else if (r.Body.IsValid && !r.QueryOnly) r.Body.SetMassInertia(r.Owner!.Mass);
    }

    /// <summary>Makes a collider's shapes again after a size, centre, trigger flag or scale change.</summary>
    internal void RebuildCollider(Collider c)
    {
        if (c.Record == null) return;
        RemoveCollider(c);
        if (c.IsActiveAndEnabled) AddCollider(c);
    }

    private void DetachCollider(Collider c)
    {
        var r = c.Record!;
        if (r.QueryOnly) RemoveQueryParts(c);
        else if (r.Body.IsValid)
        {
            for (var i = 0; i < c.Shapes.Count; i++)
                r.Body.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        r.Colliders.Remove(c);
        c.Record = null;
        c.Object.PhysicsColliders--;
        if (c.Transform != r.Follow) Unlink(c.Transform, r);
        if (c.TriggerRegistered) RemoveTrigger(c);
        else QueueTriggerTest(c);
        _overlapsDirty = true;
    }

    private void DestroyRecord(BodyRecord r)
    {
        InvalidateJoints(r);
        if (r.Body.IsValid) _world.Remove(r.Body);
        _bodies.Remove(r);
        r.Gone = true;
        Unlink(r.Follow, r);
        if (r.InSimulated) _simulatedStale = true;
        if (r.Kind == BodyKind.Moving) _moving.Remove(r);
        else if (r.Kind == BodyKind.Mover) _movers.Remove(r);
    }
}

internal enum BodyKind
{
    Static,
    Moving,
    Mover,
}

/// <summary>What the engine keeps about one body of the physics library (its tag).</summary>
internal sealed class BodyRecord(JBody body, BodyKind kind, Transform follow)
{
    public readonly JBody Body = body;
    public readonly BodyKind Kind = kind;

    /// <summary>The transform the body follows or writes.</summary>
    public readonly Transform Follow = follow;

    /// <summary>The rigid body component of a moving body.</summary>
    public RigidBody? Owner;

    public readonly List<Collider> Colliders = new();

    /// <summary>Bodies are synced in the order they were made.</summary>
    public long MadeOrder;

    /// <summary>Waiting in the list of bodies to sync; taken out of the world; listed among the simulated bodies.</summary>
    public bool SyncQueued, Gone, InSimulated;

    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation;
    public int Depth;

    /// <summary>A kinematic body that only queries see: its shapes are in the query tree, the library body is static and bare.</summary>
    public bool QueryOnly;

    /// <summary>The pose before the last move of a query-only body, and the clock times of both (for the velocity it starts with).</summary>
    public Vector3 PreviousPosition;
    public Quaternion PreviousRotation;
    public double PreviousTime, SyncTime;

    /// <summary>The pose at which the body was last tested against the static triggers.</summary>
    public JVector TriggerTestedPosition;
    public JQuaternion TriggerTestedOrientation;

    /// <summary>Bodies joined to this one by a joint; they do not collide with it.</summary>
    public readonly List<BodyRecord> Joined = new();
}
