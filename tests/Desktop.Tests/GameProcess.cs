/*
 * Finds the built game, starts it or another program with captured output, and waits for it under
 * a time limit. Run joins StartInfo and WaitForExit; a caller that starts the process itself can
 * use those two separately, as long as both output streams are redirected.
 */
using System.Diagnostics;

namespace Corvane.Desktop.Tests;

/// <summary>The built game run as a child process, as a player or a script would start it.</summary>
internal static class GameProcess
{
    public static string Dll()
    {
        // The test runs from tests/Desktop.Tests/bin/<configuration>/<framework>/; the game is built beside it.
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        var framework = baseDir.Name;
        var configuration = baseDir.Parent!.Name;
        // Climbs until the folder holding the solution file is found; dir becomes null if the root
        // is passed without a match.
        var dir = baseDir;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var dll = Path.Combine(dir!.FullName, "src", "Desktop", "bin", configuration, framework, "Corvane.dll");
        Assert.True(File.Exists(dll), $"The game is not built at {dll}.");
        return dll;
    }

    public static ProcessStartInfo StartInfo(string file, IEnumerable<string> args, bool withoutDisplay = false)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without these two variables the child finds neither an X11 nor a Wayland display, even
        // on a desktop machine.
        if (withoutDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        return psi;
    }

    /// <summary>Runs to the end (3 minutes at most) and returns the exit code and what was printed.</summary>
    public static (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, bool withoutDisplay = false)
    {
        using var p = Process.Start(StartInfo(file, args, withoutDisplay))!;
        return WaitForExit(p, TimeSpan.FromMinutes(3));
    }

    public static (int Code, string Out, string Err) WaitForExit(Process p, TimeSpan limit)
    {
        // Both reads start before the wait. A child that fills one pipe while nobody reads it
        // would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{p.StartInfo.FileName} did not finish in {limit.TotalSeconds} s.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            // An empty PATH entry would make this a relative path, so the length check skips it.
            var p = Path.Combine(dir, "xvfb-run");
            if (dir.Length > 0 && File.Exists(p)) return p;
        }
        return null;
    }
}
