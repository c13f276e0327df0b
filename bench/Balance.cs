using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Bench;

/// <summary>
/// The balance report: `bench -- balance [--minutes M] [--seeds N] [--modes 1,2,3,4] [--threads T] [--tuning FILE]` lets the
/// fighting bot play Survival headless at every difficulty over several seeds, each run on a worker thread of
/// its own with an engine of its own, and prints what the battles came to, difficulty by difficulty, with a
/// plain answer to whether the higher difficulties are harder. A tuning file plays every game with its overrides of
/// the designer values.
/// </summary>
public static class Balance
{
    private const float FrameTime = 1f / 60f;

    /// <summary>The figures of one bot game.</summary>
    public sealed record RunFigures(int Mode, int Seed, double Minutes, double TimeAlive, double? FirstDeathAfter,
        int Vaporized, int Abducted, int LeftArea, int Deaths, int ShotDown, int Kills, int Shots, int Hits,
        int Beams, int Grabs, int EscapesWon, int EscapesLost, double DamageTaken, int HookErrors);

    public static int Run(string[] args)
    {
        var minutes = 10.0;
        var seeds = 5;
        int[] modes = [1, 2, 3, 4];
        var threads = Environment.ProcessorCount;
        GameTuning? tuning = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seeds": seeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--modes": modes = Next().Split(',').Select(m => int.Parse(m, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--threads": threads = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--tuning":
                    try { tuning = GameTuning.Load(Next()); }
                    catch (InvalidDataException e)
                    {
                        Console.Error.WriteLine("balance: " + e.Message);
                        return 2;
                    }
                    break;
                default:
                    Console.Error.WriteLine("usage: balance [--minutes M] [--seeds N] [--modes 1,2,3,4] [--threads T] [--tuning FILE]");
                    return 2;
            }
        }
        if (minutes <= 0 || seeds < 1 || threads < 1 || modes.Any(m => m is < 1 or > 4))
        {
            Console.Error.WriteLine("balance: minutes > 0, seeds >= 1, threads >= 1 and difficulties 1 to 4");
            return 2;
        }

        var clock = Stopwatch.StartNew();
        var jobs = (from mode in modes from seed in Enumerable.Range(1, seeds) select (mode, seed)).ToArray();
        Console.Error.WriteLine($"balance: {jobs.Length} games of {minutes:0.#} simulated minutes on {Math.Min(threads, jobs.Length)} threads");
        var results = PlayAll(jobs, minutes, threads, tuning);
        Console.WriteLine(Report(results, minutes, seeds));
        Console.WriteLine($"({jobs.Length} games, {clock.Elapsed.TotalSeconds:F0} s of wall time)");
        return results.Any(r => r.HookErrors > 0) ? 1 : 0;
    }

    /// <summary>Plays every (difficulty, seed) game, each on a worker thread of its own.</summary>
    public static RunFigures[] PlayAll((int Mode, int Seed)[] jobs, double minutes, int threads, GameTuning? tuning = null)
    {
        var results = new RunFigures[jobs.Length];
        var next = -1;
        Exception? failure = null;
        var workers = new Thread[Math.Min(threads, jobs.Length)];
        for (var w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                try
                {
                    int j;
                    while ((j = Interlocked.Increment(ref next)) < jobs.Length)
                    {
                        results[j] = Play(jobs[j].Mode, jobs[j].Seed, minutes, tuning);
                        Console.Error.WriteLine($"  difficulty {jobs[j].Mode} seed {jobs[j].Seed}: {results[j].ShotDown} shot down, {results[j].Deaths} deaths");
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            })
            { Name = "balance-" + w, IsBackground = true };
            workers[w].Start();
        }
        foreach (var t in workers) t.Join();
        if (failure != null) throw new InvalidOperationException("A balance game failed.", failure);
        return results;
    }

