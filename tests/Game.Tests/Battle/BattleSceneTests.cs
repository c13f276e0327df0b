/*
 * Loads the registered scenes whole and checks them through the objects they contain. Load stores
 * a difficulty if asked, registers the scenes, attaches scripted input, loads Survival and steps
 * one frame, so tests begin with the start wave in place. Engines go through Own, which is why no
 * test disposes of one itself.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Battle;

/// <summary>The fight as Survival builds it: the start wave, the kill labels, the area and the death screen's buttons.</summary>
public sealed class BattleSceneTests : OwnsEngines
{
    private (GameEngine Engine, FrameStepper Run, ScriptedInput Script, MyPlayer Player, AlienSpawnScript Spawner) Load(int? mode = null)
    {
        var engine = Own(GameTestEngine.Create(out var run));
        // Without a mode the key stays missing, which is how a first game is played; a stored 0 is
        // something else and gives no aliens.
        if (mode.HasValue) engine.Settings.SetInt(SettingsKeys.Mode, mode.Value);
        GameSetup.Register(engine);
        var script = ScriptedInput.AttachTo(engine);
        Assert.True(engine.Scenes.LoadNow("Survival"));
        run.Step();
        return (engine, run, script, engine.FindSingle<MyPlayer>()!, engine.FindSingle<AlienSpawnScript>()!);
    }

    [Fact]
    public void AFirstGame_StartsAtDifficultyOne_WithFourAliensCountedAsKills()
    {
        var (engine, run, _, _, spawner) = Load();
        var aliens = new List<Alien>();
        engine.FindAll(aliens);
        Assert.Equal(4, aliens.Count);
        // There are more spawn points than aliens, so the wave of 4 does not show how many points
        // the scene has.
        Assert.Equal(8, spawner.alienSpawn.Count);
        Assert.Equal(1, engine.Settings.GetInt(SettingsKeys.Mode));
        Assert.Equal("Kills : 4", spawner.currentKils!.Text);
        Assert.Equal("Last Kills : 0", spawner.lastKils!.Text);
        Assert.Equal("Highest Kills : 4", spawner.highestKils!.Text);
        run.Step(30);
        Assert.Equal(WarnTriggers.KillPrompt, engine.FindObject("MissionText")!.GetComponent<UiText>()!.Text);
        Assert.Equal(0, engine.HookErrors);
    }

    [Fact]
    public void LeavingTheArea_LosesTheGame_TheRespawnButtonBringsTheHeroBackInside()
    {
        // Difficulty 0 has no start wave, so no alien can be the cause of the death.
        var (engine, run, script, player, _) = Load(mode: 0);
        // The controller is off while the position is written, so the hero is put there outright
        // and not moved by it.
        player.characterController!.Enabled = false;
        player.Transform.Position = new Vector3(0f, 2f, 120f);
        player.characterController.Enabled = true;
        run.Step(5);
        Assert.True(player.wasted && player.isDead);
        Assert.Equal(WarnTriggers.LostReason, player.missionFailedInfo!.Text);

        // The buttons appear only some seconds after the death, so the click has to wait for them.
        run.StepSeconds(7.3f);
        Assert.True(player.wastedButtons!.ActiveSelf);
        script.ClickControl("Respawn");
        run.Step(3);
        Assert.False(player.isDead && player.wasted);
        // A respawn gives back half of the 100 health, not all of it.
        Assert.Equal(50f, player.health);

        // He comes back inside the area, not on the spot outside it, and is not lost again.
        Assert.True(Mathx.Flat(player.Transform.Position).Length() < 80f, $"back at {player.Transform.Position}");
        run.Step(60);
        Assert.False(player.wasted);
        Assert.Equal(0, engine.HookErrors);
    }

    [Theory]
    [InlineData("Survival", false)]
    [InlineData("Tutorial", true)]
    public void TheTutorialForm_SwapsTheScoresAndHintsForTheTrainingNotes(string scene, bool tutorial)
    {
        var engine = Own(GameTestEngine.Create(out var run));
        GameSetup.Register(engine);
        Assert.True(engine.Scenes.LoadNow(scene));
        run.Step(2);
        // The scores and the training notes exclude each other: each scene must have one and lack
        // the other, while both have a spawner.
        Assert.Equal(!tutorial, engine.FindObject("Scores") != null);
        Assert.Equal(tutorial, engine.FindObject(TutorialHud.ObjectName) != null);
        Assert.NotNull(engine.FindSingle<AlienSpawnScript>());
        Assert.Equal(0, engine.HookErrors);
    }
}
