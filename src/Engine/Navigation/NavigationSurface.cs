using System.Collections.Immutable;
using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// The walkable surface of a scene: a height-field grid of square cells over the x-z plane. A walkable cell
/// has a ground height, a ground slope and links to those of its eight neighbours an agent can step to
/// (diagonal links only where both side cells link too, so paths never cut a corner). Cells closer to an
/// obstacle or an edge than the agent radius are not walkable. Made by <see cref="NavigationService.Bake"/>.
/// </summary>
public sealed class NavigationSurface
{
    // Neighbour order: the four sides first, then the four diagonals.
    internal static readonly ImmutableArray<int> StepX = [1, -1, 0, 0, 1, -1, 1, -1];
    internal static readonly ImmutableArray<int> StepZ = [0, 0, 1, -1, 1, 1, -1, -1];

    internal readonly float[] Height;
    internal readonly float[] SlopeX;
    internal readonly float[] SlopeZ;
    internal readonly byte[] Links;
    internal readonly int[] Region;
    private readonly int[] _offsets;
    private PathFinder? _paths;

    internal NavigationSurface(Vector2 origin, int width, int depth, float cellSize)
    {
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        var n = width * depth;
        Height = new float[n];
        SlopeX = new float[n];
        SlopeZ = new float[n];
        Links = new byte[n];
        Region = new int[n];
        _offsets = new int[8];
        for (var k = 0; k < 8; k++) _offsets[k] = StepZ[k] * width + StepX[k];
    }

    /// <summary>The x-z corner of cell (0, 0).</summary>
    public Vector2 Origin { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    public float CellSize { get; }

    public int CellCount => Width * Depth;

    /// <summary>How many cells an agent can stand on.</summary>
    public int WalkableCount { get; internal set; }

    /// <summary>Walkable areas that no path joins (an island, a rooftop) are told apart by their region number.</summary>
    public int RegionCount { get; internal set; }

    /// <summary>Index of the cell under a point, or −1 outside the grid.</summary>
    public int CellAt(Vector3 p)
    {
        var fx = (p.X - Origin.X) / CellSize;
        var fz = (p.Z - Origin.Y) / CellSize;
        if (!(fx >= 0f && fz >= 0f && fx < Width && fz < Depth)) return -1;
        return (int)fz * Width + (int)fx;
    }

    internal Vector3 CellCenter(int cell)
    {
        var x = cell % Width;
        var z = cell / Width;
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, Height[cell], Origin.Y + (z + 0.5f) * CellSize);
    }

    /// <summary>Makes the search buffers of single paths now rather than at the first search.</summary>
    internal void PreparePaths() => _paths ??= new PathFinder(this);

    internal bool IsWalkableCell(int cell) => (uint)cell < (uint)Region.Length && Region[cell] > 0;

    internal int Neighbour(int cell, int direction) => cell + _offsets[direction];

    /// <summary>What to add to a cell's index to reach its neighbour in each direction.</summary>
    internal int[] Offsets => _offsets;

    internal bool Linked(int cell, int direction) => (Links[cell] & (1 << direction)) != 0;

    /// <summary>Whether an agent can stand at this point (its x and z; the height is not compared).</summary>
    public bool IsWalkable(Vector3 p) => IsWalkableCell(CellAt(p));

    /// <summary>The ground height under a walkable point, following the slope of its cell.</summary>
    public bool TryGetHeight(Vector3 p, out float height)
    {
        var cell = CellAt(p);
        height = 0f;
        if (!IsWalkableCell(cell)) return false;
        height = HeightIn(cell, p);
        return true;
    }

    internal float HeightIn(int cell, Vector3 p)
    {
        var c = CellCenter(cell);
        var half = CellSize * 0.5f;
        var dx = Math.Clamp(p.X - c.X, -half, half);
        var dz = Math.Clamp(p.Z - c.Z, -half, half);
        return Height[cell] + SlopeX[cell] * dx + SlopeZ[cell] * dz;
    }

    /// <summary>The walkable point nearest to <paramref name="p"/> (itself, on the ground, when it is walkable).</summary>
    public bool FindNearestWalkable(Vector3 p, out Vector3 nearest) => FindNearest(p, 0, out nearest, out _);

