using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Corvane.Engine;

/// <summary>
/// The persistent map from case-sensitive keys to ints or floats. Absent keys read 0. A key holds one
/// value of one kind: writing an int under a key that held a float replaces the float (and the other
/// way round), and reading the other kind reads 0 while <see cref="HasKey"/> stays true.
/// Reads see writes at once; the file is rewritten at the end of every frame in which something changed
/// and when the engine closes, replaced atomically (a temporary file of this store's own in the same
/// folder, flushed to disk, renamed over the old one, then the folder flushed; opening the store deletes
/// such files that copies of the game killed in the middle of a write left behind). Writes hold an exclusive
/// lock on <c>settings.json.lock</c> beside the file, so two copies of the game on one file never
/// interleave their writes; the last write wins whole. A damaged file is set aside as
/// <c>settings.json.damaged</c> and the store starts empty; a failed write is logged once and the values
/// stay in memory until the next write succeeds. Only regular files are read and replaced: a path that
/// names anything else (a named pipe, a device, a folder) is logged once and the store runs from defaults
/// without writing there. Without a path the store lives in memory only.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Longest key the store accepts, in UTF-16 characters.</summary>
    public const int MaxKeyLength = 1024;

    /// <summary>The longest key in UTF-8 bytes, as files and replays hold it (at most three bytes a character).</summary>
    public const int MaxKeyBytes = 3 * MaxKeyLength;

    /// <summary>
    /// The most keys the store holds, ints and floats together (the game itself uses a few dozen). A new key past it
    /// is refused, and so are the keys of a file past it, each time with one line in the log; a replay carries as many.
    /// </summary>
    public const int MaxKeys = 10_000;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly AtomicFileWriter? _file;
    private bool _refusedPath;
    private Utf8JsonWriter? _writer;
    private bool _changedSinceAttempt;
    private bool _unsaved;
    private bool _failureReported;
    private bool _fullReported;

    public SettingsStore(string? path, EngineLog log) : this(path, log, null)
    {
    }

    /// <summary>A store whose writes wait up to <paramref name="lockWait"/> for another copy's write to the same file.</summary>
    internal SettingsStore(string? path, EngineLog log, TimeSpan? lockWait)
    {
        if (path is { Length: 0 }) throw new ArgumentException("A settings file needs a name.", nameof(path));
        Path = path;
        _log = log;
        if (path == null) return;
        _file = new AtomicFileWriter(path, lockWait);
        Load(path);
        RemoveLeftoverTemps(path);
    }

    /// <summary>The temporary file that this store writes before renaming it over the settings file.</summary>
    internal string? TempPath => _file?.TempPath;

    /// <summary>The settings file, or none when the store is kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>True when the last write to the file failed and the values are held in memory only.</summary>
    public bool HasUnsavedChanges => _unsaved;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    /// <summary>The int under <paramref name="key"/>; 0 when absent or when the key holds a float.</summary>
    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    /// <summary>The float under <paramref name="key"/>; 0 when absent or when the key holds an int.</summary>
    public float GetFloat(string key) => _floats.TryGetValue(key, out var v) ? v : 0f;

    /// <summary>Stores an int, replacing whatever the key held.</summary>
    public void SetInt(string key, int value)
    {
        CheckKey(key);
        if (!HasRoomFor(key)) return;
        var changed = _floats.Remove(key);
        if (!_ints.TryGetValue(key, out var old) || old != value || changed)
        {
            _ints[key] = value;
            MarkChanged();
        }
    }

    /// <summary>Stores a float, replacing whatever the key held.</summary>
    public void SetFloat(string key, float value)
    {
        CheckKey(key);
        if (!HasRoomFor(key)) return;
        var changed = _ints.Remove(key);
        if (!_floats.TryGetValue(key, out var old) || BitConverter.SingleToInt32Bits(old) != BitConverter.SingleToInt32Bits(value) || changed)
        {
            _floats[key] = value;
            MarkChanged();
        }
    }

    /// <summary>Stores a boolean as the int 1 or 0; reports false, and changes nothing, when the store refuses the key.</summary>
    public bool TrySetBool(string key, bool value)
    {
        if (!IsValidKey(key) || !HasRoomFor(key)) return false;
        SetInt(key, value ? 1 : 0);
        return true;
    }

    /// <summary>The number of keys the store holds.</summary>
    public int Count => _ints.Count + _floats.Count;

    /// <summary>True when <paramref name="key"/> is held already or the store has room for one more; logs the first refusal.</summary>
    private bool HasRoomFor(string key)
    {
        if (Count < MaxKeys || HasKey(key)) return true;
        if (!_fullReported) _log.Warn($"The settings store holds {MaxKeys} keys, the most it keeps; '{Shorten(key)}' and any further new key are not stored.");
        _fullReported = true;
        return false;
    }

    private static string Shorten(string key) => key.Length <= 64 ? key : key[..64] + "...";

    /// <summary>Adds every int and every float the store holds to the lists, each in the order its keys were first written.</summary>
    public void CopyTo(List<KeyValuePair<string, int>> ints, List<KeyValuePair<string, float>> floats)
    {
        foreach (var pair in _ints) ints.Add(pair);
        foreach (var pair in _floats) floats.Add(pair);
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        if (_ints.Count == 0 && _floats.Count == 0) return;
        _ints.Clear();
        _floats.Clear();
        MarkChanged();
    }

    /// <summary>Writes the file when something changed since the last attempt; the engine calls it at the end of every frame.</summary>
    internal void FlushIfChanged()
    {
        if (_changedSinceAttempt) Save();
    }

    /// <summary>Writes the file now if it is behind the values in memory (the engine calls it when it closes).</summary>
    public void Flush()
    {
        if (_changedSinceAttempt || _unsaved) Save();
    }

    private static bool IsValidKey(string? key) => key != null && key.Length <= MaxKeyLength;

    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length > MaxKeyLength) throw new ArgumentException($"A settings key is at most {MaxKeyLength} characters.", nameof(key));
    }

    private void MarkChanged()
    {
        _changedSinceAttempt = true;
        _unsaved = true;
    }

    // ---- the file ----
    // {"ints":{"mode":1,"1kill":12},"floats":{"sensitive":1.25}}; floats that JSON cannot hold as
    // numbers are written as the strings "NaN", "Infinity" and "-Infinity".

    private void Load(string path)
    {
        byte[] bytes;
        try
        {
            if (!IsRegularOrMissing(path, out var exists) || !exists) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, $"could not be read ({e.Message})");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            _ints.Clear();
            _floats.Clear();
            SetAside(path, $"is damaged ({e.Message})");
        }
    }

    /// <summary>False, after logging why once, when the path names something other than a regular file.</summary>
    private bool IsRegularOrMissing(string path, out bool exists)
    {
        var kind = SettingsFiles.KindOf(path);
        exists = kind == PathKind.RegularFile;
        if (kind is PathKind.RegularFile or PathKind.Missing) return true;
        if (!_refusedPath)
            _log.Warn($"Settings file '{path}' is {SettingsFiles.Describe(kind)}, not a regular file; the game runs from defaults and does not write there.");
        _refusedPath = true;
        return false;
    }

    private void Parse(byte[] bytes)
    {
        // Editors on some systems start UTF-8 files with a byte-order mark, which JSON does not allow.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        var dropped = 0;
        if (root.TryGetProperty("ints", out var ints))
        {
            foreach (var p in RequireObject(ints, "ints").EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new FormatException($"'{p.Name}' is not an int");
                if (!Keeps(p.Name, ref dropped)) continue;
                _floats.Remove(p.Name);
                _ints[p.Name] = v;
            }
        }
        if (root.TryGetProperty("floats", out var floats))
        {
            foreach (var p in RequireObject(floats, "floats").EnumerateObject())
            {
                var v = ReadFloat(p);
                if (!Keeps(p.Name, ref dropped)) continue;
                _ints.Remove(p.Name);
                _floats[p.Name] = v;
            }
        }
        if (dropped > 0)
            _log.Warn($"Settings file '{Path}' holds {dropped} key(s) longer than {MaxKeyLength} characters or past the {MaxKeys} the store keeps; they were left out.");
    }

    /// <summary>False for a key of a file that the store would refuse (too long, or new when the store is full), counted in <paramref name="dropped"/>.</summary>
    private bool Keeps(string key, ref int dropped)
    {
        if (key.Length <= MaxKeyLength && (Count < MaxKeys || HasKey(key))) return true;
        dropped++;
        return false;
    }

    private static JsonElement RequireObject(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object ? e : throw new FormatException($"'{name}' is not an object");

    private static float ReadFloat(JsonProperty p)
    {
        var v = p.Value;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        if (v.ValueKind == JsonValueKind.String)
        {
            switch (v.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw new FormatException($"'{p.Name}' is not a float");
    }

    /// <summary>
    /// Deletes the temporary files that copies of the game killed in the middle of a write left beside the
    /// settings file (named after their process, which no longer runs); those of running copies stay.
    /// </summary>
    private static void RemoveLeftoverTemps(string path)
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
            var prefix = System.IO.Path.GetFileName(path) + ".";
            foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var middle = System.IO.Path.GetFileName(temp)[prefix.Length..^".tmp".Length].Split('.');
                if (middle.Length != 2 || !int.TryParse(middle[0], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
                if (pid == Environment.ProcessId || IsRunning(pid)) continue;
                File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tidying is a courtesy; the settings themselves are read and written all the same.
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private void SetAside(string path, string why)
    {
        if (AtomicFileWriter.TrySetAside(path, out var aside, out var error))
            _log.Warn($"Settings file '{path}' {why}; moved it to '{aside}' and started from defaults.");
        else
            _log.Warn($"Settings file '{path}' {why} and could not be moved aside ({error}); started from defaults.");
    }

    private void Save()
    {
        _changedSinceAttempt = false;
        var path = Path;
        if (path == null || _refusedPath || !IsRegularOrMissing(path, out _))
        {
            _unsaved = false;
            return;
        }
        Serialize();
        try
        {
            _file!.Write(_buffer.WrittenSpan);
            _unsaved = false;
            _failureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failureReported)
                _log.Warn($"Settings could not be written to '{path}' ({e.Message}); they are kept in memory and written again at the next change.");
            _failureReported = true;
        }
    }

    private void Serialize()
    {
        _buffer.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _writer.Reset(_buffer);
        var w = _writer;
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (var (key, value) in _ints) w.WriteNumber(key, value);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var (key, value) in _floats)
        {
            if (float.IsFinite(value)) w.WriteNumber(key, value);
            else w.WriteString(key, float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }
}
