using Corvane.Engine;

namespace Corvane.Game.Tests.Replay;

/// <summary>A battle recorded with the fighting bot plays back from its file alone, with the same fingerprint every second.</summary>
public sealed class ReplayRunTests
{
    [Fact]
    public void ARecordedBattle_ReplaysWithTheSameFingerprintEverySecond()
    {
        var file = new MemoryStream();
        ulong recorded;
        int fingerprints;
        using (var engine = GameTestEngine.Create(out var run, seed: 21))
        {
            using var recorder = ReplayRecorder.Start(engine, file, ReplayHeader.Of(engine, "test", []), ownsOutput: false);
            engine.Settings.SetInt(SettingsKeys.Mode, 4);
            GameSetup.Register(engine);
            engine.Input.AddSource(new BattleBot(21));
            Assert.True(engine.Scenes.LoadNow("Survival"));
            run.Step(600);
            recorder.Finish();
            recorded = recorder.LastFingerprint;
            fingerprints = recorder.Fingerprints;
            Assert.True(engine.FindSingle<AlienSpawnScript>()!.kills > 0, "the bot should have fought");
        }

        var recording = ReplayRecording.FromBytes(file.ToArray());
        using var replayed = new GameEngine(new EngineOptions { Seed = recording.Header.Seed, StrictHooks = true, LogToConsole = false });
        recording.Header.RestoreSettings(replayed.Settings);
        GameLayers.Register(replayed);
        replayed.Settings.SetInt(SettingsKeys.Mode, 4);
        GameSetup.Register(replayed);
        Assert.True(replayed.Scenes.LoadNow("Survival"));
        var player = new ReplayPlayer(recording, replayed);
        while (player.NextFrame(out var dt)) replayed.RunFrame(dt);
        Assert.True(player.Finish(), player.Mismatch?.Message);
        Assert.Equal(11, fingerprints);
        Assert.Equal(fingerprints, player.FingerprintsMatched);
        Assert.Equal(recorded, player.LastFingerprint);
    }

    [Fact]
    public void ABattleEnteredThroughTheLoadingScreen_ReplaysTheSameTwiceInOneProcess()
    {
        var file = new MemoryStream();
        ulong recorded;
        using (var engine = GameTestEngine.Create(out var run, seed: 23))
        {
            using var recorder = ReplayRecorder.Start(engine, file, ReplayHeader.Of(engine, "test", []), ownsOutput: false);
            engine.Settings.SetInt(SettingsKeys.Mode, 4);
            GameSetup.Register(engine);
            engine.Input.AddSource(new BattleBot(23));
            LoadingScene.Enter(engine, SceneNames.Survival);
            run.Step(900);
            recorder.Finish();
            recorded = recorder.LastFingerprint;
            Assert.Equal(SceneNames.Survival, engine.Scenes.ActiveSceneName);
        }

        // Each replay follows battles loaded before it in this process: what it does must not depend on them.
        var recording = ReplayRecording.FromBytes(file.ToArray());
        for (var round = 0; round < 2; round++)
        {
            using var replayed = new GameEngine(new EngineOptions { Seed = recording.Header.Seed, StrictHooks = true, LogToConsole = false });
            recording.Header.RestoreSettings(replayed.Settings);
            GameLayers.Register(replayed);
            replayed.Settings.SetInt(SettingsKeys.Mode, 4);
            GameSetup.Register(replayed);
            LoadingScene.Enter(replayed, SceneNames.Survival);
            var player = new ReplayPlayer(recording, replayed);
            while (player.NextFrame(out var dt)) replayed.RunFrame(dt);
            Assert.True(player.Finish(), $"round {round}: {player.Mismatch?.Message}");
            Assert.Equal(recorded, player.LastFingerprint);
        }
    }
}
