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
/// `dotnet run -c Release --project bench -- loading [runs]`.
/// </summary>
public static class LoadingBench
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        for (var r = 0; r < runs; r++) Console.WriteLine(Once(r));
        return 0;
    }

    private static string Once(int run)
    {
        using var engine = new GameEngine(new EngineOptions { LogToConsole = false, Seed = 1 + run });
        GameSetup.Register(engine);
        engine.Scenes.LoadNow("Loading");
        var screen = engine.FindSingle<LoadingScreen>()!;
        var frames = new List<(double Ms, float Progress)>();
        var sw = new Stopwatch();
        var clock = Stopwatch.StartNew();
        while (engine.Scenes.ActiveSceneName != "Survival" && frames.Count < 100_000)
        {
            var due = frames.Count / 60.0;
            while (clock.Elapsed.TotalSeconds < due) Thread.Sleep(1);
            sw.Restart();
            engine.RunFrame(1f / 60f);
            sw.Stop();
            frames.Add((sw.Elapsed.TotalMilliseconds, screen.Exists ? screen.Operation?.Progress ?? 0f : 1f));
        }
        var sorted = frames.Select(f => f.Ms).Order().ToArray();
        var slowest = new StringBuilder();
        foreach (var f in frames.OrderByDescending(f => f.Ms).Take(5))
            slowest.Append(CultureInfo.InvariantCulture, $"{(slowest.Length > 0 ? "," : "")}{{\"ms\":{f.Ms:F1},\"progress\":{f.Progress:F3}}}");
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"run\":{run},\"frames\":{frames.Count},\"ms_median\":{sorted[sorted.Length / 2]:F2},\"ms_p99\":{sorted[(int)(sorted.Length * 0.99)]:F2},\"ms_max\":{sorted[^1]:F1},\"over_50ms\":{sorted.Count(t => t > 50)},\"slowest\":[{slowest}]}}");
    }
}
