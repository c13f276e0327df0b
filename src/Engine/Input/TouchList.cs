/*
 * Keeps touches in a reusable array of which only the first Count entries are live: Clear and Add
 * refill it, and the indexer, IndexOf and enumerator read that part.
 */
using System.Collections;

namespace Corvane.Engine;

/// <summary>The touches of this frame; enumerating it with foreach does not allocate.</summary>
public sealed class TouchList : IReadOnlyList<Touch>
{
    private Touch[] _items;

    /// <summary>
    /// Capacity must be at least 1, because Add grows by doubling and zero doubled stays zero.
    /// </summary>
    internal TouchList(int capacity) => _items = new Touch[capacity];

    public int Count { get; private set; }

    /// <summary>
    /// The cast turns -1 into 4294967295, so one comparison rejects both ends.
    /// </summary>
    public Touch this[int index] =>
        (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// Old entries stay in the array, so refilling it to the same size allocates nothing.
    /// </summary>
    internal void Clear() => Count = 0;

    internal void Add(in Touch touch)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = touch;
    }

    /// <summary>Index of the touch of this finger, or −1.</summary>
    public int IndexOf(int fingerId)
    {
        for (var i = 0; i < Count; i++)
            if (_items[i].FingerId == fingerId) return i;
        return -1;
    }

    /// <summary>
    /// Returning the struct itself avoids the boxing that the interface versions cause.
    /// </summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Touch> IEnumerable<Touch>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the touches without allocating.</summary>
    public struct Enumerator : IEnumerator<Touch>
    {
        private readonly TouchList _list;
        private int _index;

        internal Enumerator(TouchList list)
        {
            _list = list;
            _index = -1;
        }

        /// <summary>
        /// Valid only after MoveNext returned true; Count is not checked here.
        /// </summary>
        public readonly Touch Current => _list._items[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _list.Count;

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}