    /// <summary>One game: Survival at <paramref name="mode"/>, the fighting bot at the controls, settings in memory only.</summary>
    public static RunFigures Play(int mode, int seed, double minutes, GameTuning? tuning = null)
    {
        using var engine = new GameEngine(new EngineOptions { Seed = seed, LogToConsole = false });
        if (tuning != null) engine.Services.Set(tuning);
        GameSetup.Register(engine);
        engine.Settings.SetInt(SettingsKeys.Mode, mode);
        GameSetup.CreateBot(engine);
        if (!engine.Scenes.LoadNow("Survival")) throw new InvalidOperationException("Survival did not load.");
        var frames = (long)Math.Round(minutes * 60.0 / FrameTime);
        for (long f = 0; f < frames; f++) engine.RunFrame(FrameTime);
        var r = engine.FindSingle<PlayRecord>() ?? throw new InvalidOperationException("Survival keeps no play record.");
        return new RunFigures(mode, seed, minutes, r.TimeAlive, r.FirstDeathAfter,
            r.DeathsOf(MyPlayer.VaporizedReason), r.DeathsOf(Alien.HoldLostReason), r.DeathsOf(WarnTriggers.LostReason),
            r.Deaths, r.ShotDown, r.Kills, r.Shots, r.Hits, r.BeamsStarted, r.GrabsStarted, r.EscapesWon, r.EscapesLost,
            r.DamageTaken, engine.HookErrors);
    }

    /// <summary>The table, one row per difficulty (sums over the seeds, rates per minute alive), and the verdict.</summary>
    public static string Report(IReadOnlyList<RunFigures> results, double minutes, int seeds)
    {
        var c = CultureInfo.InvariantCulture;
        var w = new StringWriter(c);
        w.WriteLine($"Balance of Survival: the fighting bot, {seeds} seed(s) x {minutes:0.#} simulated minutes per difficulty.");
        w.WriteLine("Sums over the seeds; rates are per minute of time alive; first death is the median over the seeds ('-' = no death).");
        w.WriteLine();
        w.WriteLine("| diff | alive min | first death | deaths | vaporized | abducted | left area | dmg/min | shot down/min | HUD kills | shots | hits | hit % | beams | grabs | escapes won | escapes lost |");
        w.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        var rows = Rows(results);
        foreach (var row in rows)
        {
            w.WriteLine(string.Format(c,
                "| {0} | {1:F1} | {2} | {3} | {4} | {5} | {6} | {7:F1} | {8:F1} | {9} | {10} | {11} | {12:F0} | {13} | {14} | {15} | {16} |",
                row.Mode, row.AliveMinutes, row.MedianFirstDeath is { } d ? d.ToString("F0", c) + " s" : "-", row.Deaths,
                row.Vaporized, row.Abducted, row.LeftArea, row.DamagePerMinute, row.ShotDownPerMinute, row.Kills, row.Shots,
                row.Hits, row.Shots > 0 ? 100.0 * row.Hits / row.Shots : 0.0, row.Beams, row.Grabs, row.EscapesWon, row.EscapesLost));
        }
        w.WriteLine();
        foreach (var line in Verdict(rows)) w.WriteLine(line);
        return w.ToString();
    }

    /// <summary>One difficulty's games added up.</summary>
    public sealed record Row(int Mode, double AliveMinutes, double? MedianFirstDeath, int Deaths, int Vaporized, int Abducted,
        int LeftArea, double DamagePerMinute, double ShotDownPerMinute, double DeathsPerHour, int Kills, int Shots, int Hits,
        int Beams, int Grabs, int EscapesWon, int EscapesLost);

