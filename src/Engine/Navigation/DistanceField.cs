using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// Walking distance from every cell of a surface to one goal cell (side steps 10, diagonal steps 14), the
/// shared guide of every agent heading to that cell. It is grown in slices of a cell budget (a bucket
/// queue, so each cell costs about the same), and agents use it once it is complete. Its buffers are kept
/// and reused when the field is given a new goal.
/// </summary>
internal sealed class DistanceField
{
    public const int Unreached = int.MaxValue;
    private const int Buckets = 15; // more than the dearest step, so a ring of buckets never mixes two costs

    private readonly NavigationSurface _surface;
    private readonly int[] _cost;
    // One stack of queued cells per bucket (the last queued is taken first); a cell may stand in several, and
    // only the entry that still matches its cost counts.
    private readonly int[][] _queue = new int[Buckets][];
    private readonly int[] _queueLength = new int[Buckets];
    private int _current;

    public DistanceField(NavigationSurface surface)
    {
        _surface = surface;
        _cost = new int[surface.CellCount];
        // Room for a wavefront across the whole grid, so that growing a field does not have to make room.
        var room = Math.Max(256, surface.Width + surface.Depth);
        for (var b = 0; b < Buckets; b++) _queue[b] = new int[room];
    }

    public NavigationSurface Surface => _surface;

    /// <summary>The goal cell.</summary>
    public int Goal { get; private set; } = -1;

    /// <summary>The goal point of the agent that asked for this field first (the field leads into its cell).</summary>
    public Vector3 GoalPoint { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Agents whose destination lies in the goal cell.</summary>
    public int Users;

    /// <summary>Agents steering by this field (some of them on the way to a newer field that is not complete yet).</summary>
    public int Followers;

    /// <summary>Starts over towards a new goal cell; nothing is usable until it completes.</summary>
    public void Begin(int goal, Vector3 goalPoint)
    {
        Goal = goal;
        GoalPoint = goalPoint;
        IsComplete = false;
        Array.Fill(_cost, Unreached);
        Array.Clear(_queueLength);
        _current = 0;
        _cost[goal] = 0;
        Enqueue(goal, 0);
    }

    public int CostAt(int cell) => (uint)cell < (uint)_cost.Length ? _cost[cell] : Unreached;

    /// <summary>Settles up to <paramref name="budget"/> cells; returns how many it settled.</summary>
    public int Grow(int budget)
    {
        var links = _surface.Links;
        var offsets = _surface.Offsets;
        int o0 = offsets[0], o1 = offsets[1], o2 = offsets[2], o3 = offsets[3], o4 = offsets[4], o5 = offsets[5], o6 = offsets[6], o7 = offsets[7];
        var cost = _cost;
        var left = budget;
        var current = _current;
        while (left > 0)
        {
            var bucket = current % Buckets;
            var length = _queueLength[bucket];
            if (length == 0)
            {
                if (NothingQueued()) break;
                current++;
                continue;
            }
            // Cells queued from this bucket cost 10 more (side steps) or 14 more (diagonals): two other buckets,
            // so this one only empties while the two fill.
            var stack = _queue[bucket];
            int sideBucket = (current + 10) % Buckets, diagonalBucket = (current + 14) % Buckets;
            var side = _queue[sideBucket];
            var sideLength = _queueLength[sideBucket];
            var diagonal = _queue[diagonalBucket];
            var diagonalLength = _queueLength[diagonalBucket];
            while (length > 0 && left > 0)
            {
                var cell = stack[--length];
                if (cost[cell] != current) continue; // settled earlier at a lower cost
                left--;
                if (side.Length - sideLength < 4) side = Widen(sideBucket);
                if (diagonal.Length - diagonalLength < 4) diagonal = Widen(diagonalBucket);
                // A neighbour is queued (each kind in direction order) only when this cell reaches it for less.
                int l = links[cell];
                if (l == 0xFF)
                {
                    Relax(cost, cell + o0, current + 10, side, ref sideLength);
                    Relax(cost, cell + o1, current + 10, side, ref sideLength);
                    Relax(cost, cell + o2, current + 10, side, ref sideLength);
                    Relax(cost, cell + o3, current + 10, side, ref sideLength);
                    Relax(cost, cell + o4, current + 14, diagonal, ref diagonalLength);
                    Relax(cost, cell + o5, current + 14, diagonal, ref diagonalLength);
                    Relax(cost, cell + o6, current + 14, diagonal, ref diagonalLength);
                    Relax(cost, cell + o7, current + 14, diagonal, ref diagonalLength);
                    continue;
                }
                for (var sides = l & 0x0F; sides != 0; sides &= sides - 1)
                    Relax(cost, cell + offsets[BitOperations.TrailingZeroCount(sides)], current + 10, side, ref sideLength);
                for (var diagonals = l & 0xF0; diagonals != 0; diagonals &= diagonals - 1)
                    Relax(cost, cell + offsets[BitOperations.TrailingZeroCount(diagonals)], current + 14, diagonal, ref diagonalLength);
            }
            _queueLength[bucket] = length;
            _queueLength[sideBucket] = sideLength;
            _queueLength[diagonalBucket] = diagonalLength;
        }
        _current = current;
        if (NothingQueued()) IsComplete = true;
        return budget - left;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Relax(int[] cost, int next, int reached, int[] stack, ref int length)
    {
        if (reached >= cost[next]) return;
        cost[next] = reached;
        stack[length++] = next;
    }

    private bool NothingQueued()
    {
        foreach (var length in _queueLength)
            if (length > 0) return false;
        return true;
    }

    private void Enqueue(int cell, int cost)
    {
        var bucket = cost % Buckets;
        var length = _queueLength[bucket];
        if (length == _queue[bucket].Length) Widen(bucket);
        _queue[bucket][length] = cell;
        _queueLength[bucket] = length + 1;
    }

    private int[] Widen(int bucket)
    {
        Array.Resize(ref _queue[bucket], _queue[bucket].Length * 2);
        return _queue[bucket];
    }

    /// <summary>The linked neighbour one step nearer the goal (the lowest cost; ties by direction order), or −1.</summary>
    public int Downhill(int cell)
    {
        var s = _surface;
        var links = s.Links[cell];
        var best = _cost[cell];
        var to = -1;
        for (var k = 0; k < 8; k++)
        {
            if ((links & (1 << k)) == 0) continue;
            var next = s.Neighbour(cell, k);
            if (_cost[next] < best)
            {
                best = _cost[next];
                to = next;
            }
        }
        return to;
    }
}
