using System.Numerics;
using Corvane.Engine;

namespace Corvane.Bench;

/// <summary>
/// Survival with 200 dynamic bodies kept bouncing over the ground, with the two area volumes as built, shrunk to a
/// tenth of their width about the hero, or removed: what a body costs must not depend on how much scenery the volumes
/// cover. The hero stands where he starts, inside the volumes in every variant, and the aliens' beams cannot kill him
/// nor their grabs carry him off (he taps free), so he is never wasted and the world runs at full speed.
/// </summary>
public static partial class FrameBenchmarks
{
    private const int BodyCount = 200;

    private enum AreaVolumes
    {
        AsBuilt,
        Shrunk,
        Removed,
    }

    private static void RegisterBodyScenarios()
    {
        Add("survival-bodies", () => SurvivalWithBodies(AreaVolumes.AsBuilt, deterministic: true, bouncing: true), HeroFigures);
        Add("survival-bodies-small-volumes", () => SurvivalWithBodies(AreaVolumes.Shrunk, deterministic: true, bouncing: true), HeroFigures);
        Add("survival-bodies-no-volumes", () => SurvivalWithBodies(AreaVolumes.Removed, deterministic: true, bouncing: true), HeroFigures);
        Add("survival-bodies-regular-solver", () => SurvivalWithBodies(AreaVolumes.AsBuilt, deterministic: false, bouncing: true), HeroFigures);
        Add("survival-bodies-asleep", () => SurvivalWithBodies(AreaVolumes.AsBuilt, deterministic: true, bouncing: false), HeroFigures);
    }

    private static GameEngine SurvivalWithBodies(AreaVolumes volumes, bool deterministic, bool bouncing)
    {
        var e = new GameEngine(new EngineOptions { Seed = 7, LogToConsole = false, DeterministicPhysics = deterministic });
        Corvane.Game.GameSetup.Register(e);
        e.Input.AddSource(new CrowdHero { Walks = false });
        e.Scenes.LoadNow("Survival");
        e.RunFrame(1f / 60f);
        var hero = e.FindSingle<MyPlayer>() ?? throw new InvalidOperationException("Survival has no hero.");
        hero.health = 1e12f; // the aliens' beams must not end the battle either
        foreach (var name in new[] { "BattleArea", "BattleEdge" })
        {
            var volume = e.FindObject(name) ?? throw new InvalidOperationException($"Survival has no \"{name}\".");
            if (volumes == AreaVolumes.Removed) e.Destroy(volume);
            else if (volumes == AreaVolumes.Shrunk)
            {
                var box = volume.GetComponent<BoxCollider>()!;
                box.Size = new Vector3(box.Size.X / 10f, box.Size.Y, box.Size.Z / 10f);
                var at = volume.Transform.Position;
                volume.Transform.Position = new Vector3(hero.Transform.Position.X, at.Y, hero.Transform.Position.Z);
            }
        }

        var juggler = e.CreateObject("Juggler").AddComponent(new Juggler { Bouncing = bouncing });
        for (var i = 0; i < BodyCount; i++)
        {
            var spot = new Vector3(e.Random.Range(-60f, 60f), 100f, e.Random.Range(-60f, 60f));
            var ground = e.Physics.Raycast(spot, -Vector3.UnitY, out var hit, 200f, LayerMask.Everything) ? hit.Point.Y : 0f;
            var o = e.CreateObject("Body" + i);
            o.Transform.Position = new Vector3(spot.X, ground + 1f + e.Random.Range(0f, 4f), spot.Z);
            if (i % 2 == 0) o.AddComponent(new SphereCollider { Radius = 0.3f });
            else o.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
            juggler.Bodies.Add(o.AddComponent(new RigidBody { Mass = 2f }));
        }
        return e;
    }

    /// <summary>Whether the hero was still in the battle at the end (a wasted hero slows the world down).</summary>
    private static string HeroFigures(GameEngine e, double medianMs) =>
        $"\"hero_wasted\":{(e.FindSingle<MyPlayer>()?.wasted == true ? "true" : "false")},\"time_scale\":{e.Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    /// <summary>Throws every body that has come to rest up again, so that all of them keep moving through the volumes.</summary>
    private sealed class Juggler : Component
    {
        public readonly List<RigidBody> Bodies = new();
        public bool Bouncing;

        protected internal override void Update()
        {
            if (!Bouncing) return;
            var random = Engine.Random;
            for (var i = 0; i < Bodies.Count; i++)
            {
                var body = Bodies[i];
                if (!body.IsSleeping && body.Velocity.LengthSquared() > 0.25f) continue;
                body.AddForce(new Vector3(random.Range(-3f, 3f), random.Range(4f, 7f), random.Range(-3f, 3f)), ForceMode.VelocityChange);
            }
        }
    }
}
