using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Corvane.Engine;

// Trigger volumes cost what moves. A trigger without a rigid body (a static trigger) is queried against
// everything around it only when it is added, moved or the layer rules change; a static collider is
// tested against the static triggers only when it is added, removed, moved or put on another layer; a body is tested against
// them only in steps in which it moved (a sleeping body costs nothing). Triggers that move with a body
// are few and small, and query everything around them every step.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _staticTriggers = new();
    private readonly List<Collider> _movingTriggers = new();
    private readonly List<Collider> _triggersToQuery = new();
    private readonly List<Collider> _collidersToTest = new();
    private readonly List<Collider> _found = new();
    private readonly List<Collider> _gone = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private int _queryStamp;
    private int _triggerPass;
    private bool _overlapsDirty;
    private bool _dispatching;

    private static readonly Comparison<Collider> ByCreation = static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex);

    private readonly record struct TriggerEvent(Collider Trigger, Collider Other, bool Entered);

    /// <summary>Collects proxies from a tree query into a list without allocating.</summary>
    private readonly struct ProxySink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    private void AddTrigger(Collider c)
    {
        c.Inside ??= new HashSet<Collider>(ReferenceEqualityComparer.Instance);
        c.TriggerRegistered = true;
        c.StaticTrigger = c.Record!.Kind == BodyKind.Static;
        if (c.StaticTrigger)
        {
            _staticTriggers.Add(c);
            QueueTriggerQuery(c);
        }
        else
        {
            _movingTriggers.Add(c);
        }
    }

    // A trigger that leaves the world forgets what was inside it without reporting.
    private void RemoveTrigger(Collider c)
    {
        c.Inside!.Clear();
        c.TriggerRegistered = false;
        if (c.StaticTrigger) _staticTriggers.Remove(c);
        else _movingTriggers.Remove(c);
    }

    /// <summary>The trigger is queried against everything around it in the next trigger update.</summary>
    private void QueueTriggerQuery(Collider trigger)
    {
        if (trigger.QueuedForQuery) return;
        trigger.QueuedForQuery = true;
        _triggersToQuery.Add(trigger);
    }

    /// <summary>The collider is tested against the static triggers in the next trigger update (it was added, removed or moved).</summary>
    private void QueueTriggerTest(Collider c)
    {
        if (c.QueuedForTest) return;
        c.QueuedForTest = true;
        _collidersToTest.Add(c);
    }

    /// <summary>Layer rules changed: every static trigger looks at its surroundings again.</summary>
    private void RequeryStaticTriggers()
    {
        for (var i = 0; i < _staticTriggers.Count; i++) QueueTriggerQuery(_staticTriggers[i]);
    }

    /// <summary>Brings what is inside every trigger up to date and reports who entered and who left since the last update.</summary>
    private void UpdateTriggers()
    {
        _overlapsDirty = false;
        var pass = ++_triggerPass;
        for (var i = 0; i < _triggersToQuery.Count; i++)
        {
            var trigger = _triggersToQuery[i];
            trigger.QueuedForQuery = false;
            if (!trigger.TriggerRegistered || !trigger.StaticTrigger) continue;
            QueryTrigger(trigger);
            trigger.QueriedInPass = pass;
        }
        _triggersToQuery.Clear();

        for (var i = 0; i < _collidersToTest.Count; i++)
        {
            var c = _collidersToTest[i];
            c.QueuedForTest = false;
            TestAgainstStaticTriggers(c, pass);
        }
        _collidersToTest.Clear();

        if (_staticTriggers.Count > 0)
        {
            TestMovedBodies(Simulated, pass);
            TestMovedBodies(_movers, pass);
        }

        for (var i = 0; i < _movingTriggers.Count; i++) QueryTrigger(_movingTriggers[i]);
        DispatchTriggerEvents();
    }

    private void TestMovedBodies(List<BodyRecord> records, int pass)
    {
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i];
            var body = r.Body;
            var position = body.Position;
            var orientation = body.Orientation;
            if (position == r.TriggerTestedPosition && orientation == r.TriggerTestedOrientation) continue;
            r.TriggerTestedPosition = position;
            r.TriggerTestedOrientation = orientation;
            for (var c = 0; c < r.Colliders.Count; c++)
            {
                var col = r.Colliders[c];
                if (!col.TriggerRegistered) TestAgainstStaticTriggers(col, pass);
            }
        }
    }

    /// <summary>Compares where one collider is now with what the static triggers hold (those queried in this pass are already right).</summary>
    private void TestAgainstStaticTriggers(Collider c, int pass)
    {
        var inWorld = c.Record is { QueryOnly: false } && !c.IsTrigger;
        for (var i = 0; i < _staticTriggers.Count; i++)
        {
            var trigger = _staticTriggers[i];
            if (trigger.QueriedInPass == pass) continue;
            var inside = trigger.Inside!;
            if (inWorld && Overlaps(trigger, c))
            {
                if (inside.Add(c)) _events.Add(new TriggerEvent(trigger, c, true));
            }
            else if (inside.Remove(c))
            {
                _events.Add(new TriggerEvent(trigger, c, false));
            }
        }
    }

    /// <summary>Queries everything around a trigger and replaces what it holds, reporting the differences.</summary>
    private void QueryTrigger(Collider trigger)
    {
        var stamp = ++_queryStamp;
        _found.Clear();
        for (var s = 0; s < trigger.Shapes.Count; s++)
            CollectOverlaps(trigger, trigger.Shapes[s], stamp, _found);
        var inside = trigger.Inside!;
        for (var k = 0; k < _found.Count; k++)
            if (inside.Add(_found[k])) _events.Add(new TriggerEvent(trigger, _found[k], true));
        // Everything found is inside now, so more inside than found means someone left.
        if (inside.Count > _found.Count)
        {
            foreach (var c in inside)
                if (c.SeenStamp != stamp) _gone.Add(c);
            // The set iterates in hash-code order, which differs between runs: report who left in creation order.
            if (_gone.Count > 1) _gone.Sort(ByCreation);
            for (var k = 0; k < _gone.Count; k++)
            {
                inside.Remove(_gone[k]);
                _events.Add(new TriggerEvent(trigger, _gone[k], false));
            }
            _gone.Clear();
        }
        _found.Clear();
    }

    private void CollectOverlaps(Collider trigger, RigidBodyShape shape, int stamp, List<Collider> into)
    {
        var box = shape.WorldBoundingBox;
        QueryCandidates(in box, queryParts: false);
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not IColliderShape part) continue;
            var other = part.Owner;
            if (other.SeenStamp == stamp || !CanMeet(trigger, other)) continue;
            if (!ShapesOverlap(shape, (RigidBodyShape)_candidates[i])) continue;
            other.SeenStamp = stamp;
            into.Add(other);
        }
        _candidates.Clear();
    }

    private bool CanMeet(Collider trigger, Collider other) =>
        !other.IsTrigger && other.Record is { QueryOnly: false } && other.Record != trigger.Record && other.Object != trigger.Object
        && LayersCollide(trigger.Object.Layer, other.Object.Layer);

    /// <summary>Whether any shape of the collider overlaps any shape of the trigger.</summary>
    private bool Overlaps(Collider trigger, Collider other)
    {
        if (!CanMeet(trigger, other)) return false;
        for (var a = 0; a < trigger.Shapes.Count; a++)
        {
            var shape = trigger.Shapes[a];
            var box = shape.WorldBoundingBox;
            for (var b = 0; b < other.Shapes.Count; b++)
            {
                var otherShape = other.Shapes[b];
                var otherBox = otherShape.WorldBoundingBox;
                if (JBoundingBox.Disjoint(in box, in otherBox)) continue;
                if (FillsItsBox(shape) && JBoundingBox.Contains(in box, in otherBox)) return true;
                if (ShapesOverlap(shape, otherShape)) return true;
            }
        }
        return false;
    }

    // An unturned box is its own bounding box, so what lies wholly in that box is inside without the exact test
    // (bodies in the middle of a large area volume, the common case, need no more than that).
    private static bool FillsItsBox(RigidBodyShape shape)
    {
        if (shape is not BoxPart) return false;
        var q = shape.RigidBody.Orientation;
        return q.X == 0f && q.Y == 0f && q.Z == 0f;
    }

    private static bool ShapesOverlap(RigidBodyShape shape, RigidBodyShape otherShape)
    {
        var body = shape.RigidBody;
        var otherBody = otherShape.RigidBody;
        JQuaternion oa = body.Orientation, ob = otherBody.Orientation;
        JVector pa = body.Position, pb = otherBody.Position;
        return NarrowPhase.Overlap(in shape, in otherShape, in oa, in ob, in pa, in pb);
    }

    private void DispatchTriggerEvents()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Hooks may enable, disable or move colliders; events they cause are appended and sent in this same pass.
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                if (e.Trigger.Exists) Notify(e.Trigger.Object, e.Other, e.Entered);
                if (e.Other.Exists) Notify(e.Other.Object, e.Trigger, e.Entered);
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    private void Notify(SceneObject target, Collider other, bool entered)
    {
        if (!target.Exists) return;
        var list = target.Components;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (entered) c.TriggerEntered(other);
                else c.TriggerLeft(other);
            }
            catch (Exception ex) when (ex is not HookException)
            {
                _engine.ReportHookError(c, entered ? "trigger entered" : "trigger left", ex);
            }
        }
    }
}
