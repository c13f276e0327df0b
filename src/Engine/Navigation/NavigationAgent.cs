using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Walks its object over the engine's walkable surface towards a destination: it speeds up and slows down
/// by <see cref="Acceleration"/>, stops within <see cref="StoppingDistance"/>, keeps its radius from other
/// agents, and sets its transform's height from the ground. Agents heading to one cell share one distance
/// field; the engine moves every enabled agent once per frame, right after the frame updates, in creation
/// order. A disabled agent keeps its destination and stands (its velocity reads zero).
/// </summary>
public sealed class NavigationAgent : Component
{
    // Within this range an agent that sees its destination walks straight at it.
    private const float DirectRange = 8f;
    // Cells of the distance field looked ahead for the farthest one in clear view.
    private const int LookAhead = 12;

    private NavigationService? _service;
    private NavigationSurface? _surface;
    private Vector3 _velocity;
    private Vector3 _destination;
    private Vector3 _requested;
    private bool _hasRequest;

    internal int Cell = -1;
    internal int Region;
    internal int DestinationCell = -1;
    internal DistanceField? Field;
    internal DistanceField? Guide;
    internal readonly List<Vector3> Corners = new();
    internal int CornerIndex;
    internal bool CornersReady;
    internal bool Registered;

    /// <summary>Top walking speed, metres per second (default 3.5).</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast the velocity changes, metres per second squared (default 8).</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turn rate when <see cref="UpdateRotation"/> is on, degrees per second (default 120).</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stands once it is this close to its destination (default 0).</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Radius the agent keeps from other agents (default 0.5); the surface keeps the baked radius from walls.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Whether the agent turns its object to face the way it walks (default on). Switch it off to turn the object yourself.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>While true the agent brakes to a stand and stays there, keeping its destination.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The velocity the agent walks with this frame (zero while disabled).</summary>
    public Vector3 Velocity => IsActiveAndEnabled ? _velocity : Vector3.Zero;

    /// <summary>Where the agent is heading: the requested point, snapped to the nearest walkable point it can reach.</summary>
    public Vector3 Destination => _destination;

    public bool HasDestination { get; private set; }

    /// <summary>Metres left along the way to the destination (0 without one).</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>True while the agent stands on the surface (it is placed on the first frame a surface exists).</summary>
    public bool IsOnSurface => _surface != null && Cell >= 0;

