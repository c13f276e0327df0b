using System.Diagnostics;
using System.Globalization;
using System.Text;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Bench;

/// <summary>
/// The loading screen's frame times while the battle builds behind it: every frame from entering
/// "Loading" until "Survival" is active, paced at 60 frames a second of wall time as in a window, with the
/// slowest frames and the build progress they reached. The first run is the first load in the process.
/// `dotnet run -c Release --project bench -- loading [runs] [difficulty]` (difficulty 1 by default; 4 builds a larger start wave).
/// </summary>
public static class LoadingBench
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var mode = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        for (var r = 0; r < runs; r++) Console.WriteLine(Once(r, mode));
        return 0;
    }

    private static string Once(int run, int mode)
    {
        using var engine = new GameEngine(new EngineOptions { LogToConsole = false, Seed = 1 + run });
        GameSetup.Register(engine);
        engine.Settings.SetInt(SettingsKeys.Mode, mode);
        engine.Scenes.LoadNow("Loading");
        var screen = engine.FindSingle<LoadingScreen>()!;
        var frames = new List<(double Ms, float Progress, int Step, int Gen2, long Alloc, double PauseMs, int Frame)>();
        var sw = new Stopwatch();
        var clock = Stopwatch.StartNew();
        var step = 0;
        while (engine.Scenes.ActiveSceneName != "Survival" && frames.Count < 100_000)
        {
            var due = frames.Count / 60.0;
            while (clock.Elapsed.TotalSeconds < due) Thread.Sleep(1);
            var gen2 = GC.CollectionCount(2);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var paused = GC.GetTotalPauseDuration();
            sw.Restart();
            engine.RunFrame(1f / 60f);
            sw.Stop();
            // Frames since the build began: step 1 is the frame that made its first step.
            var building = !screen.Exists || screen.Operation != null;
            if (building) step++;
            frames.Add((sw.Elapsed.TotalMilliseconds, screen.Exists ? screen.Operation?.Progress ?? 0f : 1f, building ? step : 0,
                GC.CollectionCount(2) - gen2, GC.GetAllocatedBytesForCurrentThread() - bytes, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds, frames.Count));
        }
        var sorted = frames.Select(f => f.Ms).Order().ToArray();
        var slowest = new StringBuilder();
        foreach (var f in frames.OrderByDescending(f => f.Ms).Take(5))
            slowest.Append(CultureInfo.InvariantCulture, $"{(slowest.Length > 0 ? "," : "")}{{\"frame\":{f.Frame},\"ms\":{f.Ms:F1},\"progress\":{f.Progress:F3},\"step\":{f.Step},\"gen2\":{f.Gen2},\"alloc_kb\":{f.Alloc / 1024},\"gc_pause_ms\":{f.PauseMs:F1}}}");
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"run\":{run},\"frames\":{frames.Count},\"ms_median\":{sorted[sorted.Length / 2]:F2},\"ms_p99\":{sorted[(int)(sorted.Length * 0.99)]:F2},\"ms_max\":{sorted[^1]:F1},\"over_50ms\":{sorted.Count(t => t > 50)},\"slowest\":[{slowest}]}}");
    }
}
