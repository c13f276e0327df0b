using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Battle;

/// <summary>
/// The Survival play scene: the battle area with its light, the hero with his gun, the orbit camera rig
/// and the HUD. Built in steps (ground, obstacles, vegetation, hero, camera and HUD) that report progress.
/// </summary>
public static class SurvivalScene
{
    public static IEnumerable<float> Build(GameEngine engine) => Build(engine, tutorial: false);

    /// <summary>The battle in its tutorial form: the same fight with the training notes in place of the scores and control hints.</summary>
    public static IEnumerable<float> BuildTutorial(GameEngine engine) => Build(engine, tutorial: true);

    private static IEnumerable<float> Build(GameEngine engine, bool tutorial)
    {
        // Small steps: behind the loading screen each one takes a frame of its own.
        var shapes = new ContentShapes();
        // The sounds and the ground's mesh and picture are made on worker threads (started by the loading screen).
        var content = BattleContent.Take(engine);
        yield return 0.05f;

        var area = BattleArea.Create(engine, shapes, content.AreaSeed);
        area.BuildGround(content.GroundMesh, content.GroundPicture);
        yield return 0.2f;
        area.BuildObstacles();
        yield return 0.3f;
        area.BuildVegetation();
        yield return 0.4f;
        area.BuildMarkers();
        yield return 0.45f;
        // The aliens' walkable ground, from the area's static colliders.
        foreach (var p in engine.Navigation.Bake(GameNavigation.BakeSettings()))
            yield return 0.45f + 0.2f * p;

        var hero = HeroRig.Build(engine, shapes, content.Sounds, area.PlayerStart);
        yield return 0.7f;

        var rig = CameraRig.Build(engine, hero.Player);
        HeroFade.AddTo(hero.Root, rig.Camera.Transform);
        yield return 0.72f;
        PauseMenu.Build(engine);
        yield return 0.74f;
        var hud = Hud.Build(engine, hero.Player, area);
        yield return 0.78f;
        GameInput.LabelOnScreen(engine.Input.OnScreen, GameTexts.LanguageOf(engine.Settings));
        // On a phone "Respawn" asks for a rewarded video first.
        if (engine.Platform.IsMobile) RewardedAdKALDO.AddTo(engine, hero.Player, hud.Canvas);
        yield return 0.8f;
        BuildBattle(engine, shapes, area, hud, content.AlienSounds);
        yield return 0.83f;
        engine.CreateObject("Tutorial").AddComponent(new TutorialAlien
        {
            tutorial = tutorial,
            buttons = hero.Player.controls,
            hud = hud.Scores,
            tutorialHud = TutorialHud.Build(hud.Canvas),
        });
        yield return 0.85f;
        // The first kill's code is compiled now, while loading, rather than at the first hit.
        foreach (var p in BattleWarmup.ForLoading(engine, content.AlienSounds))
            yield return 0.85f + 0.14f * p;

        yield return 1f;
    }

    /// <summary>
    /// What the fight needs: the tap counter, the alien content, the spawner with the area's spawn points,
    /// the kill labels and the high-score banner, and the area warnings on the two volumes.
    /// </summary>
    internal static AlienSpawnScript BuildBattle(GameEngine engine, ContentShapes shapes, BattleArea area, Hud hud, AlienSounds? sounds = null)
    {
        engine.CreateObject("TapCounter").AddComponent<EscapeTaps>();
        var aliens = AlienContent.Register(engine, shapes, sounds);
        aliens.Prepare(engine, engine.Settings.HasKey(SettingsKeys.Mode) ? engine.Settings.GetInt(SettingsKeys.Mode) : 1);

        var spawner = engine.CreateObject("AlienSpawner").AddComponent(new AlienSpawnScript
        {
            alienTemplate = aliens.Alien,
            alienSounds = aliens.BackgroundSound,
            currentKils = hud.CurrentKills,
            lastKils = hud.LastKills,
            highestKils = hud.HighestKills,
        });
        foreach (var point in area.SpawnPoints) spawner.alienSpawn.Add(point.Object);
        var banner = HighScoreBanner.Build(hud.Canvas, aliens.Sounds.HighScoreFanfare);
        spawner.anim = banner.GetComponent<AnimationController>();

        var warn = engine.CreateObject("AreaWarnings").AddComponent(new WarnTriggers
        {
            Trigger1 = Check(area.BattleVolume),
            Trigger2 = Check(area.EdgeVolume),
            txt = hud.MissionText,
            subCanvas = hud.SubscribePrompt,
        });
        var opener = warn.Object.AddComponent<KALDOUtility>();
        hud.SubscribeVideos.Clicked += () =>
        {
            opener.OpenURLEvent(Hud.VideosAddress);
            warn.subButton(true);
        };
        hud.SubscribeNews.Clicked += () =>
        {
            opener.OpenURLEvent(Hud.NewsAddress);
            warn.subButton(false);
        };

        engine.CreateObject("PlayRecord").AddComponent<PlayRecord>();

        return spawner;
    }

    private static RTriggerCheck? Check(SceneObject? volume) =>
        volume?.AddComponent(new RTriggerCheck { Tag = "Player" });
}