    public static List<Row> Rows(IReadOnlyList<RunFigures> results)
    {
        var rows = new List<Row>();
        foreach (var g in results.GroupBy(r => r.Mode).OrderBy(g => g.Key))
        {
            var alive = g.Sum(r => r.TimeAlive) / 60.0;
            var perMinute = alive > 0 ? 1.0 / alive : 0.0;
            // A game without a death counts as a first death after its whole length: the median stays honest when few games end early.
            var firsts = g.Select(r => r.FirstDeathAfter ?? double.PositiveInfinity).Order().ToArray();
            var median = firsts[(firsts.Length - 1) / 2];
            rows.Add(new Row(g.Key, alive, double.IsFinite(median) ? median : null, g.Sum(r => r.Deaths), g.Sum(r => r.Vaporized),
                g.Sum(r => r.Abducted), g.Sum(r => r.LeftArea), g.Sum(r => r.DamageTaken) * perMinute, g.Sum(r => r.ShotDown) * perMinute,
                g.Sum(r => r.Deaths) * perMinute * 60.0, g.Sum(r => r.Kills), g.Sum(r => r.Shots), g.Sum(r => r.Hits),
                g.Sum(r => r.Beams), g.Sum(r => r.Grabs), g.Sum(r => r.EscapesWon), g.Sum(r => r.EscapesLost)));
        }
        return rows;
    }

    /// <summary>
    /// Plain sentences: for each measure of hardness whether it grows from each difficulty to the next, and
    /// overall whether the higher difficulties are harder (damage taken and deaths per minute alive both rise
    /// from the easiest to the hardest and neither falls back on the way).
    /// </summary>
    public static List<string> Verdict(IReadOnlyList<Row> rows)
    {
        var lines = new List<string>();
        if (rows.Count < 2)
        {
            lines.Add("One difficulty only: nothing to compare.");
            return lines;
        }
        var damage = Trend(rows, r => r.DamagePerMinute);
        var deaths = Trend(rows, r => r.DeathsPerHour);
        var alive = Trend(rows, r => r.AliveMinutes);
        lines.Add($"Damage taken per minute alive: {Figures(rows, r => r.DamagePerMinute)} - {Describe(damage)}.");
        lines.Add($"Deaths per hour alive: {Figures(rows, r => r.DeathsPerHour)} - {Describe(deaths)}.");
        lines.Add($"Minutes alive: {Figures(rows, r => r.AliveMinutes)} - {Describe(alive)}.");
        var harder = damage == Direction.Rises && (deaths is Direction.Rises or Direction.Flat) && (alive is Direction.Falls or Direction.Flat);
        var easier = damage == Direction.Falls;
        lines.Add(harder
            ? "Verdict: the higher difficulties are harder."
            : easier
                ? "Verdict: the higher difficulties are NOT harder: the hero takes less damage as the difficulty rises."
                : "Verdict: the higher difficulties are NOT plainly harder: the measures above do not rise together from one difficulty to the next.");
        return lines;
    }

    private enum Direction { Rises, Falls, Flat, Mixed }

    /// <summary>How a measure moves from each difficulty to the next; changes under 2 % of the larger value count as none.</summary>
    private static Direction Trend(IReadOnlyList<Row> rows, Func<Row, double> measure)
    {
        bool up = false, down = false;
        for (var i = 1; i < rows.Count; i++)
        {
            double a = measure(rows[i - 1]), b = measure(rows[i]);
            var tolerance = 0.02 * Math.Max(Math.Abs(a), Math.Abs(b));
            if (b > a + tolerance) up = true;
            else if (b < a - tolerance) down = true;
        }
        return (up, down) switch { (true, false) => Direction.Rises, (false, true) => Direction.Falls, (false, false) => Direction.Flat, _ => Direction.Mixed };
    }

    private static string Describe(Direction d) => d switch
    {
        Direction.Rises => "rises with the difficulty",
        Direction.Falls => "falls as the difficulty rises",
        Direction.Flat => "about the same at every difficulty",
        _ => "goes up and down with the difficulty",
    };

    private static string Figures(IReadOnlyList<Row> rows, Func<Row, double> measure) =>
        string.Join(", ", rows.Select(r => $"{r.Mode}: {measure(r).ToString("F1", CultureInfo.InvariantCulture)}"));
}
