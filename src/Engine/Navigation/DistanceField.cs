using System.Numerics;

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
    private readonly int[] _heads = new int[Buckets];
    private int[] _entryCell;
    private int[] _entryNext;
    private int _freeEntry;
    private int _entryCount;
    private int _current;
    private int _queued;

    public DistanceField(NavigationSurface surface)
    {
        _surface = surface;
        _cost = new int[surface.CellCount];
        _entryCell = new int[1024];
        _entryNext = new int[1024];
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
        Array.Fill(_heads, -1);
        _freeEntry = -1;
        _entryCount = 0;
        _queued = 0;
        _current = 0;
        _cost[goal] = 0;
        Enqueue(goal, 0);
    }

    public int CostAt(int cell) => (uint)cell < (uint)_cost.Length ? _cost[cell] : Unreached;

    /// <summary>Settles up to <paramref name="budget"/> cells; returns how many it settled.</summary>
    public int Grow(int budget)
    {
        var s = _surface;
        var settled = 0;
        while (settled < budget && _queued > 0)
        {
            var bucket = _current % Buckets;
            var e = _heads[bucket];
            if (e < 0)
            {
                _current++;
                continue;
            }
            _heads[bucket] = _entryNext[e];
            var cell = _entryCell[e];
            _entryNext[e] = _freeEntry;
            _freeEntry = e;
            _queued--;
            if (_cost[cell] != _current) continue; // settled earlier at a lower cost
            settled++;
            var links = s.Links[cell];
            for (var k = 0; k < 8; k++)
            {
                if ((links & (1 << k)) == 0) continue;
                var next = s.Neighbour(cell, k);
                var c = _current + (k < 4 ? 10 : 14);
                if (c >= _cost[next]) continue;
                _cost[next] = c;
                Enqueue(next, c);
            }
        }
        if (_queued == 0) IsComplete = true;
        return settled;
    }

    private void Enqueue(int cell, int cost)
    {
        int e;
        if (_freeEntry >= 0)
        {
            e = _freeEntry;
            _freeEntry = _entryNext[e];
        }
        else
        {
            if (_entryCount == _entryCell.Length)
            {
                Array.Resize(ref _entryCell, _entryCount * 2);
                Array.Resize(ref _entryNext, _entryCount * 2);
            }
            e = _entryCount++;
        }
        var bucket = cost % Buckets;
        _entryCell[e] = cell;
        _entryNext[e] = _heads[bucket];
        _heads[bucket] = e;
        _queued++;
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
