using System.Globalization;
using System.Text;
using Corvane.Engine;

namespace Corvane.Game.Tests.Aliens;

/// <summary>
/// The sight ray reaches only as far as the hero and is left out when its answer cannot matter; a battle fought
/// that way goes exactly as one in which every alien casts the full ray every frame (the hero walks his round
/// without fighting, so the aliens close in, watch, fire and burn him).
/// </summary>
public sealed class AlienSightTests
{
    /// <summary>Makes every alien cast its sight ray in full every frame (its update runs before theirs).</summary>
    private sealed class FullSight : Component
    {
        public readonly List<Alien> Aliens = new();

        protected override void Update()
        {
            Aliens.Clear();
            Engine.FindAll(Aliens);
            foreach (var a in Aliens) a.checkSightEveryFrame = true;
        }
    }

    /// <summary>Every frame: the hero, and each alien's place, turn, aim, beam and what it has decided.</summary>
    private static List<string> Fight(bool fullSight, int frames)
    {
        using var engine = GameTestEngine.Create(out var run, seed: 5);
        engine.Settings.SetInt(SettingsKeys.Mode, 4);
        GameSetup.Register(engine);
        engine.Input.AddSource(new PlayerBot());
        Assert.True(engine.Scenes.LoadNow("Survival"));
        if (fullSight) engine.CreateObject("FullSight").AddComponent<FullSight>();
        var aliens = new List<Alien>();
        var frameStates = new List<string>();
        var c = CultureInfo.InvariantCulture;
        for (var i = 0; i < frames; i++)
        {
            run.Step();
            var sb = new StringBuilder();
            var hero = engine.FindSingle<MyPlayer>()!;
            sb.Append(c, $"hero {hero.Transform.Position} {hero.health} {hero.isDead};");
            aliens.Clear();
            engine.FindAll(aliens);
            foreach (var a in aliens)
            {
                var beamEnd = a.line != null && a.line.Exists ? a.line.GetPosition(1) : default;
                sb.Append(c, $"{a.Transform.Position} {a.Transform.Rotation} {a.isDead} {a.isShooting} {a.rnxtShoot} {a.thisIsFocusing} {a.tempLastPos} {beamEnd};");
            }
            frameStates.Add(sb.ToString());
        }
        Assert.Equal(0, engine.HookErrors);
        return frameStates;
    }

    [Fact]
    public void ABattle_GoesFrameForFrameAsWithTheFullRayEveryFrame()
    {
        const int frames = 2400;
        var full = Fight(fullSight: true, frames);
        var saving = Fight(fullSight: false, frames);
        for (var i = 0; i < frames; i++)
            Assert.True(full[i] == saving[i], $"frame {i + 1} differs:\n full  {full[i]}\n saved {saving[i]}");
        Assert.Contains(full, s => s.Contains(" False True ", StringComparison.Ordinal)); // aliens fired meanwhile
    }
}
