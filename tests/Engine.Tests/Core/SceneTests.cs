/*
 * Covers scene changes: loading in steps with progress, holding back activation, objects kept
 * across loads, and requests for unregistered names. Scenes are registered as builder functions,
 * and a builder that yields numbers reports its progress while it is spread over frames. The tests
 * step the engine between a request and its checks.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class SceneTests
{
    private static IEnumerable<float> Slow(GameEngine e)
    {
        for (var i = 1; i <= 4; i++)
        {
            e.CreateObject("part" + i);
            yield return i / 4f;
        }
    }

    [Fact]
    public void AsyncLoad_ReportsProgress_HoldsAtNinetyPercent_UntilAllowed()
    {
        using var e = TestEngine.Create(out var run);
        e.Scenes.Register("A", en => { en.CreateObject("a-thing"); });
        e.Scenes.Register("B", Slow);
        e.Scenes.LoadNow("A");
        var op = e.Scenes.LoadAsync("B");
        op.AllowActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 8; i++) { run.Step(); seen.Add(op.Progress); }
        // One builder step runs per frame and its fraction is scaled by 0.9, so 0.25 shows as
        // 0.225. The finished build then waits at 0.9.
        var expected = new[] { 0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f };
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 4);
        Assert.Equal("A", e.Scenes.ActiveSceneName);
        Assert.NotNull(e.FindObject("a-thing"));
        // Objects already built for B stay out of searches until B is activated.
        Assert.Null(e.FindObject("part1"));
        op.AllowActivation = true;
        run.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", e.Scenes.ActiveSceneName);
        Assert.Null(e.FindObject("a-thing"));
        Assert.NotNull(e.FindObject("part4"));
    }

    [Fact]
    public void KeptObjects_SurviveLoads_UnknownSceneKeepsTheCurrentOne()
    {
        using var e = TestEngine.Create(out var run);
        e.Scenes.Register("A", en => { en.CreateObject("a-thing"); });
        e.Scenes.Register("B", en => { en.CreateObject("b-thing"); });
        e.Scenes.LoadNow("A");
        var music = e.CreateObject("music");
        e.Scenes.KeepAcrossLoads(music);
        Assert.True(e.Scenes.Load("B"));
        run.Step();
        Assert.True(music.Exists);
        Assert.NotNull(e.FindObject("b-thing"));
        // An unknown name is refused at the call, and the step afterwards shows that no change was
        // queued.
        Assert.False(e.Scenes.Load("Nowhere"));
        run.Step();
        Assert.Equal("B", e.Scenes.ActiveSceneName);
        Assert.True(e.Log.Contains("Nowhere"));
        Assert.True(e.Scenes.LoadAsync("Nowhere").Failed);
    }
}
