using Corvane.Engine;
using Corvane.Game.Scenes;

namespace Corvane.Game;

/// <summary>What the game adds to an engine: its scenes (and, for --bot, its scripted player).</summary>
public static class GameSetup
{
    /// <summary>Registers every scene of the game with <paramref name="engine"/> and sets up its controls.</summary>
    public static void Register(GameEngine engine)
    {
        GameInput.Apply(engine);
        engine.Scenes.Register("Sandbox", SandboxScene.Build);
        engine.Scenes.Register("Survival", SurvivalScene.Build);
        engine.Scenes.Register("CameraYard", CameraYardScene.Build);
    }

    /// <summary>
    /// The scripted player for --bot. It feeds the engine's input as an input source of its own, so the
    /// step the host runs before every frame has nothing left to do.
    /// </summary>
    public static Action? CreateBot(GameEngine engine)
    {
        engine.Input.AddSource(new PlayerBot());
        return static () => { };
    }
}
