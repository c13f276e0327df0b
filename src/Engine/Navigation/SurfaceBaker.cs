using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corvane.Engine;

/// <summary>
/// Bakes a <see cref="NavigationSurface"/> in steps. The static colliders are copied into a private physics
/// world, so a scene still being built (not yet in the engine's world) bakes the same as a live one, and
/// the bake never depends on what else the engine's world holds. Each cell is sampled by one downward ray
/// (the nearest top of a walkable or obstacle layer) and, where the ground is walkable, by spheres of the
/// agent's radius stacked over its body height against the obstacle layers. The private world is filled on the
/// caller's thread (where the scene is, and where Jitter's ids are drawn); one worker thread then samples every
/// cell in a fixed order and finishes the surface while the caller's steps go on, so two bakes of one scene give
/// the same surface, and a scene's build takes as many steps as the rows would have taken.
/// </summary>
internal sealed class SurfaceBaker
{
    private readonly NavigationBakeSettings _settings;
    private readonly List<Collider> _colliders;
    private readonly World _world = new();
    private readonly List<RigidBodyShape> _shapes = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly DynamicTree.RayCastFilterPre _surfaceOnly;
    private readonly uint _walkable;
    private readonly uint _obstacles;
    private uint _rayMask;

    private SurfaceBaker(NavigationBakeSettings settings, List<Collider> colliders)
    {
        _settings = settings;
        _colliders = colliders;
        _walkable = (uint)settings.WalkableLayers.Value;
        _obstacles = (uint)settings.ObstacleLayers.Value;
        _surfaceOnly = p => On(_rayMask, p);
    }

    /// <summary>Whether a shape of the private world is on a layer of <paramref name="mask"/>: the layer is kept on its body, so the sampling reads no scene object.</summary>
    private static bool On(uint mask, IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.Tag: int layer } && ((mask >> layer) & 1u) != 0;

    /// <summary>
    /// The bake as steps; each yields its progress (0 to 1), and the last hands over the surface, which a worker
    /// thread samples and finishes meanwhile (the task completes with it).
    /// </summary>
    public static IEnumerable<float> Run(NavigationBakeSettings settings, List<Collider> colliders, Action<Task<NavigationSurface>> done)
    {
        settings.Validate();
        var baker = new SurfaceBaker(settings, colliders);
        var handedOver = false;
        try
        {
            foreach (var p in baker.Steps(done, () => handedOver = true)) yield return p;
        }
        finally
        {
            if (!handedOver) baker._world.Dispose();
        }
    }

