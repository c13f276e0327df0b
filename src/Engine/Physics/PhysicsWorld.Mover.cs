using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corvane.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>The farthest a shape query reaches from the origin on each axis, metres; beyond it bounds and sums would overflow.</summary>
    public const float MaxQueryCoordinate = 1e7f;

    /// <summary>True for a point that shape queries can work with: finite and within ±<see cref="MaxQueryCoordinate"/>.</summary>
    public static bool IsQueryable(Vector3 p) =>
        MathF.Abs(p.X) <= MaxQueryCoordinate && MathF.Abs(p.Y) <= MaxQueryCoordinate && MathF.Abs(p.Z) <= MaxQueryCoordinate;

    /// <summary>Sweeps a mover's capsule from <paramref name="center"/>; the hit normal faces the capsule.</summary>
    internal bool SweepMover(CharacterMover mover, Vector3 center, Vector3 direction, float distance, out RaycastHit hit)
    {
        hit = default;
        if (!IsQueryable(center) || !IsQueryable(direction) || !(distance is >= 0f and <= MaxQueryCoordinate)) return false;
        SetFilter(0u, false, mover, Math.Clamp(mover.Object.Layer, 0, 31));
        _queryOrigin = center;
        _queryDirection = direction;
        var p = center.ToJ();
        var d = direction.ToJ();
        var identity = JQuaternion.Identity;
        var radius = MathF.Max(mover.Radius, 1e-3f);
        var found = _world.DynamicTree.SweepCastCapsule(radius, mover.HalfLength, in identity, in p, in d, distance,
            _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda);
        var partMax = found ? lambda : distance;
        if (QueryPartsWanted() && partMax > 0f && _partTree.SweepCastCapsule(radius, mover.HalfLength, in identity, in p, in d, partMax,
                _sweepPre, null, out var part, out _, out var partB, out var partNormal, out var partLambda))
        {
            (found, proxy, pointB, normal, lambda) = (true, part, partB, partNormal, partLambda);
        }
        if (!found) return false;
        var h = MakeSweepHit(((IColliderShape)proxy!).Owner, pointB, normal, lambda);
        hit = new RaycastHit(h.Point, h.Normal, h.Distance, h.Collider);
        return true;
    }

    /// <summary>Pushes a mover's capsule out of the solid shapes it overlaps; returns the new centre.</summary>
    internal Vector3 Depenetrate(CharacterMover mover, Vector3 center)
    {
        if (!IsQueryable(center)) return center;
        var r = MathF.Max(mover.Radius, 1e-3f);
        var half = mover.HalfLength;
        var skin = MathF.Max(mover.SkinWidth, 1e-3f);
        // The capsule is grown by the skin, so that it ends a skin's width away from what it touched.
        var capsule = SupportPrimitives.CreateCapsule(r + skin, half);
        var identity = JQuaternion.Identity;
        SetFilter(0u, false, mover, Math.Clamp(mover.Object.Layer, 0, 31));
        for (var iteration = 0; iteration < 4; iteration++)
        {
            var c = center.ToJ();
            var ext = new JVector(r + skin, half + r + skin, r + skin);
            var box = new JBoundingBox(c - ext, c + ext);
            // Each push moves the capsule for the next test, so the order of the shapes decides where it ends.
            QueryCandidates(in box, queryParts: true);
            var moved = false;
            for (var i = 0; i < _candidates.Count; i++)
            {
                var proxy = _candidates[i];
                if (!Accept(proxy)) continue;
                var shape = PoseOf(proxy, out var pb, out var ob);
                var pa = center.ToJ();
                if (!NarrowPhase.MprEpa(in capsule, in shape, in identity, in ob, in pa, in pb, out _, out _, out var normal, out var depth)) continue;
                if (depth <= 1e-5f) continue;
                // Moving the other shape along the normal separates them, so the capsule goes the other way.
                center -= normal.ToNumerics() * (depth + 1e-4f);
                moved = true;
            }
            _candidates.Clear();
            if (!moved) break;
        }
        return center;
    }

    internal void PlaceMover(CharacterMover mover, Vector3 center)
    {
        var r = mover.Record!;
        r.Body.Position = center.ToJ();
        r.SyncedPosition = mover.Transform.Position;
        r.SyncedRotation = mover.Transform.Rotation;
    }
}
