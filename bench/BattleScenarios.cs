using System.Globalization;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Bench;

/// <summary>
/// The battle under load: Survival at the hardest difficulty fought by the battle bot, and crowds of 50 and 200
/// aliens chasing a hero who walks in a wide circle, cannot die and always taps free of a grab.
/// </summary>
public static partial class FrameBenchmarks
{
    private static void RegisterBattleScenarios()
    {
        Add("battle-mode4", () => Battle(mode: 4), BattleFigures);
        AddRun("aliens-50", name => CrowdAgainstBare(name, 50));
        AddRun("aliens-200", name => CrowdAgainstBare(name, 200));
        AddRun("bare-physics-50", name => BarePhysics.Measure(name, 50, out _));
        AddRun("bare-physics-200", name => BarePhysics.Measure(name, 200, out _));
        AddRun("first-use", FirstUse.Run);
        AddRun("field-growth", FieldGrowth);
    }

    /// <summary>Survival with "mode" stored first, as the command line does, played by the battle bot.</summary>
    private static GameEngine Battle(int mode)
    {
        var e = new GameEngine(new EngineOptions { Seed = 7, LogToConsole = false });
        GameSetup.Register(e);
        e.Settings.SetInt(SettingsKeys.Mode, mode);
        GameSetup.CreateBot(e);
        e.Scenes.LoadNow("Survival");
        return e;
    }

    /// <summary>
    /// The crowd of <paramref name="aliens"/> once every alien has grown in, the same scene with no alien at all (the
    /// fixed cost), and the bare physics library stepping the same bodies and casting the same rays, measured one after
    /// the other in this process: one line for each, then the cost of an alien and the ratio to the bare program.
    /// </summary>
    private static string CrowdAgainstBare(string name, int aliens)
    {
        var c = CultureInfo.InvariantCulture;
        var crowd = MeasureFrames(name, () => Crowd(aliens), out var crowdMs, figures: BattleFigures, ready: AllGrownIn);
        var none = MeasureFrames(name + "-fixed", () => Crowd(0), out var fixedMs, figures: BattleFigures);
        var bare = BarePhysics.Measure("bare-physics-" + aliens.ToString(c), aliens, out var bareMs);
        var perAlien = (crowdMs - fixedMs) / aliens;
        return $"{crowd}\n{none}\n{bare}\n{{\"scenario\":\"{name}-summary\",\"ms_per_frame\":{crowdMs.ToString("F4", c)},\"fixed_ms\":{fixedMs.ToString("F4", c)}," +
            $"\"ms_per_alien\":{perAlien.ToString("F5", c)},\"bare_physics_ms\":{bareMs.ToString("F4", c)},\"ratio_to_bare\":{(crowdMs / bareMs).ToString("F2", c)}}}";
    }