    /// <summary>
    /// The nearest walkable point in <paramref name="region"/> (any region when 0): the point itself when its
    /// cell qualifies, else the centre of the nearest cell that does. Rings of cells are searched outwards
    /// in a fixed order, so equal distances always resolve the same way.
    /// </summary>
    internal bool FindNearest(Vector3 p, int region, out Vector3 nearest, out int cell)
    {
        var fx = (p.X - Origin.X) / CellSize;
        var fz = (p.Z - Origin.Y) / CellSize;
        var cx = Math.Clamp((int)MathF.Floor(fx), 0, Width - 1);
        var cz = Math.Clamp((int)MathF.Floor(fz), 0, Depth - 1);
        var home = cz * Width + cx;
        if (home == CellAt(p) && Qualifies(home, region))
        {
            cell = home;
            nearest = new Vector3(p.X, HeightIn(home, p), p.Z);
            return true;
        }
        cell = -1;
        var best = float.MaxValue;
        var maxRing = Math.Max(Width, Depth);
        for (var ring = 0; ring <= maxRing; ring++)
        {
            // Every cell of this ring is at least (ring − 1) cells from the point.
            var ringFloor = (ring - 1) * CellSize;
            if (cell >= 0 && ringFloor * ringFloor > best) break;
            for (var z = cz - ring; z <= cz + ring; z++)
            {
                if ((uint)z >= (uint)Depth) continue;
                var edgeRow = z == cz - ring || z == cz + ring;
                for (var x = cx - ring; x <= cx + ring; x += edgeRow || ring == 0 ? 1 : 2 * ring)
                {
                    if ((uint)x >= (uint)Width) continue;
                    var i = z * Width + x;
                    if (!Qualifies(i, region)) continue;
                    var c = CellCenter(i);
                    var d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d < best)
                    {
                        best = d;
                        cell = i;
                    }
                }
            }
        }
        nearest = cell >= 0 ? CellCenter(cell) : p;
        return cell >= 0;
    }

    private bool Qualifies(int cell, int region) => Region[cell] > 0 && (region == 0 || Region[cell] == region);

    /// <summary>
    /// Whether an agent walks the straight line from <paramref name="from"/> to <paramref name="to"/> over
    /// linked walkable cells only (every cell the line touches, corners included).
    /// </summary>
    public bool HasClearLine(Vector3 from, Vector3 to) => ClearLine(from, to, CellAt(from), CellAt(to));

    internal bool ClearLine(Vector3 from, Vector3 to, int fromCell, int toCell)
    {
        if (!IsWalkableCell(fromCell) || !IsWalkableCell(toCell)) return false;
        if (fromCell == toCell) return true;
        var x = fromCell % Width;
        var z = fromCell / Width;
        var tx = toCell % Width;
        var tz = toCell / Width;
        var dx = to.X - from.X;
        var dz = to.Z - from.Z;
        var stepX = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        var stepZ = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        var ox = (from.X - Origin.X) / CellSize;
        var oz = (from.Z - Origin.Y) / CellSize;
        var invX = stepX != 0 ? MathF.Abs(CellSize / dx) : float.PositiveInfinity;
        var invZ = stepZ != 0 ? MathF.Abs(CellSize / dz) : float.PositiveInfinity;
        // Fractions of the line at which it crosses the next x and z cell borders.
        var nextX = stepX > 0 ? (x + 1 - ox) * invX : stepX < 0 ? (ox - x) * invX : float.PositiveInfinity;
        var nextZ = stepZ > 0 ? (z + 1 - oz) * invZ : stepZ < 0 ? (oz - z) * invZ : float.PositiveInfinity;
        var cell = fromCell;
        var guard = Width + Depth + 4;
        while ((x != tx || z != tz) && guard-- > 0)
        {
            // Once a row or column of the end cell is reached the line only moves along the other axis,
            // so rounding at an exact corner can never walk it past its end cell.
            var moveX = x != tx && (z == tz || nextX < nextZ - 1e-6f);
            var moveZ = z != tz && (x == tx || nextZ < nextX - 1e-6f);
            if (!moveX && !moveZ)
            {
                moveX = true;
                moveZ = true;
            }
            var dir = DirectionOf(moveX ? stepX : 0, moveZ ? stepZ : 0);
            if (moveX)
            {
                nextX += invX;
                x += stepX;
            }
            if (moveZ)
            {
                nextZ += invZ;
                z += stepZ;
            }
            if (dir < 0 || !Linked(cell, dir)) return false;
            cell = Neighbour(cell, dir);
        }
        return cell == toCell;
    }

    internal static int DirectionOf(int sx, int sz)
    {
        if ((uint)(sx + 1) > 2u || (uint)(sz + 1) > 2u) return -1;
        return Directions[(sx + 1) * 3 + sz + 1];
    }

    // The direction of each step (x, z), x and z from −1 to 1, at (x + 1) × 3 + z + 1; −1 for standing still.
    private static ReadOnlySpan<sbyte> Directions => [7, 1, 5, 3, -1, 2, 6, 0, 4];

    /// <summary>
    /// A path for one agent from <paramref name="from"/> to <paramref name="to"/> (snapped to the surface),
    /// written as its corner points into <paramref name="corners"/> (cleared first; the start is not included,
    /// the end is). Straight stretches are pulled tight, so only the corners where it turns remain.
    /// False when no walkable path joins the two points.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (!FindNearest(from, 0, out var start, out var startCell)) return false;
        if (!FindNearest(to, Region[startCell], out var end, out var endCell)) return false;
        PreparePaths();
        return _paths!.Find(start, startCell, end, endCell, corners);
    }
}
