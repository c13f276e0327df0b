namespace Corvane.Engine;

/// <summary>
/// The engine log: informational lines, warnings and errors, to the console and optionally to a file. A log
/// file that cannot be written any more (a full or read-only disk) is reported once on the console and
/// dropped; the log goes on in memory (<see cref="Recent"/>) and on the console, and the game plays on.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _gate = new();
    private TextWriter? _file;
    private bool _consoleLost;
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
            OpenWriter(new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true }, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Log file '{path}' could not be opened ({e.Message}); logging to the console only.");
        }
    }

    /// <summary>Also writes every line to <paramref name="writer"/> (which the log then owns), named <paramref name="name"/> in its messages.</summary>
    public void OpenWriter(TextWriter writer, string name)
    {
        lock (_gate)
        {
            Close(_file);
            _file = writer;
            FilePath = name;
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
            Keep(text);
            if (ToConsole && console) ToStandardError(text);
            if (_file == null) return;
            try
            {
                _file.WriteLine($"{DateTime.UtcNow:O} {text}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Close(_file);
                _file = null;
                var lost = $"[warn] Log file '{FilePath}' could not be written ({e.Message}); the log goes on in memory and on the console only.";
                Keep(lost);
                if (ToConsole) ToStandardError(lost);
            }
        }
    }

    private void Keep(string text)
    {
        _recent.Add(text);
        if (_recent.Count > 200) _recent.RemoveAt(0);
    }

    // Standard error may itself be a file on a full disk; then the console part of the log stops too.
    private void ToStandardError(string text)
    {
        if (_consoleLost) return;
        try
        {
            Console.Error.WriteLine(text);
        }
        catch (IOException)
        {
            _consoleLost = true;
        }
    }

    private static void Close(TextWriter? writer)
    {
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What was still buffered for a disk that refuses it is lost either way.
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
            Close(_file);
            _file = null;
        }
    }
}
