using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// What one engine draws: the renderers, effects and lights that are enabled on active objects, kept
/// as they join and leave (their enabled, disabled and destroyed hooks), so that the host's renderer
/// reads short lists instead of walking every object each frame.
/// </summary>
public sealed class RenderRegistry
{
    /// <summary>Mesh renderers that are enabled on active objects, in the order they were enabled.</summary>
    public RenderList<MeshRenderer> Meshes { get; } = new();

    public RenderList<ParticleEffect> Particles { get; } = new();

    public RenderList<LineRenderer> Lines { get; } = new();

    public RenderList<TrailEffect> Trails { get; } = new();

    /// <summary>Scene lightings that are enabled on active objects; the first one lights the scene.</summary>
    public RenderList<SceneLighting> Lights { get; } = new();

    /// <summary>Video players that are playing; the last one to start is shown over the whole window.</summary>
    public RenderList<VideoPlayer> Videos { get; } = new();

    /// <summary>
    /// Drops the members that left during the frame (the engine calls it at the end of every frame), so that a
    /// run nobody draws (headless) holds no destroyed renderers either.
    /// </summary>
    internal void Tidy()
    {
        Meshes.Tidy();
        Particles.Tidy();
        Lines.Tidy();
        Trails.Tidy();
        Lights.Tidy();
        Videos.Tidy();
    }
}

/// <summary>
/// A set of components kept in the order they joined. Leaving keeps the order of the others. The list
/// is tidied the next time it is read, so a hook that runs while it is being read never moves it: a
/// member that leaves during a read is still seen by that read.
/// </summary>
public sealed class RenderList<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _gaps;

    /// <summary>How many components are in the list.</summary>
    public int Count => _index.Count;

    public bool Contains(T item) => _index.ContainsKey(item);

    /// <summary>The members in the order they joined (no gaps).</summary>
    public ReadOnlySpan<T> Items
    {
        get
        {
            if (_gaps > 0) Close();
            return CollectionsMarshal.AsSpan(_items);
        }
    }

    internal void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
    }

    internal void Remove(T item)
    {
        if (_index.Remove(item)) _gaps++;
    }

    internal void Tidy()
    {
        if (_gaps > 0) Close();
    }

    private void Close()
    {
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var item = _items[read];
            // A member that left (or left and joined again further on) has no place here any more.
            if (!_index.TryGetValue(item, out var at) || at != read) continue;
            _items[write] = item;
            _index[item] = write;
            write++;
        }
        _items.RemoveRange(write, _items.Count - write);
        _gaps = 0;
    }
}
