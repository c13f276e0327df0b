/*
 * Checks the rehearsal kill that BattleWarmup plays before a battle: that it gets through each
 * stage, that it reports a fixed number of loading steps, and that the game's own engine is left
 * as it was. The last test starts a real battle and checks that its kills are the start wave
 * alone.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests.Battle;

public class BattleWarmupTests
{
    [Fact]
    public void PlaysTheWholeKill_ShotRagdollRedBurstAndRemoval()
    {
        using var e = GameTestEngine.Create(out _);
        var outcome = BattleWarmup.Run(e);
        Assert.True(outcome.Shot, "the alien was not killed by the shot");
        Assert.True(outcome.Ragdolled, "the body did not go to physics");
        Assert.True(outcome.BurstRed, "no red burst");
        Assert.True(outcome.Removed, $"the body was still there after {outcome.Frames} frames");
    }

    [Fact]
    public void ForALoadingScreen_TheWarmupReportsTheSameStepsEveryLoad()
    {
        using var e = GameTestEngine.Create(out _);
        // Steps may yield fewer entries than LoadingSteps, but ForLoading must always come to
        // exactly that number, or a progress count based on it would not end where it should.
        Assert.InRange(BattleWarmup.Steps(e).Count(), 3, BattleWarmup.LoadingSteps);
        // The loading screen counts up from these: the same steps every time, however many battles this process has loaded.
        var first = BattleWarmup.ForLoading(e).ToList();
        Assert.Equal(BattleWarmup.LoadingSteps, first.Count);
        Assert.Equal(first, BattleWarmup.ForLoading(e).ToList());
        Assert.Same(e, GameEngine.Current);
    }

    [Fact]
    public void LeavesNoTrace_InTheGamesEngine()
    {
        // The twin has the same seed and objects but no warmup. If the warmup drew from the game's
        // random numbers, the next value of the two would differ.
        using var twin = GameTestEngine.Create(out _, seed: 9);
        using var e = GameTestEngine.Create(out _, seed: 9);
        e.CreateObject("Existing");
        twin.CreateObject("Existing");
        var objects = e.Objects.Count;

        BattleWarmup.Run(e);

        Assert.Same(e, GameEngine.Current);
        Assert.Equal(objects, e.Objects.Count);
        Assert.Equal(twin.Random.Value(), e.Random.Value());
        Assert.False(e.Settings.HasUnsavedChanges);
        Assert.False(e.Settings.HasKey(SettingsKeys.Mode));
        Assert.Equal(0, e.HookErrors);
        // No frame may pass in the game's engine, so its frame count is still zero after the whole
        // kill.
        Assert.Equal(0L, e.Time.FrameCount);
    }

    [Fact]
    public void Survival_StartsWithTheStartWaveAsItsOnlyKills()
    {
        using var e = new GameEngine(new EngineOptions { Seed = 3, StrictHooks = true, LogToConsole = false });
        GameSetup.Register(e);
        e.Settings.SetInt(SettingsKeys.Mode, 2);
        e.Scenes.LoadNow("Survival");
        e.RunFrame(1f / 60f);
        var spawner = e.FindSingle<AlienSpawnScript>()!;
        // Kills and living aliens must both equal the wave; an extra kill carried into the battle
        // would make the first number larger.
        Assert.Equal(AlienSpawnScript.StartWave(2), spawner.kills);
        var aliens = new List<Alien>();
        e.FindAll(aliens);
        Assert.Equal(AlienSpawnScript.StartWave(2), aliens.Count);
    }
}
