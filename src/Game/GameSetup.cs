using Corvane.Engine;

namespace Corvane.Game;

/// <summary>What the game adds to an engine: its layers, its scenes (and, for --bot, its scripted player).</summary>
public static class GameSetup
{
    /// <summary>
    /// Names the game's layers, sets up its controls and the player's volumes and UI size, adds its parts of the replay fingerprint, registers every
    /// scene of the game with <paramref name="engine"/> and has the living aliens counted beside the frame times.
    /// </summary>
    public static void Register(GameEngine engine)
    {
        GameLayers.Register(engine);
        GameInput.Apply(engine);
        PlayerOptions.Apply(engine);
        engine.Timings.AddCount("aliens", () => LivingAliens(engine));
        BattleFingerprint.Register(engine);
        engine.Scenes.Register(SceneNames.Sandbox, SandboxScene.Build);
        engine.Scenes.Register(SceneNames.Survival, SurvivalScene.Build);
        engine.Scenes.Register(SceneNames.Tutorial, SurvivalScene.BuildTutorial);
        engine.Scenes.Register(SceneNames.CameraYard, CameraYardScene.Build);
        engine.Scenes.Register(SceneNames.Intro, IntroScene.Build);
        engine.Scenes.Register(SceneNames.Loading, LoadingScene.Build);
        engine.Scenes.Register(SceneNames.TrailerGunDraw, TrailerScenes.BuildGunDraw);
        engine.Scenes.Register(SceneNames.MainMenu, MainMenuScene.Build);
    }

    /// <summary>
    /// The scripted player for --bot. It feeds the engine's input as an input source of its own, so the
    /// step the host runs before every frame has nothing left to do.
    /// </summary>
    public static Action? CreateBot(GameEngine engine)
    {
        engine.Input.AddSource(new BattleBot(engine.Random.Seed));
        return static () => { };
    }

    /// <summary>Aliens in the scene that are not dead.</summary>
    public static int LivingAliens(GameEngine engine)
    {
        var objects = engine.Objects;
        var n = 0;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Exists && o.ActiveInHierarchy && o.GetComponent<Alien>() is { isDead: false }) n++;
        }
        return n;
    }

    /// <summary>The play figures of the running scene as JSON members, or none when the scene keeps none.</summary>
    public static string? PlayFigures(GameEngine engine) => engine.FindSingle<PlayRecord>()?.ToJsonMembers();
}
