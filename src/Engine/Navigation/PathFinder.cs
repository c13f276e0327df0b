using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A* over the cells of one surface (side steps cost 10, diagonal steps 14, octile estimate), then the cell
/// chain is pulled tight: from each corner the path runs straight to the farthest later cell it can reach
/// over a clear line. Its buffers are made once per surface and reused, so a search allocates nothing.
/// </summary>
internal sealed class PathFinder
{
    private readonly NavigationSurface _surface;
    private readonly int[] _cost;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly MinQueue _open;
    private readonly List<int> _chain = new();
    private int _search;

    public PathFinder(NavigationSurface surface)
    {
        _surface = surface;
        var n = surface.CellCount;
        _cost = new int[n];
        _parent = new int[n];
        _stamp = new int[n];
        _open = new MinQueue(1024);
    }

    public bool Find(Vector3 start, int startCell, Vector3 end, int endCell, List<Vector3> corners)
    {
        if (startCell == endCell)
        {
            corners.Add(end);
            return true;
        }
        if (!Search(startCell, endCell)) return false;
        _chain.Clear();
        for (var c = endCell; c != startCell; c = _parent[c]) _chain.Add(c);
        _chain.Reverse();
        PullTight(start, end, corners);
        return true;
    }

    private bool Search(int startCell, int endCell)
    {
        var s = _surface;
        _search++;
        _open.Clear();
        var width = s.Width;
        var ex = endCell % width;
        var ez = endCell / width;
        _stamp[startCell] = _search;
        _cost[startCell] = 0;
        _parent[startCell] = -1;
        _open.Push(Estimate(startCell, ex, ez, width), startCell);
        while (_open.Count > 0)
        {
            var (f, cell) = _open.Pop();
            var g = _cost[cell];
            if (f != g + Estimate(cell, ex, ez, width)) continue; // a stale entry: a cheaper one came first
            if (cell == endCell) return true;
            var links = s.Links[cell];
            for (var k = 0; k < 8; k++)
            {
                if ((links & (1 << k)) == 0) continue;
                var next = s.Neighbour(cell, k);
                var ng = g + (k < 4 ? 10 : 14);
                if (_stamp[next] == _search && _cost[next] <= ng) continue;
                _stamp[next] = _search;
                _cost[next] = ng;
                _parent[next] = cell;
                _open.Push(ng + Estimate(next, ex, ez, width), next);
            }
        }
        return false;
    }

    private static int Estimate(int cell, int ex, int ez, int width)
    {
        var dx = Math.Abs(cell % width - ex);
        var dz = Math.Abs(cell / width - ez);
        return 10 * Math.Max(dx, dz) + 4 * Math.Min(dx, dz);
    }

    private void PullTight(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        var s = _surface;
        var anchor = start;
        var anchorCell = s.CellAt(start);
        var last = _chain.Count - 1;
        var i = -1;
        while (true)
        {
            // The next cell is always reachable (it is linked); walk on while the one after is in clear view.
            var j = i + 1;
            while (j < last && s.ClearLine(anchor, PointOf(j + 1, last, end), anchorCell, _chain[j + 1])) j++;
            if (j == last) break;
            anchor = PointOf(j, last, end);
            anchorCell = _chain[j];
            corners.Add(anchor);
            i = j;
        }
        corners.Add(end);
    }

    private Vector3 PointOf(int index, int last, Vector3 end) =>
        index == last ? end : _surface.CellCenter(_chain[index]);
}

/// <summary>A binary min-heap of (priority, cell) pairs; equal priorities come out by the smaller cell, so searches repeat exactly.</summary>
internal sealed class MinQueue(int capacity)
{
    private long[] _items = new long[capacity];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Push(int priority, int cell)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        var item = ((long)priority << 32) | (uint)cell;
        var i = Count++;
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            if (_items[up] <= item) break;
            _items[i] = _items[up];
            i = up;
        }
        _items[i] = item;
    }

    public (int Priority, int Cell) Pop()
    {
        var top = _items[0];
        var last = _items[--Count];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= Count) break;
            if (child + 1 < Count && _items[child + 1] < _items[child]) child++;
            if (_items[child] >= last) break;
            _items[i] = _items[child];
            i = child;
        }
        if (Count > 0) _items[i] = last;
        return ((int)(top >> 32), (int)(uint)top);
    }
}