    /// <summary>
    /// What a distance field costs on Survival's walkable surface: whole fields grown towards spread-out goals in slices of
    /// the engine's cell budget, timed (best of three rounds), giving nanoseconds per settled cell, how many cells a frame
    /// settles in 0.1 ms and what a frame that spends the whole budget on growing costs.
    /// </summary>
    private static string FieldGrowth(string name)
    {
        using var e = Battle(mode: 4);
        var surface = e.Navigation.Surface ?? throw new InvalidOperationException("Survival has no walkable surface.");
        var field = new DistanceField(surface);
        var goals = new List<int>();
        for (var cell = 0; cell < surface.CellCount && goals.Count < 40; cell += surface.CellCount / 40)
            if (surface.Links[cell] != 0) goals.Add(cell);
        var best = double.MaxValue;
        var cells = 0L;
        for (var round = 0; round < 4; round++)
        {
            cells = 0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            foreach (var goal in goals)
            {
                field.Begin(goal, surface.CellCenter(goal));
                // In the engine's slices, as a battle grows its fields (and so timing the code the game runs).
                while (!field.IsComplete) cells += field.Grow(e.Navigation.FieldBudget);
            }
            sw.Stop();
            if (round > 0) best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1e6 / cells);
        }
        var c = CultureInfo.InvariantCulture;
        return $"{{\"scenario\":\"{name}\",\"fields\":{goals.Count},\"cells_per_field\":{(cells / goals.Count).ToString(c)},\"ns_per_cell\":{best.ToString("F1", c)},\"cells_in_0_1_ms\":{(100_000 / best).ToString("F0", c)}," +
            $"\"budget_cells\":{e.Navigation.FieldBudget.ToString(c)},\"budget_ms\":{(e.Navigation.FieldBudget * best / 1e6).ToString("F3", c)}}}";
    }

    /// <summary>Every living alien has grown to full size and walks.</summary>
    private static bool AllGrownIn(GameEngine e)
    {
        AlienScratch.Clear();
        e.FindAll(AlienScratch);
        var grown = true;
        foreach (var a in AlienScratch)
            if (!a.isDead && a.Transform.LocalScale.X < 0.99f) grown = false;
        AlienScratch.Clear();
        return grown;
    }

    /// <summary>Survival at difficulty 4 with extra spawns up to <paramref name="aliens"/> aliens (with 0, the start wave is taken away and never replaced).</summary>
    private static GameEngine Crowd(int aliens)
    {
        var e = new GameEngine(new EngineOptions { Seed = 7, LogToConsole = false });
        GameSetup.Register(e);
        e.Settings.SetInt(SettingsKeys.Mode, 4);
        e.Input.AddSource(new CrowdHero());
        e.Scenes.LoadNow("Survival");
        // The first frame starts the spawner, which makes the start wave.
        e.RunFrame(1f / 60f);
        var spawner = e.FindSingle<AlienSpawnScript>() ?? throw new InvalidOperationException("Survival has no spawner.");
        var player = e.FindSingle<MyPlayer>() ?? throw new InvalidOperationException("Survival has no hero.");
        player.health = 1e12f;
        if (aliens == 0)
        {
            spawner.alienTemplate = null;
            AlienScratch.Clear();
            e.FindAll(AlienScratch);
            foreach (var a in AlienScratch) e.Destroy(a.Object);
            AlienScratch.Clear();
        }
        for (var i = AlienSpawnScript.StartWave(4); i < aliens; i++) spawner.CreateSpawn();
        return e;
    }

    private static readonly List<Alien> AlienScratch = new();

    /// <summary>What the run ended with: aliens (and the median frame's share of each living one) and the play figures.</summary>
    private static string BattleFigures(GameEngine e, double medianMs)
    {
        AlienScratch.Clear();
        e.FindAll(AlienScratch);
        var living = 0;
        foreach (var a in AlienScratch)
            if (!a.isDead) living++;
        var figures = GameSetup.PlayFigures(e);
        var c = CultureInfo.InvariantCulture;
        var perAlien = living > 0 ? medianMs / living : 0.0;
        return $"\"aliens\":{AlienScratch.Count.ToString(c)},\"aliens_living\":{living.ToString(c)},\"ms_per_living_alien\":{perAlien.ToString("F4", c)}"
            + "," + PhaseMeans(e) + (figures != null ? "," + figures : "");
    }

    /// <summary>
    /// The mean milliseconds of each engine phase over the last frames the engine's timings keep, and the same over the
    /// slowest hundredth of those frames (where a p99 comes from).
    /// </summary>
    private static string PhaseMeans(GameEngine e)
    {
        var t = e.Timings;
        var ages = Enumerable.Range(1, Math.Max(0, t.Count - 1)).ToList();
        var slow = ages.OrderByDescending(age => t.FrameMilliseconds(age)).Take(Math.Max(1, ages.Count / 100)).ToList();
        return "\"phase_ms_mean\":" + Means(t, ages) + ",\"slowest_1pct_phase_ms_mean\":" + Means(t, slow);
    }

    private static string Means(FrameTimings t, List<int> ages)
    {
        var c = CultureInfo.InvariantCulture;
        var parts = new List<string>();
        foreach (var phase in new[] { FramePhase.Input, FramePhase.Physics, FramePhase.Logic, FramePhase.Animation, FramePhase.LateUpdate, FramePhase.EndOfFrame })
        {
            var sum = 0.0;
            foreach (var age in ages) sum += t.Milliseconds(age, phase);
            parts.Add($"\"{phase}\":{(sum / Math.Max(1, ages.Count)).ToString("F3", c)}");
        }
        return "{" + string.Join(",", parts) + "}";
    }

    /// <summary>
    /// The hero of the crowd scenarios: walks forward while turning slowly (a circle inside the area, so the
    /// aliens' destination keeps changing cell), taps A and D when grabbed and never gives up, and presses the
    /// death screen's buttons should one appear.
    /// </summary>
    private sealed class CrowdHero : IInputSource
    {
        /// <summary>Off: the hero stands where he is and only taps free of grabs.</summary>
        public bool Walks { get; init; } = true;

        private long _frame;
        private MyPlayer? _player;
        private EscapeTaps? _taps;

        public void Sample(RawInput input, GameEngine engine)
        {
            _frame++;
            if (_player == null || !_player.Exists)
            {
                _player = engine.FindSingle<MyPlayer>();
                _taps = engine.FindSingle<EscapeTaps>();
            }
            var player = _player;
            if (player == null) return;
            if (player.wasted)
            {
                if (_frame % 30 == 0) input.ClickControl(_frame % 60 == 0 ? "Respawn" : "Retry");
                return;
            }
            if (player.isFocusing)
            {
                if (_frame % 6 == 0 && _taps != null) input.PressKey(_taps.left ? Key.A : Key.D);
                return;
            }
            if (!Walks) return;
            input.SetAxis("Vertical", 1f);
            input.SetAxis(InputState.MouseXAxis, 0.02f);
        }
    }
}
