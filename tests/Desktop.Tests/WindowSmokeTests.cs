using System.Diagnostics;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests;

/// <summary>Starts the built game as a child process (one window per process), under a virtual display when there is no real one.</summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    private static string GameDll()
    {
        // The test runs from tests/Desktop.Tests/bin/<configuration>/<framework>/; the game is built beside it.
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        var framework = baseDir.Name;
        var configuration = baseDir.Parent!.Name;
        var dir = baseDir;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var dll = Path.Combine(dir!.FullName, "src", "Desktop", "bin", configuration, framework, "Corvane.dll");
        Assert.True(File.Exists(dll), $"The game is not built at {dll}.");
        return dll;
    }

    private static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, "xvfb-run");
            if (dir.Length > 0 && File.Exists(p)) return p;
        }
        return null;
    }

    private static (int Code, string Out, string Err) Start(string file, IEnumerable<string> args, bool withoutDisplay = false)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (withoutDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish in 3 minutes.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void WithoutADisplay_TheGameSaysHowToRunIt_AndExitsWith2()
    {
        var (code, _, err) = Start("dotnet", [GameDll(), "--frames", "1"], withoutDisplay: true);
        Assert.Equal(2, code);
        Assert.Contains("xvfb-run -a", err);
    }

    [Fact]
    public void Sandbox_RendersFramesInAWindow_AndSavesAScreenshotThatIsNotBlank()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfb = XvfbRun();
        if (!hasDisplay && xvfb == null)
        {
            output.WriteLine("SKIPPED: no display and no xvfb-run on this machine; the window smoke test did not run.");
            return;
        }
        var shot = Path.Combine(Path.GetTempPath(), $"corvane-smoke-{Guid.NewGuid():N}.png");
        var settings = Path.Combine(Path.GetTempPath(), $"corvane-smoke-{Guid.NewGuid():N}.settings");
        var log = Path.ChangeExtension(settings, ".log");
        string[] game = [GameDll(), "--scene", "Sandbox", "--frames", "60", "--screenshot", shot, "--stats", "--settings", settings, "--log", log];
        var (code, stdout, stderr) = hasDisplay
            ? Start("dotnet", game)
            : Start(xvfb!, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", .. game]);
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        try
        {
            Assert.Equal(0, code);
            Assert.Contains("\"draw_calls\":", stdout);
            // The window and sound libraries talk to the log file; the console keeps the game's own lines.
            Assert.DoesNotContain("ALSA lib", stderr);
            Assert.DoesNotContain("WARNING:", stdout);
            var (w, h, ch, px) = PngPixels.Read(shot);
            Assert.Equal((1280, 720), (w, h));
            // Variance of brightness over a grid of samples: a blank or single-colour frame has none.
            var samples = new List<double>();
            for (var y = 0; y < h; y += 8)
            for (var x = 0; x < w; x += 8)
            {
                var at = (y * w + x) * ch;
                samples.Add((px[at] + px[at + 1] + px[at + 2]) / 3.0);
            }
            var mean = samples.Average();
            var variance = samples.Sum(s => (s - mean) * (s - mean)) / samples.Count;
            output.WriteLine($"screenshot brightness mean {mean:F1}, variance {variance:F1}");
            Assert.True(variance > 100, $"The screenshot looks blank (variance {variance:F1}).");
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
            if (File.Exists(settings)) File.Delete(settings);
            if (File.Exists(log)) File.Delete(log);
        }
    }
}
