using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corvane.Engine;

public sealed partial class PhysicsWorld
{
    // Longest distance a query travels; longer (or infinite) requests are cut to it.
    private const float MaxQueryDistance = 1e6f;

    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayFirstPost = null!;
    private DynamicTree.RayCastFilterPost _rayAllPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepAllPost = null!;

    // The query being run (queries do not nest, and the world is used from one thread).
    private uint _queryMask;
    private bool _queryTriggers;
    private Collider? _queryIgnore;
    private int _queryMoverLayer = -1;
    private Vector3 _queryOrigin;
    private Vector3 _queryDirection;

    private QueryHit[] _hits = new QueryHit[32];
    private int _hitCount;

    private struct QueryHit
    {
        public Collider Collider;
        public float Distance;
        public Vector3 Point;
        public Vector3 Normal;
    }

    // The library keeps the bodies of an island in a set ordered by per-process hash codes and moves them in that
    // order when the island sleeps or wakes, so the tree's layout, and the order it reports boxes in, differs
    // between runs of the same game. Everything that walks a box query's candidates walks them by shape id
    // (given in the order the shapes were added), so that replays and runs with the same seed repeat exactly.
    private static readonly Comparison<IDynamicTreeProxy> ByShapeId =
        static (a, b) => ShapeIdOf(a).CompareTo(ShapeIdOf(b));

    /// <summary>
    /// Fills <see cref="_candidates"/> with the proxies whose boxes overlap <paramref name="box"/>, in the order their
    /// shapes were made; with <paramref name="queryParts"/> the shapes of query-only bodies too.
    /// </summary>
    private void QueryCandidates(in JBoundingBox box, bool queryParts)
    {
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        _world.DynamicTree.Query(ref sink, in box);
        if (queryParts && QueryPartsWanted()) _partTree.Query(ref sink, in box);
        if (_candidates.Count > 1) _candidates.Sort(ByShapeId);
    }

    /// <summary>The nearest accepted ray hit in one tree, passing over shapes the ray starts inside.</summary>
    private bool CastRay(DynamicTree tree, in JVector origin, in JVector dir, float max, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        if (!tree.RayCast(origin, dir, max, _rayPre, null, out proxy, out normal, out lambda)) return false;
        // Rarely the ray starts inside a collider: search again, passing over such colliders.
        return !StartsInside(lambda, normal) || tree.RayCast(origin, dir, max, _rayPre, _rayFirstPost, out proxy, out normal, out lambda);
    }

    private void CreateQueryFilters()
    {
        _rayPre = Accept;
        _sweepPre = Accept;
        _rayFirstPost = static r => !StartsInside(r.Lambda, r.Normal);
        _rayAllPost = RecordRayHit;
        _sweepAllPost = RecordSweepHit;
    }

