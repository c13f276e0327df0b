/*
 * Starts a headless game with no frame limit, sends it a real signal and checks that it ends in
 * good order: exit code 0, one line of JSON on standard output, a log entry naming the signal and
 * a settings file that parses. The settings file also serves as the sign that the game is running,
 * so the signal waits for it to appear.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Corvane.Desktop.Tests;

/// <summary>A game asked to stop by a signal finishes like one whose window was closed.</summary>
public class StopSignalTests
{
    [SkippableTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void ASignal_EndsTheRunAfterItsFrame_WithStatsAndSettingsWritten(int signal, string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Signals are sent with the C library's kill.");
        // A process started in the background by a shell ignores SIGINT, and its children inherit that.
        Skip.If(IgnoredHere(signal), $"{name} is ignored by this test run (started in the background), so the game would ignore it too.");
        var folder = Directory.CreateTempSubdirectory("corvane-signal-").FullName;
        try
        {
            var settings = Path.Combine(folder, "settings.json");
            var log = Path.Combine(folder, "game.log");
            using var game = Process.Start(GameProcess.StartInfo("dotnet",
                [GameProcess.Dll(), "--headless", "--scene", "Survival", "--bot", "--stats", "--settings", settings, "--log", log]))!;
            // Both streams are drained from the start, because a child blocks once it fills a pipe
            // that nobody reads, and would then never exit.
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();

            // The run has no frame limit: it plays until the signal. Wait for its first frames.
            var waited = Stopwatch.StartNew();
            while (!File.Exists(settings) && !game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            // The wait also ends when the game exits early or 60 seconds pass, so the file is
            // checked once more before the signal goes out.
            Assert.True(File.Exists(settings), "The game wrote no settings before the signal.");
            Assert.Equal(0, kill(game.Id, signal));

            if (!game.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                // Without this a game that ignores the signal would run on after the test, having
                // no frame limit.
                game.Kill(entireProcessTree: true);
                Assert.Fail($"The game did not stop on {name}.");
            }
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr.Result}");
            var line = stdout.Result.Trim();
            Assert.DoesNotContain('\n', line);
            using (var stats = JsonDocument.Parse(line))
            {
                Assert.Equal("Survival", stats.RootElement.GetProperty("scene").GetString());
                Assert.True(stats.RootElement.GetProperty("frames").GetInt64() > 0);
            }
            Assert.Contains($"Stopped on {name}", File.ReadAllText(log));
            // Parsing throws on a file that was cut off halfway, so no further assertion is
            // needed.
            using (JsonDocument.Parse(File.ReadAllBytes(settings))) { }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Whether this process ignores the signal (the SigIgn mask of /proc/self/status).</summary>
    private static bool IgnoredHere(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            var mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
            // Signal n is bit n - 1 of the hexadecimal mask: SIGINT (2) tests 0x2 and SIGTERM (15)
            // tests 0x4000.
            return (mask & (1UL << (signal - 1))) != 0;
        }
        return false;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
