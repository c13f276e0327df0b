namespace Corvane.Engine;

/// <summary>The engine log: informational lines, warnings and errors, to the console and optionally to a file.</summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly List<string> _recent = new();

    /// <summary>Write lines to standard error as well as keeping them.</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>The last lines logged (at most 200), for tests and the host.</summary>
    public IReadOnlyList<string> Recent => _recent;

    public string? FilePath { get; private set; }

    /// <summary>Also appends to a log file; a file that cannot be opened is reported once and skipped.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Log file '{path}' could not be opened ({e.Message}); logging to the console only.");
        }
    }

    public void Info(string line) => Write("info", line);

    /// <summary>A line for the log file only (kept in <see cref="Recent"/>, never on the console): chatter of the libraries below the game.</summary>
    public void Detail(string line) => Write("detail", line, console: false);

    public void Warn(string line) => Write("warn", line);

    public void Error(string line) => Write("error", line);

    private void Write(string level, string line, bool console = true)
    {
        var text = $"[{level}] {line}";
        lock (_gate)
        {
            _recent.Add(text);
            if (_recent.Count > 200) _recent.RemoveAt(0);
            if (ToConsole && console) Console.Error.WriteLine(text);
            _file?.WriteLine($"{DateTime.UtcNow:O} {text}");
        }
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
        {
            foreach (var l in _recent)
                if (l.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
