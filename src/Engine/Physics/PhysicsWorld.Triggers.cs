using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Corvane.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _triggers = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private bool _overlapsDirty;
    private bool _dispatching;

    private readonly record struct TriggerEvent(Collider Trigger, Collider Other, bool Entered);

    /// <summary>Collects proxies from a tree query into a list without allocating.</summary>
    private readonly struct ProxySink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    private void AddTrigger(Collider c)
    {
        c.Inside ??= new List<Collider>();
        c.InsideNext ??= new List<Collider>();
        c.TriggerRegistered = true;
        _triggers.Add(c);
    }

    // A trigger that leaves the world forgets what was inside it without reporting.
    private void RemoveTrigger(Collider c)
    {
        c.Inside!.Clear();
        c.InsideNext!.Clear();
        c.TriggerRegistered = false;
        _triggers.Remove(c);
    }

    /// <summary>Tests every trigger against the shapes around it and reports who entered and who left since the last test.</summary>
    private void UpdateTriggers()
    {
        _overlapsDirty = false;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var next = trigger.InsideNext!;
            next.Clear();
            for (var s = 0; s < trigger.Shapes.Count; s++)
                CollectOverlaps(trigger, trigger.Shapes[s], next);
            var inside = trigger.Inside!;
            for (var k = 0; k < next.Count; k++)
                if (!inside.Contains(next[k])) _events.Add(new TriggerEvent(trigger, next[k], true));
            for (var k = 0; k < inside.Count; k++)
                if (!next.Contains(inside[k])) _events.Add(new TriggerEvent(trigger, inside[k], false));
            trigger.InsideNext = inside;
            trigger.Inside = next;
        }
        DispatchTriggerEvents();
    }

    private void CollectOverlaps(Collider trigger, RigidBodyShape shape, List<Collider> into)
    {
        _candidates.Clear();
        var box = shape.WorldBoundingBox;
        var sink = new ProxySink(_candidates);
        _world.DynamicTree.Query(ref sink, in box);
        var body = shape.RigidBody;
        var layer = trigger.Object.Layer;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not IColliderShape part) continue;
            var other = part.Owner;
            if (other.IsTrigger || other.Record == null || other.Record == trigger.Record || other.Object == trigger.Object) continue;
            if (!LayersCollide(layer, other.Object.Layer) || into.Contains(other)) continue;
            var otherShape = (RigidBodyShape)_candidates[i];
            var otherBody = otherShape.RigidBody;
            JQuaternion oa = body.Orientation, ob = otherBody.Orientation;
            JVector pa = body.Position, pb = otherBody.Position;
            if (NarrowPhase.Overlap(in shape, in otherShape, in oa, in ob, in pa, in pb)) into.Add(other);
        }
        _candidates.Clear();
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
