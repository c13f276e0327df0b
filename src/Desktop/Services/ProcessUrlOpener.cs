using System.ComponentModel;
using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Desktop;

/// <summary>
/// Opens addresses with the desktop's opener (xdg-open; open on macOS), started directly with the address
/// as its single argument, never through a shell. A missing opener is logged, not thrown.
/// </summary>
public sealed class ProcessUrlOpener : IUrlOpener
{
    private readonly EngineLog _log;

    public ProcessUrlOpener(EngineLog log, string? command = null)
    {
        _log = log;
        Command = command ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    /// <summary>The program started for each address.</summary>
    public string Command { get; }

    /// <summary>How the opener is started for <paramref name="url"/>: the address is one argument, no shell.</summary>
    internal ProcessStartInfo StartInfo(string url)
    {
        var start = new ProcessStartInfo(Command)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        return start;
    }

    public void Open(string url)
    {
        try
        {
            using var process = Process.Start(StartInfo(url));
            if (process == null) _log.Warn($"'{Command}' did not start for '{url}'.");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warn($"Could not open '{url}': '{Command}' is not available ({e.Message}).");
        }
    }
}
