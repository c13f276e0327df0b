namespace Corvane.Engine;

/// <summary>
/// Objects the game keeps for the life of one engine, one per type (its tuning, say), so that components reach
/// them through their engine rather than through shared statics: engines run side by side on worker threads.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> _items = new();

    /// <summary>Keeps <paramref name="item"/> as this engine's <typeparamref name="T"/>, replacing any before it.</summary>
    public void Set<T>(T item) where T : class => _items[typeof(T)] = item ?? throw new ArgumentNullException(nameof(item));

    /// <summary>This engine's <typeparamref name="T"/>, or false when the game has set none.</summary>
    public bool TryGet<T>(out T item) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var o))
        {
            item = (T)o;
            return true;
        }
        item = null!;
        return false;
    }

    /// <summary>This engine's <typeparamref name="T"/>, or <paramref name="fallback"/> when the game has set none.</summary>
    public T GetOr<T>(T fallback) where T : class => TryGet<T>(out var item) ? item : fallback;
}
