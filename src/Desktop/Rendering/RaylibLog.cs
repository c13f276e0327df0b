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
    private static EngineLog? _target;

    /// <summary>Routes the library's lines (warnings and worse) to <paramref name="log"/> as file-only lines.</summary>
    public static void RouteTo(EngineLog log)
    {
        _target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        var log = _target;
        if (log == null) return;
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var n = FormatC(buffer, size, format, args);
        var text = n < 0 ? new string(format) : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
        log.Detail($"raylib {((TraceLogLevel)level).ToString().ToLowerInvariant()}: {text}");
    }

    // The library hands over a C format and its arguments (a va_list); the C library formats them.
    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int FormatC(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
