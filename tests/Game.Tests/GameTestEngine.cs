using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>A fresh strict engine with a fixed seed and a stepper, for one game test.</summary>
internal static class GameTestEngine
{
    public static (GameEngine Engine, FrameStepper Run) Create(float frameTime = 1f / 60f, int seed = 1)
    {
        var e = new GameEngine(new EngineOptions { Seed = seed, StrictHooks = true, LogToConsole = false });
        return (e, new FrameStepper(e, frameTime));
    }
}