    /// <summary>
    /// The nearest hit of a ray. The direction is normalised; distances are metres. A ray that starts
    /// inside a collider does not report that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        hit = default;
        if (!BeginQuery(origin, direction, maxDistance, mask, triggers, out var dir, out var max)) return false;
        var o = origin.ToJ();
        var d = dir.ToJ();
        var found = CastRay(_world.DynamicTree, in o, in d, max, out var proxy, out var normal, out var lambda);
        // Query-only shapes count when they are strictly nearer.
        var partMax = found ? lambda : max;
        if (QueryPartsWanted() && partMax > 0f && CastRay(_partTree, in o, in d, partMax, out var part, out var partNormal, out var partLambda))
        {
            (found, proxy, normal, lambda) = (true, part, partNormal, partLambda);
        }
        if (!found) return false;
        hit = new RaycastHit(origin + dir * lambda, normal.ToNumerics(), lambda, ((IColliderShape)proxy!).Owner);
        return true;
    }

    /// <summary>
    /// Every collider a ray passes through (once each, at its nearest hit), nearest first, written into
    /// <paramref name="buffer"/>; returns how many were written (the nearest ones when the buffer is short).
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, RaycastHit[] buffer, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        if (!BeginQuery(origin, direction, maxDistance, mask, triggers, out var dir, out var max)) return 0;
        _hitCount = 0;
        _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, _rayAllPost, out _, out _, out _);
        if (QueryPartsWanted()) _partTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, _rayAllPost, out _, out _, out _);
        return CopyHits(buffer);
    }

    /// <summary>
    /// The first collider a sphere of <paramref name="radius"/> meets when swept from <paramref name="origin"/>.
    /// A sphere that already overlaps a collider at the start reports it at distance 0, with the point at
    /// <paramref name="origin"/> and the normal opposite to the direction.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        hit = default;
        if (!(radius > 0f) || !BeginQuery(origin, direction, maxDistance, mask, triggers, out var dir, out var max)) return false;
        var o = origin.ToJ();
        var d = dir.ToJ();
        var found = _world.DynamicTree.SweepCastSphere(radius, in o, in d, max, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda);
        var partMax = found ? lambda : max;
        if (QueryPartsWanted() && partMax > 0f
            && _partTree.SweepCastSphere(radius, in o, in d, partMax, _sweepPre, null, out var part, out _, out var partB, out var partNormal, out var partLambda))
        {
            (found, proxy, pointB, normal, lambda) = (true, part, partB, partNormal, partLambda);
        }
        if (!found) return false;
        var h = MakeSweepHit(((IColliderShape)proxy!).Owner, pointB, normal, lambda);
        hit = new RaycastHit(h.Point, h.Normal, h.Distance, h.Collider);
        return true;
    }

    /// <summary>Every collider a swept sphere meets (once each), nearest first; overlaps at the start come first at distance 0.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask, RaycastHit[] buffer, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        if (!(radius > 0f) || !BeginQuery(origin, direction, maxDistance, mask, triggers, out var dir, out var max)) return 0;
        _hitCount = 0;
        var o = origin.ToJ();
        var d = dir.ToJ();
        _world.DynamicTree.SweepCastSphere(radius, in o, in d, max, _sweepPre, _sweepAllPost, out _, out _, out _, out _, out _);
        if (QueryPartsWanted()) _partTree.SweepCastSphere(radius, in o, in d, max, _sweepPre, _sweepAllPost, out _, out _, out _, out _, out _);
        return CopyHits(buffer);
    }

    /// <summary>The colliders that overlap a sphere, written into <paramref name="buffer"/> in the order they were added to the world; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] buffer, LayerMask mask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        if (!(radius >= 0f) || buffer.Length == 0 || mask.Value == 0) return 0;
        SetFilter((uint)mask.Value, triggers == TriggerQuery.Collide, null, -1);
        var c = center.ToJ();
        var ext = new JVector(radius, radius, radius);
        var box = new JBoundingBox(c - ext, c + ext);
        QueryCandidates(in box, queryParts: true);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        var count = 0;
        for (var i = 0; i < _candidates.Count && count < buffer.Length; i++)
        {
            var p = _candidates[i];
            if (!Accept(p)) continue;
            var owner = ((IColliderShape)p).Owner;
            if (Array.IndexOf(buffer, owner, 0, count) >= 0) continue;
            if (!((IDistanceTestable)p).Distance(in sphere, in identity, in c, out _, out _, out _, out var distance) || distance <= 0f)
                buffer[count++] = owner;
        }
        _candidates.Clear();
        return count;
    }

    private bool BeginQuery(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, TriggerQuery triggers, out Vector3 dir, out float max)
    {
        var len = direction.Length();
        dir = len > 1e-12f ? direction / len : Vector3.Zero;
        max = MathF.Min(maxDistance, MaxQueryDistance);
        if (!(len > 1e-12f) || !(max > 0f) || mask.Value == 0 || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        SetFilter((uint)mask.Value, triggers == TriggerQuery.Collide, null, -1);
        _queryOrigin = origin;
        _queryDirection = dir;
        return true;
    }

    private void SetFilter(uint mask, bool triggers, Collider? ignore, int moverLayer)
    {
        _queryMask = mask;
        _queryTriggers = triggers;
        _queryIgnore = ignore;
        _queryMoverLayer = moverLayer;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape part) return false;
        var c = part.Owner;
        if (c == _queryIgnore) return false;
        if (c.IsTrigger && !_queryTriggers) return false;
        var layer = c.Object.Layer;
        if ((uint)layer >= 32) return false;
        return _queryMoverLayer < 0 ? (_queryMask & (1u << layer)) != 0 : LayersCollide(_queryMoverLayer, layer);
    }

    private static bool StartsInside(float lambda, in JVector normal) =>
        lambda <= 0f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f;

    private bool RecordRayHit(DynamicTree.RayCastResult r)
    {
        if (StartsInside(r.Lambda, r.Normal)) return false;
        AddHit(((IColliderShape)r.Entity!).Owner, r.Lambda, _queryOrigin + _queryDirection * r.Lambda, r.Normal.ToNumerics());
        return false;
    }

    private bool RecordSweepHit(DynamicTree.SweepCastResult r)
    {
        var h = MakeSweepHit(((IColliderShape)r.Entity!).Owner, r.PointB, r.Normal, r.Lambda);
        AddHit(h.Collider, h.Distance, h.Point, h.Normal);
        return false;
    }

    private QueryHit MakeSweepHit(Collider owner, JVector pointB, JVector normal, float lambda)
    {
        var n = -normal.ToNumerics();
        var len = n.Length();
        if (lambda <= 0f || len < 1e-6f)
            return new QueryHit { Collider = owner, Distance = 0f, Point = _queryOrigin, Normal = -_queryDirection };
        return new QueryHit { Collider = owner, Distance = lambda, Point = pointB.ToNumerics(), Normal = n / len };
    }

    private void AddHit(Collider c, float distance, Vector3 point, Vector3 normal)
    {
        for (var i = 0; i < _hitCount; i++)
        {
            if (_hits[i].Collider != c) continue;
            if (distance < _hits[i].Distance) _hits[i] = new QueryHit { Collider = c, Distance = distance, Point = point, Normal = normal };
            return;
        }
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = new QueryHit { Collider = c, Distance = distance, Point = point, Normal = normal };
    }

    private int CopyHits(RaycastHit[] buffer)
    {
        // Insertion sort: hit lists are short, and this allocates nothing.
        for (var i = 1; i < _hitCount; i++)
        {
            var h = _hits[i];
            var j = i - 1;
            // Equal distances go in creation order: the tree reports hits in an order that differs between runs.
            while (j >= 0 && (_hits[j].Distance > h.Distance
                || (_hits[j].Distance == h.Distance && _hits[j].Collider.CreationIndex > h.Collider.CreationIndex)))
            {
                _hits[j + 1] = _hits[j];
                j--;
            }
            _hits[j + 1] = h;
        }
        var n = Math.Min(_hitCount, buffer.Length);
        for (var i = 0; i < n; i++)
            buffer[i] = new RaycastHit(_hits[i].Point, _hits[i].Normal, _hits[i].Distance, _hits[i].Collider);
        for (var i = 0; i < _hitCount; i++) _hits[i].Collider = null!;
        _hitCount = 0;
        return n;
    }
}
