using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- replay [frames]`: how fast a recorded bot battle replays headless
/// (frames per second of wall time), and what recording costs per frame (time and bytes, measured as the
/// difference between empty frames with and without a recorder, with input that changes every frame).
/// </summary>
public static class ReplayBench
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3600;
        var file = new MemoryStream();
        var recordWall = Stopwatch.StartNew();
        using (var engine = Battle(out _))
        {
            using var recorder = ReplayRecorder.Start(engine, file, ReplayHeader.Of(engine, "bench", []), ownsOutput: false);
            StartBattle(engine, bot: true);
            for (var i = 0; i < frames; i++) engine.RunFrame(1f / 60f);
            recorder.Finish();
        }
        recordWall.Stop();

        var recording = ReplayRecording.FromBytes(file.ToArray());
        using (var engine = Battle(out _))
        {
            StartBattle(engine, bot: false);
            var player = new ReplayPlayer(recording, engine);
            var wall = Stopwatch.StartNew();
            while (player.NextFrame(out var dt)) engine.RunFrame(dt);
            wall.Stop();
            if (!player.Finish()) Console.WriteLine($"MISMATCH: {player.Mismatch!.Message}");
            Console.WriteLine($"replay headless: {frames} frames of Survival (mode 4, bot) in {wall.Elapsed.TotalSeconds:0.00} s = {frames / wall.Elapsed.TotalSeconds:0} frames/s " +
                $"({frames / 60.0 / wall.Elapsed.TotalSeconds:0.0}x real time); recording it took {recordWall.Elapsed.TotalSeconds:0.00} s; file {file.Length} B ({(double)file.Length / frames:0.0} B/frame)");
        }

        const int steady = 200_000;
        var (plainTime, plainBytes) = EmptyFrames(steady, record: false);
        var (recordTime, recordBytes) = EmptyFrames(steady, record: true);
        Console.WriteLine($"recording overhead: {(recordTime - plainTime) * 1e9 / steady:0} ns/frame, {(double)(recordBytes - plainBytes) / steady:0.00} B/frame " +
            $"(empty frame {plainTime * 1e9 / steady:0} ns without, {recordTime * 1e9 / steady:0} ns with)");
        return 0;
    }

    private static GameEngine Battle(out FrameStepper run)
    {
        var e = new GameEngine(new EngineOptions { Seed = 9, LogToConsole = false });
        run = new FrameStepper(e);
        return e;
    }

    private static void StartBattle(GameEngine e, bool bot)
    {
        e.Settings.SetInt(SettingsKeys.Mode, 4);
        GameSetup.Register(e);
        if (bot) e.Input.AddSource(new BattleBot(9));
        e.Scenes.LoadNow("Survival");
    }

    /// <summary>Seconds and bytes of <paramref name="frames"/> frames of an empty engine whose input changes every frame (best of 3).</summary>
    private static (double Seconds, long Bytes) EmptyFrames(int frames, bool record)
    {
        var best = double.MaxValue;
        var bytes = 0L;
        for (var round = 0; round < 3; round++)
        {
            using var e = new GameEngine(new EngineOptions { Seed = 1, LogToConsole = false });
            var input = new WobblingInput();
            e.Input.AddSource(input);
            var path = Path.Combine(Path.GetTempPath(), $"corvane-bench-{Environment.ProcessId}.crv");
            using var recorder = record ? ReplayRecorder.Start(e, path, ReplayHeader.Of(e, "bench", [])) : null;
            for (var i = 0; i < 5000; i++) e.RunFrame(1f / 60f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) e.RunFrame(1f / 60f);
            clock.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            recorder?.Finish();
            if (clock.Elapsed.TotalSeconds < best) (best, bytes) = (clock.Elapsed.TotalSeconds, allocated);
            File.Delete(path);
        }
        return (best, bytes);
    }

    /// <summary>A stick that sweeps, a fire button that toggles and a mouse that moves: a change to record every frame.</summary>
    private sealed class WobblingInput : IInputSource
    {
        private int _frame;

        public void Sample(RawInput input, GameEngine engine)
        {
            _frame++;
            input.SetAxis("Horizontal", MathF.Sin(_frame * 0.05f));
            input.SetAxis("Vertical", 0.7f);
            if ((_frame / 20) % 2 == 0) input.HoldButton("Shoot");
            input.MoveMouse(new Vector2(_frame % 5, -1));
        }
    }
}
