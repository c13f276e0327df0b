using Corvane.Engine;
using Corvane.Game.Scenes;

namespace Corvane.Game;

/// <summary>What the game adds to an engine: its scenes (and, for --bot, its scripted player).</summary>
public static class GameSetup
{
    /// <summary>Registers every scene of the game with <paramref name="engine"/>.</summary>
    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register("Sandbox", SandboxScene.Build);
    }

    /// <summary>
    /// The scripted player for --bot: a step that the host runs before every engine frame to feed
    /// the engine's input. None yet; the host then plays without a bot and says so in the log.
    /// </summary>
    public static Action? CreateBot(GameEngine engine) => null;
}
