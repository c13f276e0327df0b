using Corvane.Engine;
using Corvane.Game.Scenes;

namespace Corvane.Game;

/// <summary>What the game adds to an engine: its layers, its scenes (and, for --bot, its scripted player).</summary>
public static class GameSetup
{
    /// <summary>Names the game's layers, sets up its controls and registers every scene of the game with <paramref name="engine"/>.</summary>
    public static void Register(GameEngine engine)
    {
        GameLayers.Register(engine);
        GameInput.Apply(engine);
        engine.Scenes.Register("Sandbox", SandboxScene.Build);
        engine.Scenes.Register("Survival", SurvivalScene.Build);
        engine.Scenes.Register("CameraYard", CameraYardScene.Build);
        engine.Scenes.Register(IntroScene.Name, IntroScene.Build);
        engine.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        engine.Scenes.Register(TrailerScenes.GunDraw, TrailerScenes.BuildGunDraw);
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

    /// <summary>The play figures of the running scene as JSON members, or none when the scene keeps none.</summary>
    public static string? PlayFigures(GameEngine engine) => engine.FindSingle<PlayRecord>()?.ToJsonMembers();
}
