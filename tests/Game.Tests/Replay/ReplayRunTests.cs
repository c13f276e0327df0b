using Corvane.Engine;

namespace Corvane.Game.Tests.Replay;

/// <summary>A battle recorded with the fighting bot plays back from its file alone, with the same fingerprint every second.</summary>
public sealed class ReplayRunTests
{
    /// <summary>A difficulty-4 battle fought by the bot for <paramref name="frames"/> frames, entered by <paramref name="enter"/>, recorded.</summary>
    private static (ReplayRecording Recording, ReplayRecorder Recorder) Record(int seed, int frames, Action<GameEngine> enter)
    {
        var file = new MemoryStream();
        using var engine = GameTestEngine.Create(out var run, seed: seed);
        using var recorder = ReplayRecorder.Start(engine, file, ReplayHeader.Of(engine, "test", []), ownsOutput: false);
        engine.Settings.SetInt(SettingsKeys.Mode, 4);
        GameSetup.Register(engine);
        engine.Input.AddSource(new BattleBot(seed));
        enter(engine);
        run.Step(frames);
        recorder.Finish();
        Assert.True(engine.FindSingle<AlienSpawnScript>()!.kills > 0, "the bot should have fought");
        return (ReplayRecording.FromBytes(file.ToArray()), recorder);
    }

    /// <summary>Replays <paramref name="recording"/> in an engine of its own, entered as it was recorded.</summary>
    private static ReplayPlayer Replay(ReplayRecording recording, Action<GameEngine> enter)
    {
        using var replayed = new GameEngine(new EngineOptions { Seed = recording.Header.Seed, StrictHooks = true, LogToConsole = false });
        recording.Header.RestoreSettings(replayed.Settings);
        GameLayers.Register(replayed);
        replayed.Settings.SetInt(SettingsKeys.Mode, 4);
        GameSetup.Register(replayed);
        enter(replayed);
        var player = new ReplayPlayer(recording, replayed);
        while (player.NextFrame(out var dt)) replayed.RunFrame(dt);
        return player;
    }

    private static void LoadDirectly(GameEngine e) => Assert.True(e.Scenes.LoadNow(SceneNames.Survival));

    private static void ThroughTheLoadingScreen(GameEngine e) => LoadingScene.Enter(e, SceneNames.Survival);

    [Fact]
    public void ARecordedBattle_ReplaysWithTheSameFingerprintEverySecond()
    {
        var (recording, recorder) = Record(seed: 21, frames: 600, LoadDirectly);
        var player = Replay(recording, LoadDirectly);
        Assert.True(player.Finish(), player.Mismatch?.Message);
        Assert.Equal(11, recorder.Fingerprints);
        Assert.Equal(recorder.Fingerprints, player.FingerprintsMatched);
        Assert.Equal(recorder.LastFingerprint, player.LastFingerprint);
    }

    [Fact]
    public void ABattleEnteredThroughTheLoadingScreen_ReplaysTheSameTwiceInOneProcess()
    {
        // Each replay follows battles loaded before it in this process: what it does must not depend on them.
        var (recording, recorder) = Record(seed: 23, frames: 900, ThroughTheLoadingScreen);
        for (var round = 0; round < 2; round++)
        {
            var player = Replay(recording, ThroughTheLoadingScreen);
            Assert.True(player.Finish(), $"round {round}: {player.Mismatch?.Message}");
            Assert.Equal(recorder.LastFingerprint, player.LastFingerprint);
        }
    }
}
