using System.Diagnostics;
using System.Text.Json;

namespace Corvane.Engine.Tests;

/// <summary>
/// A copy of the game killed while it writes its settings leaves a file that reads back whole: the writer
/// (tests/SettingsWriter) rewrites one file in a loop and reports each write it finished; it is killed at a
/// random moment, again and again, and after each kill the file must hold every value of the writes it reported.
/// </summary>
public sealed class SettingsKillTests : IDisposable
{
    private const int Lanes = 4, KillsPerLane = 50;
    private const int KeyCount = Corvane.SettingsWriter.Program.KeyCount, FloatCount = Corvane.SettingsWriter.Program.FloatCount;

    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-kill-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task KilledInTheMiddleOfWrites_TwoHundredTimes_TheFileAlwaysHoldsEveryFinishedWrite()
    {
        var lanes = Enumerable.Range(0, Lanes)
            .Select(lane => Task.Factory.StartNew(() => KillRepeatedly(lane), TaskCreationOptions.LongRunning))
            .ToArray();
        var writes = await Task.WhenAll(lanes);
        // Each lane's writer got well past its first write in most of its lives.
        Assert.All(writes, n => Assert.True(n > KillsPerLane, $"only {n} writes in {KillsPerLane} lives"));
    }

    /// <summary>Starts and kills the writer <see cref="KillsPerLane"/> times on one file; returns the last write found in it.</summary>
    private int KillRepeatedly(int lane)
    {
        var folder = Path.Combine(_folder, "lane" + lane);
        var file = Path.Combine(folder, "settings.json");
        var random = new Random(1000 + lane);
        var found = 0;
        for (var life = 0; life < KillsPerLane; life++)
        {
            var reported = RunAndKill(file, random.Next(0, 12));
            var n = Check(file, life);
            Assert.True(n >= reported, $"life {life}: the writer reported write {reported} but the file holds only {n}");
            Assert.True(n >= found, $"life {life}: the file went back from write {found} to {n}");
            found = n;
        }
        // The store reads it back as it is, without setting anything aside.
        using var log = new EngineLog { ToConsole = false };
        Assert.Equal(found, new SettingsStore(file, log).GetInt("n"));
        Assert.Empty(log.Recent);
        Assert.False(File.Exists(file + ".damaged"));
        // Temporary files of the killed writers are gone: each copy that opens the file tidies those of dead ones.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        return found;
    }

    /// <summary>Starts the writer, waits for its first finished write, kills it <paramref name="afterMs"/> later; returns the last write it reported.</summary>
    private static int RunAndKill(string file, int afterMs)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Corvane.SettingsWriter.dll"));
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var first = p.StandardOutput.ReadLine();
        if (first == null) Assert.Fail($"the writer ended before its first write: {errors.Result}");
        Thread.Sleep(afterMs);
        p.Kill();
        var rest = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var last = first!;
        foreach (var line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) last = line;
        return int.Parse(last);
    }

    /// <summary>
    /// The file parses, and its keys are those of write n: "n" is n, and each "k" and "f" key holds the latest
    /// write at or before n that set it (every key that a write before n set is there). Returns n.
    /// </summary>
    private static int Check(string file, int life)
    {
        Assert.True(File.Exists(file), $"life {life}: no settings file");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var ints = doc.RootElement.GetProperty("ints");
        var floats = doc.RootElement.GetProperty("floats");
        var n = ints.GetProperty("n").GetInt32();
        for (var j = 0; j < KeyCount; j++)
        {
            var latest = n - (((n - j) % KeyCount) + KeyCount) % KeyCount;
            if (latest < 1) Assert.False(ints.TryGetProperty("k" + j, out _));
            else Assert.Equal(latest, ints.GetProperty("k" + j).GetInt32());
        }
        for (var j = 0; j < FloatCount; j++)
        {
            var latest = n - (((n - j) % FloatCount) + FloatCount) % FloatCount;
            if (latest >= 1) Assert.Equal(latest / 2f, floats.GetProperty("f" + j).GetSingle());
        }
        return n;
    }

    /// <summary>The dotnet program that runs this test (the writer is a framework-dependent program built beside it).</summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
