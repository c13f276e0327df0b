using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Engine;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Sends the window library's own log lines to the engine log file instead of the console. The library
/// has one log callback per process (as it has one window per process), so the log it writes to is
/// held here for the lifetime of the window.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private static Sink? _target;

    /// <summary>Where the lines go: the log once there is one, and until then a list that keeps them.</summary>
    private sealed class Sink
    {
        public EngineLog? Log;
        public readonly List<string> Held = new();
    }

    /// <summary>Takes the library's lines (warnings and worse) before there is a log to write them to, and keeps them for <see cref="RouteTo"/>.</summary>
    public static void Hold()
    {
        _target ??= new Sink();
        Listen();
    }

    /// <summary>Routes the library's lines (warnings and worse) to <paramref name="log"/> as file-only lines, the held ones first.</summary>
    public static void RouteTo(EngineLog log)
    {
        var sink = _target ??= new Sink();
        string[] held;
        lock (sink)
        {
            sink.Log = log;
            held = sink.Held.ToArray();
            sink.Held.Clear();
        }
        foreach (var line in held) log.Detail(line);
        Listen();
    }

    private static void Listen()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var n = FormatC(buffer, size, format, args);
        var text = n < 0 ? new string(format) : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
        var line = $"raylib {((TraceLogLevel)level).ToString().ToLowerInvariant()}: {text}";
        var sink = _target;
        if (sink == null) return;
        EngineLog? log;
        lock (sink)
        {
            log = sink.Log;
            if (log == null)
            {
                sink.Held.Add(line);
                return;
            }
        }
        log.Detail(line);
    }

    // The library hands over a C format and its arguments (a va_list); the C library formats them.
    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int FormatC(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
