using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Bench;

/// <summary>Frame-time scenarios: each builds an engine, warms it up and measures steady frames.</summary>
public static partial class FrameBenchmarks
{
    private static readonly Dictionary<string, Func<string>> Scenarios = new();

    /// <summary>
    /// Registers a steady-frame scenario by name; <paramref name="figures"/>, when given, adds JSON members about
    /// the engine as the run left it (it is handed the median milliseconds per frame too).
    /// </summary>
    public static void Add(string name, Func<GameEngine> build, Func<GameEngine, double, string>? figures = null) =>
        Scenarios[name] = () => Measure(name, build, figures: figures);

    /// <summary>Registers a scenario that runs and measures in its own way and returns its JSON line.</summary>
    public static void AddRun(string name, Func<string, string> run) => Scenarios[name] = () => run(name);

    public static int Run(string[] args)
    {
        RegisterAll();
        var names = args.Length > 0 ? args : Scenarios.Keys.ToArray();
        foreach (var name in names)
        {
            if (!Scenarios.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"Unknown scenario '{name}'. Known: {string.Join(", ", Scenarios.Keys)}");
                return 2;
            }
            Console.WriteLine(run());
        }
        return 0;
    }

    static partial void RegisterAll();

    /// <summary>Runs frames at 1/60 s for at least <paramref name="warmupSeconds"/> of wall time, then measures 3,000 frames.</summary>
    public static string Measure(string name, Func<GameEngine> build, double warmupSeconds = 3.0, int frames = 3000,
        Func<GameEngine, double, string>? figures = null) =>
        MeasureFrames(name, build, out _, warmupSeconds, frames, figures);

    /// <summary>
    /// As <see cref="Measure"/>, also giving the median milliseconds; the warm-up goes on (up to a minute) until
    /// <paramref name="ready"/> says the scene has reached the state to measure.
    /// </summary>
    public static string MeasureFrames(string name, Func<GameEngine> build, out double medianMs, double warmupSeconds = 3.0, int frames = 3000,
        Func<GameEngine, double, string>? figures = null, Func<GameEngine, bool>? ready = null)
    {
        using var engine = build();
        var dt = 1f / 60f;
        // The steady state comes only after the JIT has tiered up the frame's code, which takes wall time rather than a frame count.
        var warm = Stopwatch.StartNew();
        var warmupFrames = 0;
        while (warm.Elapsed.TotalSeconds < warmupSeconds || (ready != null && !ready(engine) && warm.Elapsed.TotalSeconds < 60.0))
        {
            engine.RunFrame(dt);
            warmupFrames++;
        }
        warm.Stop();
        var times = new double[frames];
        var allocs = new long[frames];
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.RunFrame(dt);
            sw.Stop();
            allocs[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Array.Sort(allocs);
        medianMs = times[frames / 2];
        var extra = figures != null ? "," + figures(engine, times[frames / 2]) : "";
        return $"{{\"scenario\":\"{name}\",\"warmup_s\":{warm.Elapsed.TotalSeconds:F2},\"warmup_frames\":{warmupFrames},\"frames\":{frames},\"ms_per_frame_median\":{times[frames / 2]:F4},\"ms_per_frame_p99\":{times[(int)(frames * 0.99)]:F4},\"alloc_bytes_per_frame_median\":{allocs[frames / 2]},\"alloc_bytes_per_frame_max\":{allocs[^1]}{extra}}}";
    }
}
