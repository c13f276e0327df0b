using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Game;
using Corvane.Game.Content;

namespace Corvane.Bench;

/// <summary>
/// Looks for hitches when the battle first uses something: Survival at difficulty 4, entered through the loading
/// screen as the game enters it, fought by the battle bot from the first frame after loading, with frames paced at
/// 60 a second of wall time as in a window. Each frame records its time, the methods the JIT compiled during it, the collections it ran and what first
/// happened in it (first shot, kill, ragdoll, red burst, beam, beam damage, grab, death screen, its panel and
/// buttons, respawn).
/// A grab and a death the fight has not brought by themselves are brought about: at 10 s a grown alien is
/// made a grab alien and put in front of the hero, at 15 s the hero is burnt down to nothing.
/// The line gives the slowest frame after the first second, what happened in it and every frame over 5 ms.
/// </summary>
internal static class FirstUse
{
    private const float Dt = 1f / 60f;
    private const int Frames = 26 * 60;
    private const int FirstSecond = 60;
    private const int GrabAt = 10 * 60, DeathAt = 15 * 60;
    private const double HitchMs = 5.0;

    public static string Run(string name)
    {
        var e = new GameEngine(new EngineOptions { Seed = 7, LogToConsole = false });
        GameSetup.Register(e);
        e.Settings.SetInt(SettingsKeys.Mode, 4);
        GameSetup.CreateBot(e);
        // In through the loading screen, as the game comes into a battle, at 60 frames a second of wall time.
        var load = Stopwatch.StartNew();
        e.Scenes.LoadNow(SceneNames.Loading);
        var loadingFrames = 0;
        var loadingMaxMs = 0.0;
        var loadingSw = new Stopwatch();
        while (e.Scenes.ActiveSceneName != SceneNames.Survival && loadingFrames < 60 * 60)
        {
            while (load.Elapsed.TotalSeconds < loadingFrames * (double)Dt) Thread.Sleep(1);
            loadingSw.Restart();
            e.RunFrame(Dt);
            loadingMaxMs = Math.Max(loadingMaxMs, loadingSw.Elapsed.TotalMilliseconds);
            loadingFrames++;
        }
        load.Stop();

        var watch = new World(e);
        var firsts = new List<(string Event, int Frame, double Ms)>();
        var slow = new List<(int Frame, double Ms, int Jitted, int Collections, long Allocated, string Events)>();
        var maxMs = 0.0;
        var maxFrame = -1;
        var maxEvents = "";
        var maxJitted = 0;
        var clock = Stopwatch.StartNew();
        var sw = new Stopwatch();
        var events = new StringBuilder();
        // With DOTNET_JitStdOutFile unset and DOTNET_JitDisasmSummary=1 the runtime lists what it compiles on the
        // same output, so the marks show which methods each frame compiled.
        var marks = Environment.GetEnvironmentVariable("CORVANE_FRAME_MARKS") == "1";
        for (var frame = 0; frame < Frames; frame++)
        {
            // Pace like a window at 60 frames a second, so the JIT's background work keeps the pace it has in play.
            var due = frame * (double)Dt;
            while (clock.Elapsed.TotalSeconds < due) Thread.Sleep(1);

            events.Clear();
            watch.Before();
            if (frame == GrabAt && !watch.Seen("grab")) ForceGrab(e, events);
            if (frame == DeathAt && !watch.Seen("death screen")) ForceDeath(e, events);
            if (marks) Console.WriteLine($"## frame {frame}");
            var jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var gcs = GC.CollectionCount(0);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            e.RunFrame(Dt);
            sw.Stop();
            var ms = sw.Elapsed.TotalMilliseconds;
            var jitted = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit);
            var collections = GC.CollectionCount(0) - gcs;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            foreach (var first in watch.After())
            {
                if (events.Length > 0) events.Append(", ");
                events.Append("first ").Append(first);
                firsts.Add((first, frame, ms));
            }
            if (frame < FirstSecond) continue;
            if (ms > maxMs)
            {
                maxMs = ms;
                maxFrame = frame;
                maxEvents = events.ToString();
                maxJitted = jitted;
            }
            if (ms > HitchMs) slow.Add((frame, ms, jitted, collections, allocated, events.ToString()));
        }

        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"scenario\":\"").Append(name).Append('"');
        sb.Append(",\"load_ms\":").Append(load.Elapsed.TotalMilliseconds.ToString("F0", c));
        sb.Append(",\"loading_frames\":").Append(loadingFrames.ToString(c));
        sb.Append(",\"loading_max_ms\":").Append(loadingMaxMs.ToString("F1", c));
        sb.Append(",\"frames\":").Append(Frames.ToString(c));
        sb.Append(",\"max_ms_after_first_second\":").Append(maxMs.ToString("F3", c));
        sb.Append(",\"max_frame\":").Append(maxFrame.ToString(c));
        sb.Append(",\"max_frame_jitted\":").Append(maxJitted.ToString(c));
        sb.Append(",\"max_frame_events\":\"").Append(maxEvents).Append('"');
        sb.Append(",\"frames_over_5ms\":").Append(slow.Count.ToString(c));
        sb.Append(",\"firsts\":{");
        for (var i = 0; i < firsts.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(firsts[i].Event).Append("\":{\"frame\":").Append(firsts[i].Frame.ToString(c))
                .Append(",\"ms\":").Append(firsts[i].Ms.ToString("F3", c)).Append('}');
        }
        sb.Append("},\"slow_frames\":[");
        for (var i = 0; i < slow.Count && i < 20; i++)
        {
            var s = slow[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"frame\":").Append(s.Frame.ToString(c)).Append(",\"ms\":").Append(s.Ms.ToString("F3", c))
                .Append(",\"jitted\":").Append(s.Jitted.ToString(c)).Append(",\"gc\":").Append(s.Collections.ToString(c)).Append(",\"alloc\":").Append(s.Allocated.ToString(c))
                .Append(",\"events\":\"").Append(s.Events).Append("\"}");
        }
        sb.Append("],").Append(GameSetup.PlayFigures(e)).Append('}');
        e.Dispose();
        return sb.ToString();
    }

    /// <summary>Makes a grown alien that is not firing a grab alien and stands it two metres in front of the hero, facing him.</summary>
    private static void ForceGrab(GameEngine e, StringBuilder events)
    {
        var player = e.FindSingle<MyPlayer>();
        if (player == null) return;
        var aliens = new List<Alien>();
        e.FindAll(aliens);
        foreach (var alien in aliens)
        {
            if (alien.isDead || alien.isShooting || alien.agent == null || alien.Transform.LocalScale.X < 0.99f) continue;
            var hero = player.Transform.Position;
            var at = hero + player.Transform.Forward * 2f;
            alien.FocusAlien = true;
            alien.angle = 35f;
            alien.radius = 3.5f;
            alien.agent.Warp(at);
            alien.Transform.Position = at;
            alien.Transform.Rotation = Mathx.LookRotation(new Vector3(hero.X - at.X, 0f, hero.Z - at.Z));
            events.Append("grab brought about");
            return;
        }
    }

    private static void ForceDeath(GameEngine e, StringBuilder events)
    {
        var player = e.FindSingle<MyPlayer>();
        if (player == null || player.wasted) return;
        player.TakeDamage(1e9f);
        events.Append("death brought about");
    }

    /// <summary>What the battle has shown so far, and what a frame showed for the first time.</summary>
    private sealed class World(GameEngine e)
    {
        private readonly HashSet<string> _seen = new();
        private readonly List<string> _new = new();
        private readonly List<RagdollSwitch> _ragdolls = new();
        private MyPlayer? _player;
        private readonly List<Alien> _aliens = new();
        private int _shots, _hits, _kills, _ragdolling, _reds, _beams;
        private float _health;
        private bool _grabbed, _wasted, _panel, _buttons;

        public bool Seen(string what) => _seen.Contains(what);

        public void Before()
        {
            _player ??= e.FindSingle<MyPlayer>();
            Read(out _shots, out _hits, out _kills, out _ragdolling, out _reds);
            _beams = Beams();
            _health = _player?.health ?? 0f;
            _grabbed = _player?.isFocusing ?? false;
            _wasted = _player?.wasted ?? false;
            _panel = _player?.missionFailedWS?.ActiveInHierarchy ?? false;
            _buttons = _player?.wastedButtons?.ActiveInHierarchy ?? false;
        }

        public List<string> After()
        {
            _new.Clear();
            Read(out var shots, out var hits, out var kills, out var ragdolling, out var reds);
            var beams = Beams();
            Note("shot", shots > _shots);
            Note("hit", hits > _hits);
            Note("kill", kills > _kills && _seen.Contains("shot"));
            Note("ragdoll", ragdolling > _ragdolling);
            Note("red burst", reds > _reds);
            Note("beam", beams > _beams);
            Note("beam hurts", (_player?.health ?? 0f) < _health && !(_player?.wasted ?? false));
            var p = _player;
            if (p != null)
            {
                Note("grab", p.isFocusing && !_grabbed);
                Note("grab end", !p.isFocusing && _grabbed);
                Note("death screen", p.wasted && !_wasted);
                Note("death panel", (p.missionFailedWS?.ActiveInHierarchy ?? false) && !_panel);
                Note("death buttons", (p.wastedButtons?.ActiveInHierarchy ?? false) && !_buttons);
                Note("respawn", !p.wasted && _wasted);
            }
            return _new;
        }

        private void Note(string what, bool happened)
        {
            if (happened && _seen.Add(what)) _new.Add(what);
        }

        private int Beams()
        {
            _aliens.Clear();
            e.FindAll(_aliens);
            var firing = 0;
            foreach (var a in _aliens)
                if (a.isShooting) firing++;
            return firing;
        }

        private void Read(out int shots, out int hits, out int kills, out int ragdolling, out int reds)
        {
            shots = _player?.ShotsFired ?? 0;
            hits = _player?.AlienHits ?? 0;
            kills = e.FindSingle<AlienSpawnScript>()?.kills ?? 0;
            _ragdolls.Clear();
            e.FindAll(_ragdolls);
            ragdolling = 0;
            foreach (var r in _ragdolls)
                if (r.IsRagdoll) ragdolling++;
            reds = 0;
            foreach (var o in e.Objects)
                if (o.Name.StartsWith(AlienEffects.RedName, StringComparison.Ordinal)) reds++;
        }
    }
}
