using System.Numerics;

namespace Corvane.Engine;

/// <summary>How an agent is guided to its destination this frame.</summary>
internal enum FieldState
{
    /// <summary>By a complete distance field.</summary>
    Following,

    /// <summary>Its field is still growing and it had none before.</summary>
    Growing,

    /// <summary>No field was free: it plans a path of its own.</summary>
    NoField,
}

/// <summary>
/// The navigation of one engine: the walkable surface of the active scene, the distance fields that agents
/// share (one per destination cell, grown within a cell budget per frame, rebuilt only when a destination
/// moves to another cell), and the agents, which it moves once per frame right after the frame updates.
/// </summary>
public sealed class NavigationService
{
    private readonly GameEngine _engine;
    private readonly List<NavigationAgent> _agents = new();
    private readonly List<DistanceField> _fields = new();
    private readonly List<DistanceField> _spareFields = new();
    private readonly List<Collider> _bakeColliders = new();
    private Task<BakedSurface>? _pending;
    private bool _bakedForScene;

    // Per-frame scratch, grown with the number of agents and kept.
    private Vector3[] _positions = new Vector3[64];
    private int[] _bucketNext = new int[64];
    private int[] _bucketHead = Array.Empty<int>();
    private int _bucketWidth;
    private int _bucketDepth;
    private const float BucketSize = 2f;

    // The distance fields made when a surface is taken: as many as may be kept at once by default.
    private const int WarmFields = 16;

    internal NavigationService(GameEngine engine) => _engine = engine;

    /// <summary>The walkable surface agents walk on now, or none before a bake.</summary>
    public NavigationSurface? Surface { get; private set; }

    /// <summary>Cells a growing distance field settles per frame, all fields together (default 40,000).</summary>
    public int FieldBudget { get; set; } = 40_000;

    /// <summary>Distance fields kept at once; an agent whose destination finds no free one plans its own path.</summary>
    public int MaxFields { get; set; } = WarmFields;

    /// <summary>Distance fields begun since the engine started (each is one rebuild for a new destination cell).</summary>
    public int FieldBuilds { get; private set; }

    /// <summary>Single-agent path searches since the engine started.</summary>
    public int PathSearches { get; private set; }

    /// <summary>Enabled agents, in creation order.</summary>
    public IReadOnlyList<NavigationAgent> Agents => _agents;

    /// <summary>
    /// Bakes the walkable surface from the static colliders (no rigid body, not a trigger) in steps, each
    /// yielding its progress from 0 to 1. Called from a scene builder, it bakes the scene being built, and the
    /// surface takes over when that scene becomes active; otherwise it bakes the live scene and takes over at once.
    /// </summary>
    public IEnumerable<float> Bake(NavigationBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return BakeSteps(settings);
    }

    /// <summary>Bakes in one go (see <see cref="Bake"/>) and returns the surface.</summary>
    public NavigationSurface BakeNow(NavigationBakeSettings settings)
    {
        NavigationSurface? made = null;
        foreach (var _ in BakeSteps(settings, s => made = s)) { }
        return made!;
    }

    private IEnumerable<float> BakeSteps(NavigationBakeSettings settings, Action<NavigationSurface>? made = null)
    {
        var building = _engine.BuildParent;
        CollectStaticColliders(building);
        var colliders = new List<Collider>(_bakeColliders);
        _bakeColliders.Clear();
        return SurfaceBaker.Run(settings, colliders, baked =>
        {
            // A scene being built takes the surface when it becomes active: the worker has the rest of the build to finish it.
            if (building != null && made == null)
            {
                _pending = baked.ContinueWith(static t => new BakedSurface(t.GetAwaiter().GetResult()), TaskScheduler.Default);
                _bakedForScene = true;
                return;
            }
            var surface = baked.GetAwaiter().GetResult();
            made?.Invoke(surface);
            if (building != null)
            {
                _pending = Task.FromResult(new BakedSurface(surface));
                _bakedForScene = true;
            }
            else UseSurface(surface);
        });
    }

    /// <summary>A baked surface with the distance fields its first chases use, made beside it on the bake's worker.</summary>
    private sealed class BakedSurface
    {
        public BakedSurface(NavigationSurface surface)
        {
            Surface = surface;
            for (var i = 0; i < WarmFields; i++) Fields.Add(new DistanceField(surface));
        }

        public NavigationSurface Surface { get; }
        public List<DistanceField> Fields { get; } = new();
    }