    private IEnumerable<float> Steps(Action<Task<NavigationSurface>> done, Action handedOver)
    {
        // The world is filled in two steps: the shapes and bodies first (in the order their ids are drawn),
        // then the shapes are put on their bodies, which places them in the world's tree.
        var bodies = CreateBodies();
        yield return 0.025f;
        var bounds = FillWorld(bodies);
        yield return 0.05f;

        var s = _settings;
        var cs = s.CellSize;
        Vector2 min, max;
        if (s.AreaMin.HasValue)
        {
            min = Vector2.Min(s.AreaMin.Value, s.AreaMax!.Value);
            max = Vector2.Max(s.AreaMin.Value, s.AreaMax.Value);
        }
        else
        {
            // One spare cell around the colliders, so the outer rim reads as an edge.
            min = new Vector2(bounds.Min.X, bounds.Min.Z) - new Vector2(cs);
            max = new Vector2(bounds.Max.X, bounds.Max.Z) + new Vector2(cs);
        }
        var width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        var depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cs));
        var surface = new NavigationSurface(min, width, depth, cs);
        var kind = new CellKind[surface.CellCount];
        var top = bounds.Max.Y + 1f;
        var drop = top - bounds.Min.Y + 2f;
        var minUp = MathF.Cos(s.MaxSlope * MathF.PI / 180f);

        // From here on only the private world is read: a worker thread samples the rows and finishes the surface,
        // alone and in the same order as ever, so the surface is the same. Rays and overlaps draw no ids.
        var baked = Task.Run(() =>
        {
            try
            {
                for (var z = 0; z < depth; z++)
                    for (var x = 0; x < width; x++)
                        SampleColumn(surface, kind, z * width + x, top, drop, minUp);
                Link(surface, kind);
                Erode(surface, kind);
                Link(surface, kind);
                NumberRegions(surface, kind);
                surface.PreparePaths();
                return surface;
            }
            finally
            {
                _world.Dispose();
            }
        });
        handedOver();

        // The steps the rows had when they were sampled here: a load takes as many frames as it always did.
        for (var z = 0; z < depth; z++)
            if ((z + 1) % Math.Max(1, s.RowsPerStep) == 0 && z + 1 < depth)
                yield return 0.05f + 0.85f * (z + 1) / depth;
        done(baked);
        yield return 1f;
    }

    private enum CellKind : byte
    {
        /// <summary>Nothing to stand on, too steep, or under the top of an obstacle: agents keep their radius from it.</summary>
        Edge,
        /// <summary>Ground, but an obstacle is within the agent's radius at body height.</summary>
        Blocked,
        Walkable,
    }

    /// <summary>The shapes of every collider of the walkable and obstacle layers, each set on a static body of its own.</summary>
    private List<(Jitter2.Dynamics.RigidBody Body, RigidBodyShape[] Shapes)> CreateBodies()
    {
        var bodies = new List<(Jitter2.Dynamics.RigidBody, RigidBodyShape[])>();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var layer = c.Object.Layer;
            if ((uint)layer >= 32 || (((_walkable | _obstacles) >> layer) & 1u) == 0) continue;
            var t = c.Transform;
            _shapes.Clear();
            c.CreateShapes(t.LossyScale, Vector3.Zero, Quaternion.Identity, _shapes);
            if (_shapes.Count == 0) continue;
            var body = _world.CreateRigidBody();
            body.Tag = layer;
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            body.MotionType = MotionType.Static;
            bodies.Add((body, _shapes.ToArray()));
        }
        _shapes.Clear();
        return bodies;
    }

    /// <summary>Puts the shapes on their bodies and returns the bounds of them all.</summary>
    private static JBoundingBox FillWorld(List<(Jitter2.Dynamics.RigidBody Body, RigidBodyShape[] Shapes)> bodies)
    {
        var any = false;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        foreach (var (body, shapes) in bodies)
            for (var k = 0; k < shapes.Length; k++)
            {
                body.AddShape(shapes[k], MassInertiaUpdateMode.Preserve);
                var box = shapes[k].WorldBoundingBox;
                min = JVector.Min(min, box.Min);
                max = JVector.Max(max, box.Max);
                any = true;
            }
        return any ? new JBoundingBox(min, max) : new JBoundingBox(JVector.Zero, JVector.Zero);
    }

    private void SampleColumn(NavigationSurface surface, CellKind[] kind, int cell, float top, float drop, float minUp)
    {
        var centre = surface.CellCenter(cell);
        _rayMask = _walkable | _obstacles;
        var origin = new JVector(centre.X, top, centre.Z);
        var down = new JVector(0f, -1f, 0f);
        if (!_world.DynamicTree.RayCast(origin, down, drop, _surfaceOnly, null, out var proxy, out var normal, out var lambda))
        {
            surface.Height[cell] = top - drop;
            return;
        }
        var height = top - lambda;
        surface.Height[cell] = height;
        if (!On(_walkable, proxy!)) return;
        var n = normal.ToNumerics();
        var len = n.Length();
        if (len < 1e-6f) return;
        n /= len;
        if (n.Y < minUp) return;
        surface.SlopeX[cell] = -n.X / n.Y;
        surface.SlopeZ[cell] = -n.Z / n.Y;
        kind[cell] = ClearAbove(new Vector3(centre.X, height, centre.Z)) ? CellKind.Walkable : CellKind.Blocked;
    }

    /// <summary>Whether no obstacle comes within the agent's radius between its step height and its head.</summary>
    private bool ClearAbove(Vector3 ground)
    {
        var s = _settings;
        var r = MathF.Max(s.AgentRadius, s.CellSize * 0.5f);
        var lowest = s.StepHeight + r;
        var highest = MathF.Max(lowest, s.AgentHeight - r);
        var count = 1 + (int)MathF.Ceiling((highest - lowest) / r);
        for (var i = 0; i < count; i++)
        {
            var y = count == 1 ? lowest : lowest + (highest - lowest) * i / (count - 1);
            if (Overlaps(ground + new Vector3(0f, y, 0f), r)) return false;
        }
        return true;
    }

    private bool Overlaps(Vector3 centre, float radius)
    {
        var c = centre.ToJ();
        var ext = new JVector(radius);
        var box = new JBoundingBox(c - ext, c + ext);
        _candidates.Clear();
        var sink = new Sink(_candidates);
        _world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        var hit = false;
        for (var i = 0; i < _candidates.Count && !hit; i++)
        {
            if (!On(_obstacles, _candidates[i])) continue;
            var shape = (RigidBodyShape)_candidates[i];
            hit = !shape.Distance(in sphere, in identity, in c, out _, out _, out _, out var distance) || distance <= 0f;
        }
        _candidates.Clear();
        return hit;
    }

    private readonly struct Sink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    /// <summary>
    /// Links each walkable cell to the walkable neighbours it steps to: the height change left over after what
    /// the two cells' slopes explain must not pass the step limit. Diagonals need both side cells linked.
    /// </summary>
    private void Link(NavigationSurface surface, CellKind[] kind)
    {
        var w = surface.Width;
        var d = surface.Depth;
        var cs = surface.CellSize;
        var step = _settings.StepHeight;
        for (var z = 0; z < d; z++)
            for (var x = 0; x < w; x++)
            {
                var cell = z * w + x;
                byte links = 0;
                if (kind[cell] == CellKind.Walkable)
                {
                    for (var k = 0; k < 4; k++)
                    {
                        var nx = x + NavigationSurface.StepX[k];
                        var nz = z + NavigationSurface.StepZ[k];
                        if ((uint)nx >= (uint)w || (uint)nz >= (uint)d) continue;
                        var next = nz * w + nx;
                        if (kind[next] != CellKind.Walkable) continue;
                        var expected = 0.5f * cs * ((surface.SlopeX[cell] + surface.SlopeX[next]) * NavigationSurface.StepX[k]
                                                  + (surface.SlopeZ[cell] + surface.SlopeZ[next]) * NavigationSurface.StepZ[k]);
                        if (MathF.Abs(surface.Height[next] - surface.Height[cell] - expected) <= step) links |= (byte)(1 << k);
                    }
                }
                surface.Links[cell] = links;
            }
        for (var cell = 0; cell < surface.CellCount; cell++)
        {
            var links = surface.Links[cell];
            for (var k = 4; k < 8; k++)
            {
                var sx = NavigationSurface.StepX[k];
                var sz = NavigationSurface.StepZ[k];
                var kx = sx > 0 ? 0 : 1;
                var kz = sz > 0 ? 2 : 3;
                if ((links & (1 << kx)) == 0 || (links & (1 << kz)) == 0) continue;
                var viaX = cell + sx;
                var viaZ = cell + sz * w;
                if ((surface.Links[viaX] & (1 << kz)) == 0 || (surface.Links[viaZ] & (1 << kx)) == 0) continue;
                links |= (byte)(1 << k);
            }
            surface.Links[cell] = links;
        }
    }

    /// <summary>
    /// Takes away walkable cells nearer than the agent radius to an edge: a cell with nothing to stand on,
    /// too steep, under an obstacle's top, or a ledge (a walkable cell that cannot step to a walkable side
    /// neighbour). Distances run over cell centres (two passes of a 10/14 chamfer), plus half a cell for
    /// the border inside the edge cell.
    /// </summary>
    private void Erode(NavigationSurface surface, CellKind[] kind)
    {
        var w = surface.Width;
        var d = surface.Depth;
        var n = surface.CellCount;
        var dist = new int[n];
        for (var cell = 0; cell < n; cell++)
        {
            var seed = kind[cell] == CellKind.Edge || kind[cell] == CellKind.Walkable && IsLedge(surface, kind, cell);
            dist[cell] = seed ? 0 : int.MaxValue / 2;
        }
        for (var z = 0; z < d; z++)
            for (var x = 0; x < w; x++)
            {
                var c = z * w + x;
                if (x > 0) dist[c] = Math.Min(dist[c], dist[c - 1] + 10);
                if (z > 0)
                {
                    dist[c] = Math.Min(dist[c], dist[c - w] + 10);
                    if (x > 0) dist[c] = Math.Min(dist[c], dist[c - w - 1] + 14);
                    if (x < w - 1) dist[c] = Math.Min(dist[c], dist[c - w + 1] + 14);
                }
            }
        for (var z = d - 1; z >= 0; z--)
            for (var x = w - 1; x >= 0; x--)
            {
                var c = z * w + x;
                if (x < w - 1) dist[c] = Math.Min(dist[c], dist[c + 1] + 10);
                if (z < d - 1)
                {
                    dist[c] = Math.Min(dist[c], dist[c + w] + 10);
                    if (x < w - 1) dist[c] = Math.Min(dist[c], dist[c + w + 1] + 14);
                    if (x > 0) dist[c] = Math.Min(dist[c], dist[c + w - 1] + 14);
                }
            }
        var keep = (_settings.AgentRadius + 0.5f * surface.CellSize) / surface.CellSize * 10f - 1e-3f;
        for (var cell = 0; cell < n; cell++)
            if (kind[cell] == CellKind.Walkable && dist[cell] < keep) kind[cell] = CellKind.Blocked;
    }

    private static bool IsLedge(NavigationSurface surface, CellKind[] kind, int cell)
    {
        var w = surface.Width;
        var x = cell % w;
        var z = cell / w;
        for (var k = 0; k < 4; k++)
        {
            var nx = x + NavigationSurface.StepX[k];
            var nz = z + NavigationSurface.StepZ[k];
            if ((uint)nx >= (uint)w || (uint)nz >= (uint)surface.Depth) continue;
            if (kind[nz * w + nx] == CellKind.Walkable && (surface.Links[cell] & (1 << k)) == 0) return true;
        }
        return false;
    }

    /// <summary>Numbers the linked walkable areas 1, 2, ... in cell order; cells that are not walkable keep 0.</summary>
    private static void NumberRegions(NavigationSurface surface, CellKind[] kind)
    {
        var n = surface.CellCount;
        var queue = new int[n];
        var region = 0;
        var walkable = 0;
        for (var start = 0; start < n; start++)
        {
            if (kind[start] != CellKind.Walkable || surface.Region[start] != 0) continue;
            region++;
            var head = 0;
            var tail = 0;
            queue[tail++] = start;
            surface.Region[start] = region;
            while (head < tail)
            {
                var cell = queue[head++];
                walkable++;
                var links = surface.Links[cell];
                for (var k = 0; k < 8; k++)
                {
                    if ((links & (1 << k)) == 0) continue;
                    var next = surface.Neighbour(cell, k);
                    if (surface.Region[next] != 0) continue;
                    surface.Region[next] = region;
                    queue[tail++] = next;
                }
            }
        }
        surface.RegionCount = region;
        surface.WalkableCount = walkable;
    }
}
