/*
 * Checks the game from outside, through its exit code, console output, log and files. The tests
 * cover the refusal to start without a display, a rendered frame saved as a screenshot, and a
 * windowed recording that a second process replays with the same result. The two that open a
 * window use the real display if DISPLAY is set, otherwise xvfb-run, and are skipped when neither
 * is there.
 */
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests;

/// <summary>Starts the built game as a child process (one window per process), under a virtual display when there is no real one.</summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void WithoutADisplay_TheGameSaysHowToRunIt_AndExitsWith2()
    {
        var (code, _, err) = GameProcess.Run("dotnet", [GameProcess.Dll(), "--frames", "1"], withoutDisplay: true);
        Assert.Equal(2, code);
        Assert.Contains("xvfb-run -a", err);
    }

    [SkippableFact]
    public void Sandbox_RendersFramesInAWindow_AndSavesAScreenshotThatIsNotBlank()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfb = GameProcess.XvfbRun();
        Skip.If(!hasDisplay && xvfb == null, "No display and no xvfb-run on this machine.");
        // The GUID gives each run its own file names, so a screenshot left by another run cannot
        // be taken for this one.
        var shot = Path.Combine(Path.GetTempPath(), $"corvane-smoke-{Guid.NewGuid():N}.png");
        var settings = Path.Combine(Path.GetTempPath(), $"corvane-smoke-{Guid.NewGuid():N}.settings");
        var log = Path.ChangeExtension(settings, ".log");
        string[] game = [GameProcess.Dll(), "--scene", "Sandbox", "--frames", "60", "--screenshot", shot, "--stats", "--settings", settings, "--log", log];
        // With xvfb-run, -a picks a free display number and -s passes the screen size on to the
        // virtual server.
        var (code, stdout, stderr) = hasDisplay
            ? GameProcess.Run("dotnet", game)
            : GameProcess.Run(xvfb!, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", .. game]);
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
            // No --size is passed, so this is the size the game takes by default.
            Assert.Equal((1280, 720), (w, h));
            // Variance of brightness over a grid of samples: a blank or single-colour frame has none.
            var samples = new List<double>();
            // Every eighth pixel each way gives 160 * 90 = 14,400 samples.
            for (var y = 0; y < h; y += 8)
                for (var x = 0; x < w; x += 8)
                {
                    // Pixels lie row by row with ch bytes each: at width 1280 and 3 channels,
                    // pixel (8, 1) starts at (1280 + 8) * 3 = 3864.
                    var at = (y * w + x) * ch;
                    samples.Add((px[at] + px[at + 1] + px[at + 2]) / 3.0);
                }
            var mean = samples.Average();
            var variance = samples.Sum(s => (s - mean) * (s - mean)) / samples.Count;
            output.WriteLine($"screenshot brightness mean {mean:F1}, variance {variance:F1}");
            // A variance of 100 is a standard deviation of 10 brightness levels out of 255.
            Assert.True(variance > 100, $"The screenshot looks blank (variance {variance:F1}).");
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
            if (File.Exists(settings)) File.Delete(settings);
            if (File.Exists(log)) File.Delete(log);
        }
    }

    [SkippableFact]
    public void AWindowStartedInTheBattle_ShowsTheLoadingScreenFirst_AndItsRecordingReplaysHeadless()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfb = GameProcess.XvfbRun();
        Skip.If(!hasDisplay && xvfb == null, "No display and no xvfb-run on this machine.");
        var folder = Directory.CreateTempSubdirectory("corvane-window-replay-").FullName;
        try
        {
            var file = Path.Combine(folder, "run.crv");
            var log = Path.Combine(folder, "game.log");
            string[] game = [GameProcess.Dll(), "--scene", "Survival", "--frames", "30", "--bot", "--seed", "5", "--record", file,
                "--settings", Path.Combine(folder, "settings.json"), "--log", log];
            var (code, stdout, stderr) = hasDisplay
                ? GameProcess.Run("dotnet", game)
                : GameProcess.Run(xvfb!, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", .. game]);
            output.WriteLine(stdout);
            output.WriteLine(stderr);
            Assert.Equal(0, code);
            var lines = File.ReadAllLines(log);
            // FindIndex gives -1 for a line that is missing. The chained comparison below starts
            // at loading >= 0 and is strict after that, so it also proves that all three lines
            // were found.
            var loading = Array.FindIndex(lines, l => l.Contains("Scene 'Loading' is active."));
            var shown = Array.FindIndex(lines, l => l.Contains("First frame shown"));
            var battle = Array.FindIndex(lines, l => l.Contains("Scene 'Survival' is active."));
            Assert.True(loading >= 0 && loading < shown && shown < battle, "the loading screen shows before the battle is built");

            // Replayed as a player replays, in a process of its own.
            var (replayCode, replayed, replayErrors) = GameProcess.Run("dotnet", [GameProcess.Dll(), "--replay", file]);
            Assert.True(replayCode == 0, replayErrors);
            // First throws when the line is missing, which fails the test as well. The leading
            // words differ between recording and replay, so only the text from the first colon on
            // is compared.
            var recorded = stdout.Split('\n').First(l => l.StartsWith("Recorded", StringComparison.Ordinal));
            var replayLine = replayed.Split('\n').First(l => l.StartsWith("Replayed", StringComparison.Ordinal));
            Assert.Equal(recorded[recorded.IndexOf(':')..].Trim(), replayLine[replayLine.IndexOf(':')..].Trim());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
