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
        var t = TimeFrames(() => engine.RunFrame(1f / 60f), warmupSeconds, ready != null ? () => ready(engine) : null, frames);
        medianMs = t.Median;
        var extra = figures != null ? "," + figures(engine, t.Median) : "";
        return $"{{\"scenario\":\"{name}\",\"warmup_s\":{t.WarmupSeconds:F2},\"warmup_frames\":{t.WarmupFrames},\"frames\":{frames},\"ms_per_frame_median\":{t.Median:F4},\"ms_per_frame_p99\":{t.P99:F4},\"alloc_bytes_per_frame_median\":{t.AllocMedian},\"alloc_bytes_per_frame_max\":{t.AllocMax}{extra}}}";
    }

    /// <summary>Milliseconds and bytes of the measured frames, and how long the warm-up took.</summary>
    public readonly record struct FrameStats(double Median, double P99, long AllocMedian, long AllocMax, int WarmupFrames, double WarmupSeconds);

    /// <summary>
    /// Runs <paramref name="frame"/> for at least <paramref name="warmupSeconds"/> of wall time (and, up to a minute,
    /// until <paramref name="ready"/> says so), then times <paramref name="frames"/> more one by one.
    /// </summary>
    public static FrameStats TimeFrames(Action frame, double warmupSeconds, Func<bool>? ready, int frames)
    {
        // The steady state comes only after the JIT has tiered up the frame's code, which takes wall time rather than a frame count.
        var warm = Stopwatch.StartNew();
        var warmupFrames = 0;
        while (warm.Elapsed.TotalSeconds < warmupSeconds || (ready != null && !ready() && warm.Elapsed.TotalSeconds < 60.0))
        {
            frame();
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
            frame();
            sw.Stop();
            allocs[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Array.Sort(allocs);
        return new FrameStats(times[frames / 2], times[(int)(frames * 0.99)], allocs[frames / 2], allocs[^1], warmupFrames, warm.Elapsed.TotalSeconds);
    }
}
