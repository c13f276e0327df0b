/*
 * Runs each registered scene for ten simulated seconds with the bot playing and expects no hook
 * error. The scene names come from a short-lived engine set up by the same GameSetup.Register, so
 * a newly registered scene is tested without touching this code.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests.Content;

public class AllScenesTests
{
    public static TheoryData<string> SceneNames()
    {
        using var e = new GameEngine(new EngineOptions { LogToConsole = false });
        GameSetup.Register(e);
        var data = new TheoryData<string>();
        foreach (var name in e.Scenes.Names) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EveryScene_RunsTenSecondsHeadless_WithTheBot_WithoutAHookError(string scene)
    {
        using var e = GameTestEngine.Create(out var run, 1f / 60f, seed: 5);
        GameSetup.Register(e);
        GameSetup.CreateBot(e);
        Assert.True(e.Scenes.LoadNow(scene));
        // 600 frames of 1/60 s.
        run.Step(600);
        // The loading screen leads into the battle by itself, and in the menu the bot presses "Play".
        Assert.Equal(scene is "Loading" or "MainMenu" ? "Survival" : scene, e.Scenes.ActiveSceneName);
        Assert.Equal(0, e.HookErrors);
    }
}
