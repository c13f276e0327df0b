using System.Runtime.InteropServices;

namespace Corvane.Desktop;

/// <summary>Finds out whether an X display can be opened, before the window library tries (it crashes when it cannot).</summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display opens; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "No display: DISPLAY is not set.";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"No display: cannot open X display '{Environment.GetEnvironmentVariable("DISPLAY")}'.";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "No display: libX11 is not installed.";
        }
    }

    public const string Advice =
        "Run the game with a display, under a virtual one (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet Corvane.dll ...), or with --headless.";
}
