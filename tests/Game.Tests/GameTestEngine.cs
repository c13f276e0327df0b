using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>A fresh strict engine with the game's layers, a fixed seed and a stepper, for one game test; the test disposes the engine.</summary>
internal static class GameTestEngine
{
    public static GameEngine Create(out FrameStepper run, float frameTime = 1f / 60f, int seed = 1)
    {
        var e = new GameEngine(new EngineOptions { Seed = seed, StrictHooks = true, LogToConsole = false });
        GameLayers.Register(e);
        run = new FrameStepper(e, frameTime);
        return e;
    }
}
