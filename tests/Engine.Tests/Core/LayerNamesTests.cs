/*
 * Checks the table of layer names that belongs to an engine, in both directions. An unknown name
 * gives -1, and an unnamed or out-of-range number gives an empty string, while Define throws on a
 * bad or clashing entry. The static helpers on Layers and LayerMask ask the current engine, so
 * MakeCurrent must come before them. TestEngine.Create supplies an engine with Floor and Wall
 * already named; a bare GameEngine has neither.
 */
namespace Corvane.Engine.Tests;

public class LayerNamesTests
{
    [Fact]
    public void ReservedLayers_AreNamed_TheRestStayEmptyUntilTheGameNamesThem()
    {
        using var e = new GameEngine(new EngineOptions { LogToConsole = false });
        var names = e.LayerNames;
        Assert.Equal(0, names.ToLayer("Default"));
        Assert.Equal(2, names.ToLayer("Ignore Raycast"));
        Assert.Equal("UI", names.ToName(Layers.UI));
        Assert.Equal(-1, names.ToLayer("Floor"));
        Assert.Equal(string.Empty, names.ToName(TestLayers.Floor));
        Assert.Equal(string.Empty, names.ToName(32));
        Assert.Equal(string.Empty, names.ToName(-1));
        Assert.Equal(-1, names.ToLayer(""));
    }

    [Fact]
    public void NamesBelongToTheirEngine_AndTheStaticHelpersAskTheCurrentOne()
    {
        using var named = TestEngine.Create(out _);
        using var bare = new GameEngine(new EngineOptions { LogToConsole = false });

        named.MakeCurrent();
        Assert.Equal(TestLayers.Wall, Layers.NameToLayer("Wall"));
        Assert.Equal("Floor", Layers.LayerToName(TestLayers.Floor));
        // The unknown name "Nowhere" adds no bit and does not throw.
        Assert.Equal((1 << TestLayers.Floor) | (1 << TestLayers.Wall), LayerMask.GetMask("Floor", "Wall", "Nowhere").Value);

        bare.MakeCurrent();
        Assert.Equal(-1, Layers.NameToLayer("Wall"));
        Assert.Equal(0, LayerMask.GetMask("Floor", "Wall").Value);
    }

    [Fact]
    public void Define_IsRepeatable_ButRefusesClashes()
    {
        using var e = TestEngine.Create(out _);
        var names = e.LayerNames;
        names.Define(TestLayers.Wall, "Wall");
        Assert.Throws<InvalidOperationException>(() => names.Define(TestLayers.Wall, "Rock"));
        // Layer 20 is free, but the name is taken, and a name may stand for one layer only.
        Assert.Throws<InvalidOperationException>(() => names.Define(20, "Wall"));
        Assert.Throws<InvalidOperationException>(() => names.Define(Layers.Default, "Ground"));
        Assert.Throws<ArgumentOutOfRangeException>(() => names.Define(32, "Beyond"));
        Assert.Throws<ArgumentException>(() => names.Define(20, ""));
        // Succeeds because the refused calls above left no trace: layer 20 is still unnamed and
        // "Rock" still unused.
        names.Define(20, "Rock");
        Assert.Equal(20, names.ToLayer("Rock"));
    }
}