    /// <summary>
    /// Sets where to go. A point off the walkable surface is taken to the nearest walkable point the agent can
    /// reach. False when no surface exists yet (the point is kept and used once one does) or none is reachable.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        _requested = target;
        _hasRequest = true;
        var surface = _surface;
        if (surface == null || !surface.FindNearest(target, Region, out var snapped, out var cell)) return false;
        _hasRequest = false;
        _destination = snapped;
        HasDestination = true;
        RemainingDistance = Mathx.Flat(snapped - Transform.Position).Length(); // until the next step measures the way
        if (cell != DestinationCell)
        {
            DestinationCell = cell;
            _service?.LeaveField(this);
            CornersReady = false;
        }
        return true;
    }

    /// <summary>Drops the destination; the agent brakes to a stand.</summary>
    public void ResetPath()
    {
        HasDestination = false;
        _hasRequest = false;
        DestinationCell = -1;
        RemainingDistance = 0f;
        _service?.LeaveField(this);
        _service?.StopFollowing(this);
        CornersReady = false;
    }

    /// <summary>Moves the agent at once to the walkable point nearest <paramref name="position"/>, standing, without a destination.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        _velocity = Vector3.Zero;
        var surface = _surface ?? Engine.Navigation.Surface;
        if (surface == null || !surface.FindNearest(position, 0, out var p, out var cell))
        {
            Transform.Position = position;
            Cell = -1;
            return false;
        }
        _surface = surface;
        Transform.Position = p;
        Cell = cell;
        Region = surface.Region[cell];
        return true;
    }

    /// <summary>Joins the engine's agents.</summary>
    protected internal override void OnEnabled() => Engine.Navigation.AddAgent(this);

    /// <summary>Leaves the engine's agents; the agent stands.</summary>
    protected internal override void OnDisabled()
    {
        _velocity = Vector3.Zero;
        _service?.LeaveField(this);
        _service?.StopFollowing(this);
        Engine.Navigation.RemoveAgent(this);
    }

    internal void Attach(NavigationService service) => _service = service;

    private readonly record struct Designer(float Speed, float Acceleration, float AngularSpeed, float StoppingDistance, float Radius, bool UpdateRotation, bool IsStopped);

    private Designer _built;

    /// <summary>Back to an agent that has not walked: no destination, off any surface, the template's settings.</summary>
    protected internal override bool ResetForReuse(bool firstBuild)
    {
        if (firstBuild)
        {
            _built = new Designer(Speed, Acceleration, AngularSpeed, StoppingDistance, Radius, UpdateRotation, IsStopped);
            return true;
        }
        if (Registered || Field != null || Guide != null) return false;
        var b = _built;
        (Speed, Acceleration, AngularSpeed, StoppingDistance, Radius, UpdateRotation, IsStopped) =
            (b.Speed, b.Acceleration, b.AngularSpeed, b.StoppingDistance, b.Radius, b.UpdateRotation, b.IsStopped);
        _service = null;
        _surface = null;
        _velocity = _destination = _requested = default;
        _hasRequest = false;
        Cell = -1;
        Region = 0;
        DestinationCell = -1;
        Corners.Clear();
        CornerIndex = 0;
        CornersReady = false;
        HasDestination = false;
        RemainingDistance = 0f;
        return true;
    }

    /// <summary>The surface changed (a new scene): place the agent on the new one and ask again for the destination.</summary>
    internal void ResetForSurface(NavigationSurface? surface)
    {
        _surface = surface;
        Cell = -1;
        Region = 0;
        DestinationCell = -1;
        Field = null;
        Guide = null;
        CornersReady = false;
        if (HasDestination)
        {
            _requested = _destination;
            _hasRequest = true;
            HasDestination = false;
        }
    }

    /// <summary>Puts the agent on the surface when it is not yet; true when it stands on it.</summary>
    internal bool EnsurePlaced(NavigationSurface surface)
    {
        if (_surface != surface) ResetForSurface(surface);
        if (Cell >= 0) return true;
        if (!surface.FindNearest(Transform.Position, 0, out var p, out var cell)) return false;
        Transform.Position = p;
        Cell = cell;
        Region = surface.Region[cell];
        if (_hasRequest) SetDestination(_requested);
        return true;
    }

    /// <summary>The velocity this agent wants, before other agents push it (writes <see cref="RemainingDistance"/>).</summary>
    internal Vector3 DesiredVelocity(NavigationService service, Vector3 position)
    {
        var surface = _surface!;
        if (!HasDestination)
        {
            RemainingDistance = 0f;
            return Vector3.Zero;
        }
        var toGoal = Mathx.Flat(_destination - position);
        var straight = toGoal.Length();
        RemainingDistance = straight;
        var arrived = IsStopped || straight <= StoppingDistance || straight < 1e-3f;
        var direct = !arrived && straight <= DirectRange && surface.ClearLine(position, _destination, Cell, DestinationCell);
        // A field of an old destination cell is let go as soon as it is not needed, so it can be reused.
        if ((arrived || direct) && Guide != null && Guide.Goal != DestinationCell) service.StopFollowing(this);
        if (arrived) return Vector3.Zero;

        Vector3 target;
        if (direct)
            target = _destination;
        else
        {
            var guide = service.FollowField(this);
            if (guide == FieldState.Following)
                target = FieldTarget(surface, position);
            else if (guide == FieldState.NoField && (CornersReady || service.PlanAlone(this, position)))
                target = CornerTarget(surface, position);
            else if (surface.ClearLine(position, _destination, Cell, DestinationCell))
                target = _destination;
            else
                return Vector3.Zero; // the shared field is still growing: wait a frame or two
        }

        var dir = Mathx.Flat(target - position);
        var len = dir.Length();
        if (len < 1e-4f) return Vector3.Zero;
        // Braking is planned at half the acceleration, so the velocity, which changes by at most the full
        // acceleration, can follow the braking curve down and stop on the mark instead of overshooting it.
        var braking = MathF.Sqrt(Acceleration * MathF.Max(0f, RemainingDistance - StoppingDistance));
        return dir / len * MathF.Min(Speed, braking);
    }

    private Vector3 FieldTarget(NavigationSurface surface, Vector3 position)
    {
        var field = Guide!;
        var cost = field.CostAt(Cell);
        if (cost != DistanceField.Unreached)
            RemainingDistance = MathF.Max(RemainingDistance, cost * surface.CellSize * 0.1f);
        var cell = Cell;
        var seen = -1;
        for (var i = 0; i < LookAhead; i++)
        {
            var next = field.Downhill(cell);
            if (next < 0) break;
            cell = next;
            if (!surface.ClearLine(position, surface.CellCenter(cell), Cell, cell)) break;
            seen = cell;
        }
        if (seen >= 0 && seen == field.Goal && seen == DestinationCell) return _destination;
        if (seen >= 0) return surface.CellCenter(seen);
        var step = field.Downhill(Cell);
        return step >= 0 ? surface.CellCenter(step) : _destination;
    }

    private Vector3 CornerTarget(NavigationSurface surface, Vector3 position)
    {
        while (CornerIndex < Corners.Count - 1)
        {
            var c = Corners[CornerIndex];
            var next = Corners[CornerIndex + 1];
            var near = Mathx.Flat(c - position).LengthSquared() < 0.09f;
            if (!near && !surface.ClearLine(position, next, Cell, surface.CellAt(next))) break;
            CornerIndex++;
        }
        if (CornerIndex >= Corners.Count) return _destination;
        var remaining = Mathx.Flat(Corners[CornerIndex] - position).Length();
        for (var i = CornerIndex + 1; i < Corners.Count; i++) remaining += Mathx.Flat(Corners[i] - Corners[i - 1]).Length();
        RemainingDistance = MathF.Max(RemainingDistance, remaining);
        return Corners[CornerIndex];
    }

    /// <summary>Walks by <paramref name="delta"/> over linked cells, sliding along edges; returns the new position.</summary>
    internal Vector3 Walk(NavigationSurface surface, Vector3 position, Vector3 delta)
    {
        var len = MathF.Sqrt(delta.X * delta.X + delta.Z * delta.Z);
        if (len < 1e-6f) return position;
        var steps = Math.Max(1, (int)MathF.Ceiling(len / (0.4f * surface.CellSize)));
        var part = new Vector3(delta.X, 0f, delta.Z) / steps;
        for (var i = 0; i < steps; i++)
        {
            if (TryStep(surface, ref position, part)) continue;
            if (TryStep(surface, ref position, new Vector3(part.X, 0f, 0f))) continue;
            if (!TryStep(surface, ref position, new Vector3(0f, 0f, part.Z))) break;
        }
        position.Y = surface.HeightIn(Cell, position);
        return position;
    }

    private bool TryStep(NavigationSurface surface, ref Vector3 position, Vector3 step)
    {
        if (step.X == 0f && step.Z == 0f) return false;
        var next = position + step;
        var cell = surface.CellAt(next);
        if (cell < 0) return false;
        if (cell != Cell)
        {
            var w = surface.Width;
            var dir = NavigationSurface.DirectionOf(cell % w - Cell % w, cell / w - Cell / w);
            if (dir < 0 || !surface.Linked(Cell, dir)) return false;
            Cell = cell;
        }
        position = next;
        return true;
    }

    internal void ApplyVelocity(Vector3 velocity) => _velocity = velocity;

    internal Vector3 CurrentVelocity => _velocity;
}
