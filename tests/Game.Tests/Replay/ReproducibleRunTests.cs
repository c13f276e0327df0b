using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Replay;

/// <summary>A battle is a function of its seed, its starting settings and its input: two runs agree every second.</summary>
public sealed class ReproducibleRunTests(ReproducibleRunTests.BattleAlone alone) : IClassFixture<ReproducibleRunTests.BattleAlone>
{
    /// <summary>The world of seed 11 played alone every second, played once for the class: both tests compare with it.</summary>
    public sealed class BattleAlone
    {
        public readonly List<string> World = Play(seed: 11, seconds: 20);
    }

    private static List<string> Play(int seed, int seconds)
    {
        using var engine = GameTestEngine.Create(out var run, seed: seed);
        engine.Settings.SetInt(SettingsKeys.Mode, 4);
        GameSetup.Register(engine);
        engine.Input.AddSource(new BattleBot(seed));
        Assert.True(engine.Scenes.LoadNow("Survival"));
        var hashes = new List<string>();
        var aliens = new List<Alien>();
        for (var s = 0; s < seconds; s++)
        {
            run.Step(60);
            hashes.Add(WorldHash(engine, aliens));
        }
        Assert.Equal(0, engine.HookErrors);
        return hashes;
    }

    /// <summary>The hero's pose and health, every alien's position, and the kill count, to the millimetre.</summary>
    private static string WorldHash(GameEngine engine, List<Alien> aliens)
    {
        var hero = engine.FindSingle<MyPlayer>()!;
        var h = new HashCode();
        Add(ref h, hero.Transform.Position);
        h.Add(MathF.Round(hero.Transform.EulerAngles.Y, 2));
        h.Add(MathF.Round(hero.health, 3));
        aliens.Clear();
        engine.FindAll(aliens);
        h.Add(aliens.Count);
        foreach (var a in aliens) Add(ref h, a.Transform.Position);
        h.Add(engine.FindSingle<AlienSpawnScript>()!.kills);
        return $"{h.ToHashCode():X8} kills {engine.FindSingle<AlienSpawnScript>()!.kills} hero {hero.Transform.Position}";
    }

    private static void Add(ref HashCode h, Vector3 v)
    {
        h.Add(MathF.Round(v.X, 3));
        h.Add(MathF.Round(v.Y, 3));
        h.Add(MathF.Round(v.Z, 3));
    }

    [Fact]
    public void TheSameSeedAndInput_GiveTheSameWorldEverySecond()
    {
        var again = Play(seed: 11, seconds: 20);
        Assert.Equal(alone.World, again);
        Assert.NotEqual(alone.World, Play(seed: 12, seconds: 20));
    }

    [Fact]
    public async Task BattlesOnWorkerThreadsAtOnce_GiveTheWorldOfABattleAlone()
    {
        var together = Enumerable.Range(0, 3)
            .Select(_ => Task.Factory.StartNew(() => Play(seed: 11, seconds: 20), TaskCreationOptions.LongRunning))
            .ToArray();
        foreach (var world in await Task.WhenAll(together)) Assert.Equal(alone.World, world);
    }
}
