using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Bench;

/// <summary>
/// `bench -- frames soak-hour [--minutes M] [--mode N] [--seed S]`: the fighting bot plays Survival headless for
/// an hour of simulated time (or M minutes) at 1/60 s a frame. After every simulated minute it prints, as a JSON
/// line, the managed heap after a full collection, the process's working set, the engine's scene objects,
/// physics bodies, running sequences and drawn things; at the end it says whether memory and objects stayed flat.
/// </summary>
public static class Soak
{
    private const float FrameTime = 1f / 60f;
    private const int FramesPerMinute = 3600;

    /// <summary>Minutes at the start left out of the verdict: the JIT, the pools and the first wave settle in them.</summary>
    private const int SettleMinutes = 2;

    public readonly record struct Sample(int Minute, long HeapBytes, long WorkingSetBytes, int Objects, int Bodies, int Sequences, int Drawn, int Kills);

    public static int Run(string[] args)
    {
        var minutes = 60;
        var mode = 4;
        var seed = 7;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--minutes": minutes = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--mode": mode = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("usage: frames soak-hour [--minutes M] [--mode N] [--seed S]");
                    return 2;
            }
        }
        if (minutes < SettleMinutes + 4)
        {
            Console.Error.WriteLine($"soak: at least {SettleMinutes + 4} minutes, to have something to compare after the first {SettleMinutes}");
            return 2;
        }

        using var engine = new GameEngine(new EngineOptions { Seed = seed, LogToConsole = false });
        GameSetup.Register(engine);
        engine.Settings.SetInt(SettingsKeys.Mode, mode);
        GameSetup.CreateBot(engine);
        if (!engine.Scenes.LoadNow("Survival")) throw new InvalidOperationException("Survival did not load.");
        var record = engine.FindSingle<PlayRecord>();

        var clock = Stopwatch.StartNew();
        var samples = new List<Sample>();
        for (var minute = 1; minute <= minutes; minute++)
        {
            for (var f = 0; f < FramesPerMinute; f++) engine.RunFrame(FrameTime);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var s = new Sample(minute, GC.GetTotalMemory(false), Environment.WorkingSet, engine.Objects.Count,
                engine.Physics.BodyCount, engine.Sequences.RunningCount, DrawnCount(engine.Rendering), record?.ShotDown ?? 0);
            samples.Add(s);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"minute\":{s.Minute},\"heap_mb\":{s.HeapBytes / 1048576.0:F2},\"working_set_mb\":{s.WorkingSetBytes / 1048576.0:F1},\"objects\":{s.Objects},\"bodies\":{s.Bodies},\"sequences\":{s.Sequences},\"drawn\":{s.Drawn},\"shot_down\":{s.Kills},\"wall_s\":{clock.Elapsed.TotalSeconds:F0}}}"));
        }
        var lines = Verdict(samples);
        foreach (var line in lines) Console.WriteLine(line);
        Console.WriteLine($"hook errors: {engine.HookErrors}");
        return engine.HookErrors > 0 ? 1 : 0;
    }

    private static int DrawnCount(RenderRegistry r) =>
        r.Meshes.Count + r.Particles.Count + r.Lines.Count + r.Trails.Count + r.Lights.Count;

    /// <summary>
    /// Compares the first and the second half of the minutes after the settling ones: a measure is flat when the
    /// later half's mean exceeds the earlier half's by no more than 5 %, or than the earlier half's standard
    /// deviation, or (for the heap) than 1 MB, whichever is largest.
    /// </summary>
    public static List<string> Verdict(IReadOnlyList<Sample> samples)
    {
        var kept = samples.Where(s => s.Minute > SettleMinutes).ToArray();
        var half = kept.Length / 2;
        var lines = new List<string>();
        var flat = true;
        void Compare(string name, Func<Sample, double> measure, double floor, string unit)
        {
            var earlier = kept.Take(half).Select(measure).ToArray();
            var early = earlier.Average();
            var late = kept.Skip(kept.Length - half).Average(measure);
            // Small counts (sequences, say) swing by a few from minute to minute: growth within that swing is none.
            var swing = Math.Sqrt(earlier.Average(v => (v - early) * (v - early)));
            var ok = late - early <= Math.Max(Math.Max(0.05 * early, swing), floor);
            flat &= ok;
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {early:F1} {unit} in minutes {kept[0].Minute}-{kept[half - 1].Minute}, {late:F1} {unit} in minutes {kept[^half].Minute}-{kept[^1].Minute}, max {kept.Max(measure):F1} - {(ok ? "flat" : "GROWS")}"));
        }
        Compare("managed heap", s => s.HeapBytes / 1048576.0, 1.0, "MB");
        Compare("scene objects", s => s.Objects, 0, "");
        Compare("physics bodies", s => s.Bodies, 0, "");
        Compare("running sequences", s => s.Sequences, 0, "");
        Compare("drawn things", s => s.Drawn, 0, "");
        lines.Add(flat ? "Verdict: memory and object counts stay flat." : "Verdict: something GROWS (see above).");
        return lines;
    }
}
