namespace Corvane.Engine;

/// <summary>The persistent map from case-sensitive keys to ints or floats.</summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly EngineLog _log;

    public SettingsStore(string? path, EngineLog log)
    {
        Path = path;
        _log = log;
    }

    public string? Path { get; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);
    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public float GetFloat(string key) => _floats.TryGetValue(key, out var v) ? v : 0f;
    public void SetInt(string key, int value) { _floats.Remove(key); _ints[key] = value; }
    public void SetFloat(string key, float value) { _ints.Remove(key); _floats[key] = value; }
    public void DeleteAll() { _ints.Clear(); _floats.Clear(); }

    internal void FlushIfChanged() { }
    public void Flush() { }
}
