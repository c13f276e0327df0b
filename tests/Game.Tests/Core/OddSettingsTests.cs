using Corvane.Engine;

namespace Corvane.Game.Tests.Core;

/// <summary>
/// A settings file that parses but holds values no menu would write (edited by hand, or by another version)
/// must not break the battle: the bot plays a few seconds of Survival without a single hook error.
/// </summary>
public sealed class OddSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-odd-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("{\"ints\":{\"mode\":99,\"99kill\":2147483647,\"alienType\":-5,\"focusCmt\":1000,\"cam\":-1,\"invertY\":7}}")]
    [InlineData("{\"ints\":{\"mode\":-2147483648,\"res\":0,\"texture\":99},\"floats\":{\"sensitive\":\"NaN\",\"mouseSensitivity\":\"Infinity\"}}")]
    [InlineData("{\"ints\":{\"mode\":4,\"4kill\":-3,\"4lastKill\":2147483647,\"sensitive\":3},\"floats\":{\"mode\":2.5,\"bloom\":\"-Infinity\",\"lens\":-1e30}}")]
    [InlineData("{\"floats\":{\"mode\":4,\"sensitive\":0,\"mouseSensitivity\":-1e30,\"w\":\"NaN\",\"h\":-0.0}}")]
    public void OddButReadableSettings_LeaveTheBattlePlayable(string json)
    {
        var path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, json);
        using var engine = new GameEngine(new EngineOptions { Seed = 3, StrictHooks = true, LogToConsole = false, SettingsPath = path });
        Assert.False(File.Exists(path + ".damaged"));
        GameSetup.Register(engine);
        engine.Input.AddSource(new BattleBot(3));
        Assert.True(engine.Scenes.LoadNow("Survival"));
        var run = new FrameStepper(engine, 1f / 60f);
        run.Step(600);
        Assert.Equal(0, engine.HookErrors);
    }
}