    private void CollectStaticColliders(SceneObject? building)
    {
        _bakeColliders.Clear();
        var objects = _engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.Exists || o.IsStaging) continue;
            var root = StagingRoot(o, out var active);
            if (root != building || !active) continue;
            var components = o.Components;
            for (var k = 0; k < components.Count; k++)
                if (components[k] is Collider c && c.Enabled && !c.IsTrigger && c is not CharacterMover && IsStatic(c))
                    _bakeColliders.Add(c);
        }
    }

    /// <summary>The staging container an object is being built in (none for a live object), and whether it is active below it.</summary>
    private static SceneObject? StagingRoot(SceneObject o, out bool active)
    {
        active = true;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.Object.IsStaging) return t.Object;
            if (!t.Object.ActiveSelf) active = false;
        }
        return null;
    }

    private static bool IsStatic(Collider c)
    {
        if (c is MeshCollider) return true;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<RigidBody>();
            if (rb != null && rb.Enabled) return false;
        }
        return true;
    }

    /// <summary>Makes <paramref name="surface"/> the one agents walk on (none: agents stand); fields start over.</summary>
    public void UseSurface(NavigationSurface? surface) => UseSurface(surface, null);

    private void UseSurface(NavigationSurface? surface, List<DistanceField>? warm)
    {
        Surface = surface;
        _fields.Clear();
        _spareFields.Clear();
        for (var i = 0; i < _agents.Count; i++) _agents[i].ResetForSurface(surface);
        if (surface == null) return;
        // Made while the scene loads, all that may be kept at once, so that no chase of a level allocates (a field
        // holds a number for every cell: a crowd that stands about asks for many at once, each several hundred KB).
        if (warm != null) _spareFields.AddRange(warm);
        else
            for (var i = 0; i < WarmFields; i++) _spareFields.Add(new DistanceField(surface));
        surface.PreparePaths();
        _bucketWidth = Math.Max(1, (int)MathF.Ceiling(surface.Width * surface.CellSize / BucketSize));
        _bucketDepth = Math.Max(1, (int)MathF.Ceiling(surface.Depth * surface.CellSize / BucketSize));
        _bucketHead = new int[_bucketWidth * _bucketDepth];
    }

    /// <summary>A new scene is active: its baked surface takes over, or none when it baked none.</summary>
    internal void OnSceneActivating()
    {
        var next = _bakedForScene ? _pending : null;
        _pending = null;
        _bakedForScene = false;
        BakedSurface? baked = null;
        try
        {
            // Mostly done long before; a load that came straight here waits for the bake's worker.
            baked = next?.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"The walkable ground could not be baked: {e}");
        }
        UseSurface(baked?.Surface, baked?.Fields);
    }

    internal void AddAgent(NavigationAgent agent)
    {
        if (agent.Registered) return;
        agent.Registered = true;
        agent.Attach(this);
        var at = _agents.Count;
        while (at > 0 && _agents[at - 1].CreationIndex > agent.CreationIndex) at--;
        _agents.Insert(at, agent);
    }

    internal void RemoveAgent(NavigationAgent agent)
    {
        if (!agent.Registered) return;
        agent.Registered = false;
        _agents.Remove(agent);
    }

    // ---- shared distance fields ----

    /// <summary>Leaves the field of the agent's old destination cell (it keeps following it until a newer one is complete).</summary>
    internal void LeaveField(NavigationAgent agent)
    {
        var f = agent.Field;
        if (f == null) return;
        agent.Field = null;
        f.Users--;
        Recycle(f);
    }

    internal void StopFollowing(NavigationAgent agent)
    {
        var f = agent.Guide;
        if (f == null) return;
        agent.Guide = null;
        f.Followers--;
        Recycle(f);
    }

    private void Recycle(DistanceField f)
    {
        if (f.Users > 0 || f.Followers > 0 || f.Surface != Surface) return;
        if (_fields.Remove(f)) _spareFields.Add(f);
    }

    /// <summary>
    /// Whether the agent has a complete field to steer by: it joins (or begins) the field of its destination
    /// cell, and follows it once it is complete; until then it follows the field it had.
    /// </summary>
    internal FieldState FollowField(NavigationAgent agent)
    {
        var surface = Surface!;
        if (agent.Field == null)
        {
            DistanceField? found = null;
            for (var i = 0; i < _fields.Count; i++)
                if (_fields[i].Goal == agent.DestinationCell) { found = _fields[i]; break; }
            if (found == null && _fields.Count < MaxFields)
            {
                if (_spareFields.Count > 0)
                {
                    found = _spareFields[^1];
                    _spareFields.RemoveAt(_spareFields.Count - 1);
                }
                else found = new DistanceField(surface);
                if (found != null)
                {
                    found.Begin(agent.DestinationCell, agent.Destination);
                    FieldBuilds++;
                    _fields.Add(found);
                }
            }
            if (found != null)
            {
                found.Users++;
                agent.Field = found;
            }
        }
        var field = agent.Field;
        if (field != null && field.IsComplete && agent.Guide != field)
        {
            StopFollowing(agent);
            agent.Guide = field;
            field.Followers++;
        }
        var guide = agent.Guide;
        if (guide != null && guide.IsComplete && guide.CostAt(agent.Cell) != DistanceField.Unreached) return FieldState.Following;
        return agent.Field != null ? FieldState.Growing : FieldState.NoField;
    }

    /// <summary>An agent without a field plans its own path (once per destination cell).</summary>
    internal bool PlanAlone(NavigationAgent agent, Vector3 position)
    {
        agent.CornerIndex = 0;
        agent.CornersReady = true;
        PathSearches++;
        return Surface!.FindPath(position, agent.Destination, agent.Corners);
    }

    private void GrowFields()
    {
        var budget = FieldBudget;
        for (var i = 0; i < _fields.Count && budget > 0; i++)
        {
            var f = _fields[i];
            if (!f.IsComplete) budget -= f.Grow(budget);
        }
    }

    // ---- the frame step ----

    /// <summary>Right after the frame updates: fields grow, then every enabled agent steers, keeps apart from the others and walks.</summary>
    internal void StepAgents()
    {
        var surface = Surface;
        if (surface == null || _agents.Count == 0) return;
        GrowFields();
        var dt = _engine.Time.DeltaTime;
        var count = _agents.Count;
        if (_positions.Length < count)
        {
            _positions = new Vector3[Math.Max(count, _positions.Length * 2)];
            _bucketNext = new int[_positions.Length];
        }
        Array.Fill(_bucketHead, -1);
        for (var i = 0; i < count; i++)
        {
            var a = _agents[i];
            if (!a.EnsurePlaced(surface))
            {
                _positions[i] = new Vector3(float.NaN);
                continue;
            }
            var p = a.Transform.Position;
            _positions[i] = p;
            var b = BucketOf(surface, p);
            _bucketNext[i] = _bucketHead[b];
            _bucketHead[b] = i;
        }
        if (!(dt > 0f)) return;
        for (var i = 0; i < count; i++)
        {
            var p = _positions[i];
            if (float.IsNaN(p.X)) continue;
            var a = _agents[i];
            var desired = a.DesiredVelocity(this, p);
            var push = Separation(surface, i, p, a.Radius, ref desired, out var overlap);
            var v = Mathx.MoveTowards(a.CurrentVelocity, desired + push * a.Speed, a.Acceleration * dt);
            if (a.IsStopped && push == Vector3.Zero) v = Mathx.MoveTowards(a.CurrentVelocity, Vector3.Zero, a.Acceleration * dt);
            var moved = a.Walk(surface, p, v * dt + overlap);
            a.ApplyVelocity(v);
            a.Transform.Position = moved;
            if (a.UpdateRotation)
            {
                var flat = Mathx.Flat(v);
                if (flat.LengthSquared() > 1e-4f)
                    a.Transform.Rotation = Mathx.RotateTowards(a.Transform.Rotation, Mathx.LookRotation(flat), a.AngularSpeed * dt);
            }
        }
    }

    private int BucketOf(NavigationSurface surface, Vector3 p)
    {
        var bx = Math.Clamp((int)((p.X - surface.Origin.X) / BucketSize), 0, _bucketWidth - 1);
        var bz = Math.Clamp((int)((p.Z - surface.Origin.Y) / BucketSize), 0, _bucketDepth - 1);
        return bz * _bucketWidth + bx;
    }

    /// <summary>
    /// How agent <paramref name="i"/> is pushed by the agents it overlaps: a velocity share (0 to about 1 per
    /// neighbour) and half of each overlap as a direct correction, so two agents never stand inside each other.
    /// Computed from the positions at the start of the step, so the order of the agents does not matter.
    /// </summary>
    private Vector3 Separation(NavigationSurface surface, int i, Vector3 p, float radius, ref Vector3 desired, out Vector3 overlap)
    {
        var push = Vector3.Zero;
        overlap = Vector3.Zero;
        var bx = Math.Clamp((int)((p.X - surface.Origin.X) / BucketSize), 0, _bucketWidth - 1);
        var bz = Math.Clamp((int)((p.Z - surface.Origin.Y) / BucketSize), 0, _bucketDepth - 1);
        for (var z = Math.Max(0, bz - 1); z <= Math.Min(_bucketDepth - 1, bz + 1); z++)
            for (var x = Math.Max(0, bx - 1); x <= Math.Min(_bucketWidth - 1, bx + 1); x++)
            {
                for (var j = _bucketHead[z * _bucketWidth + x]; j >= 0; j = _bucketNext[j])
                {
                    if (j == i) continue;
                    var q = _positions[j];
                    var reach = radius + _agents[j].Radius;
                    var dx = p.X - q.X;
                    var dz = p.Z - q.Z;
                    var d2 = dx * dx + dz * dz;
                    var touch = reach + 0.05f;
                    if (d2 >= touch * touch) continue;
                    var d = MathF.Sqrt(d2);
                    Vector3 away;
                    if (d > 1e-4f) away = new Vector3(dx / d, 0f, dz / d);
                    else away = i < j ? Vector3.UnitX : -Vector3.UnitX; // exactly on top of each other: part along x
                                                                        // Walk past a touching neighbour rather than into it (crowds at one destination form a ring).
                    var into = -Vector3.Dot(desired, away);
                    if (into > 0f) desired += away * into;
                    if (d >= reach) continue;
                    var depth = reach - d;
                    push += away * (depth / reach);
                    overlap += away * (0.5f * depth);
                }
            }
        return push;
    }
}
