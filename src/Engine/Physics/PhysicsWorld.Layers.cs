using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Corvane.Engine;

public sealed partial class PhysicsWorld
{
    // Row a, bit b: layers a and b collide. Kept symmetric.
    private readonly uint[] _layerCollision = new uint[32];

    /// <summary>Switches collisions between two layers on or off (both orders; a layer with itself too). Contacts that exist are dropped at once.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        RequeryStaticTriggers();
        if (collide)
        {
            _layerCollision[a] |= 1u << b;
            _layerCollision[b] |= 1u << a;
            return;
        }
        _layerCollision[a] &= ~(1u << b);
        _layerCollision[b] &= ~(1u << a);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var r = _bodies[i];
            if (r.Kind == BodyKind.Static) continue;
            for (var c = 0; c < r.Colliders.Count; c++)
            {
                var layer = r.Colliders[c].Object.Layer;
                if (layer != a && layer != b) continue;
                r.Body.ClearContactCache();
                r.Body.SetActivationState(true);
                break;
            }
        }
    }

    /// <summary>Whether colliders on these two layers collide (and meet in triggers and character moves).</summary>
    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerCollision[a] & (1u << b)) != 0;
    }

    private bool LayersCollide(int a, int b) =>
        (uint)a < 32 && (uint)b < 32 && (_layerCollision[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    /// <summary>Decides which shape pairs the world tests for contact: no triggers, no parts of one joint, only layer pairs that are switched on.</summary>
    private sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            var ba = ((RigidBodyShape)proxyA).RigidBody;
            var bb = ((RigidBodyShape)proxyB).RigidBody;
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            if (ba.Tag is BodyRecord ra && bb.Tag is BodyRecord rb && ra.Joined.Count > 0 && ra.Joined.Contains(rb)) return false;
            return physics.LayersCollide(ca.Object.Layer, cb.Object.Layer);
        }
    }
}
