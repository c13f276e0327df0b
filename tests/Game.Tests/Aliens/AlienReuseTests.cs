using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Aliens;

/// <summary>A dead alien's body comes back as the next alien: nothing in the game tells it from a new one, and it costs nothing to make.</summary>
public sealed class AlienReuseTests
{
    private static GameEngine Battle(bool reuse, out FrameStepper run)
    {
        var e = new GameEngine(new EngineOptions { Seed = 21, StrictHooks = true, LogToConsole = false, ReuseCopies = reuse });
        GameLayers.Register(e);
        run = new FrameStepper(e, 1f / 60f);
        e.Settings.SetInt(SettingsKeys.Mode, 4);
        GameSetup.Register(e);
        e.Input.AddSource(new BattleBot(21));
        Assert.True(e.Scenes.LoadNow("Survival"));
        return e;
    }

    [Fact]
    public void ABattleWithRecycledAliens_PlaysFrameForFrameAsOneThatBuildsEveryAlien()
    {
        using var reused = Battle(reuse: true, out var runReused);
        using var built = Battle(reuse: false, out var runBuilt);
        var probeA = new StateProbe();
        var probeB = new StateProbe();
        var seen = new HashSet<Alien>(ReferenceEqualityComparer.Instance);
        var found = new List<Alien>();
        for (var second = 0; second < 75; second++)
        {
            for (var f = 0; f < 60; f++)
            {
                runReused.Step();
                runBuilt.Step();
                found.Clear();
                reused.FindAll(found);
                foreach (var a in found) seen.Add(a);
            }
            reused.Fingerprint.Take(reused, probeA);
            built.Fingerprint.Take(built, probeB);
            Assert.True(probeA.Combined() == probeB.Combined(), $"the battles part at second {second + 1}");
        }
        var kills = reused.FindSingle<AlienSpawnScript>()!.kills;
        Assert.Equal(built.FindSingle<AlienSpawnScript>()!.kills, kills);
        Assert.True(seen.Count < kills, $"{seen.Count} aliens were made for {kills} spawns: the dead came back");
    }

    [Fact]
    public void AnAlienAfterWarmUp_IsARecycledBody_AndMakingItReadyAllocatesNothing()
    {
        using var e = Battle(reuse: true, out var run);
        run.Step(120);
        var template = e.FindSingle<AlienSpawnScript>()!.alienTemplate!;
        Assert.True(template.WaitingCopies > 0, "the battle prepared aliens while loading");
        // Under an inactive holder the copy is made ready but does not yet enter the world (the physics world's bodies
        // and shapes are made when it does, as for any object that becomes active).
        var holder = e.CreateObject("holder");
        holder.SetActive(false);
        var first = e.Instantiate(template, Vector3.Zero, Quaternion.Identity, holder.Transform);
        Assert.NotNull(first.GetComponent<Alien>());

        var before = GC.GetAllocatedBytesForCurrentThread();
        var second = e.Instantiate(template, new Vector3(1f, 0f, 1f), Quaternion.Identity, holder.Transform);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotSame(first, second);
        Assert.Equal(0, allocated);
    }
}
