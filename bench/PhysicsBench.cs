/*
 * Measures physics cost over a scene that Setup builds from fixed seeds, so repeated runs start
 * from the same layout and the same rays. PhysicsStep advances that scene, while the three ray
 * benchmarks only query it, sharing the origins and directions filled in Setup. Each ray benchmark
 * returns its hit count, which keeps the casts from being optimised away as unused work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Game;
using Jitter2.LinearMath;
using RigidBody = Corvane.Engine.RigidBody;

namespace Corvane.Bench;

/// <summary>
/// Physics costs: one fixed step of a small scene (ground, scenery, rolling balls, a ragdoll-sized chain,
/// a trigger and the player's mover), and 1,000 ray casts through the engine's layer against the same
/// rays sent to Jitter2 directly on the engine's own world.
/// Run: dotnet run -c Release --project bench -- --filter *PhysicsBench*
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    /// <summary>
    /// Also passed as OperationsPerInvoke, so the ray benchmarks report time per ray rather than
    /// per loop.
    /// </summary>
    private const int Rays = 1000;

    private GameEngine _engine = null!;
    private readonly List<RigidBody> _bodies = new();
    private CharacterMover _mover = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;
    private RaycastHit[] _hits = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 1, LogToConsole = false });
        // Boxes and rays draw from this one sequence in turn, so adding or moving a NextSingle
        // call changes every value after it.
        var rng = new Random(7);

        // A height of 1 centred at y = -0.5 puts the top face at y = 0; the scenery, 2 high and
        // centred at y = 1, stands on it.
        AddBox(new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f), GameLayers.Ground);
        for (var i = 0; i < 50; i++)
        {
            var p = new Vector3(rng.NextSingle() * 80f - 40f, 1f, rng.NextSingle() * 80f - 40f);
            AddBox(p, new Vector3(1f + rng.NextSingle() * 3f, 2f, 1f + rng.NextSingle() * 3f), GameLayers.Scenery);
        }

        for (var i = 0; i < 10; i++)
        {
            var o = _engine.CreateObject("ball" + i);
            o.Layer = GameLayers.Shell;
            o.Transform.Position = new Vector3(i * 1.5f - 7f, 3f + i * 0.5f, 2f);
            o.AddComponent(new SphereCollider { Radius = 0.3f });
            _bodies.Add(o.AddComponent(new RigidBody { Mass = 1f }));
        }

        // Part 0 is kinematic and holds the chain up; each later part is jointed to the one
        // before. Centres are 0.5 apart, so the anchor 0.25 above a part lies midway: part 1 at y
        // = 3.5 joins part 0 at y = 4 at y = 3.75.
        RigidBody? previous = null;
        for (var i = 0; i < 6; i++)
        {
            var o = _engine.CreateObject("part" + i);
            o.Layer = GameLayers.AlienBody;
            o.Transform.Position = new Vector3(10f, 4f - i * 0.5f, 0f);
            o.AddComponent(new CapsuleCollider { Radius = 0.1f, Height = 0.5f });
            var rb = o.AddComponent(new RigidBody { Mass = 2f, IsKinematic = i == 0 });
            if (previous != null)
                o.AddComponent(new ConfigurableJoint { ConnectedBody = previous, Anchor = new Vector3(0f, 0.25f, 0f), Axis = Vector3.UnitY, SecondaryAxis = Vector3.UnitX, AngularYLimit = new JointLimit(30f), AngularZLimit = new JointLimit(30f) });
            _bodies.Add(rb);
            previous = rb;
        }

        // The zone spans 15 units each way in x and z, so the balls, starting between x = -7 and
        // 6.5, fall into it and give the trigger work.
        var zone = _engine.CreateObject("area");
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        zone.AddComponent(new BoxCollider { Size = new Vector3(30f, 4f, 30f), IsTrigger = true });

        var player = _engine.CreateObject("player");
        player.Layer = GameLayers.Player;
        _mover = player.AddComponent(new CharacterMover { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        _engine.Physics.SetLayerCollision(GameLayers.Player, GameLayers.AlienBody, false);

        _origins = new Vector3[Rays];
        _directions = new Vector3[Rays];
        for (var i = 0; i < Rays; i++)
        {
            _origins[i] = new Vector3(rng.NextSingle() * 80f - 40f, 0.5f + rng.NextSingle() * 3f, rng.NextSingle() * 80f - 40f);
            // The y part runs from -0.3 to 0.1, so more rays point down than up. Normalising makes
            // the limit of 50 a distance in world units.
            var d = new Vector3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 0.4f - 0.3f, rng.NextSingle() * 2f - 1f);
            _directions[i] = Vector3.Normalize(d);
        }
        _hits = new RaycastHit[16];
        // Ten frames run before measuring, so the first frames' one-off work stays out of the
        // results.
        for (var i = 0; i < 10; i++) _engine.RunFrame(0.02f);
    }

    private void AddBox(Vector3 position, Vector3 size, int layer)
    {
        var o = _engine.CreateObject("box");
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { Size = size });
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>One frame holding exactly one physics step, with every body kept awake and the mover walking.</summary>
    [Benchmark]
    public void PhysicsStep()
    {
        // A body at rest may fall asleep and cost almost nothing, which would make later
        // invocations cheaper than earlier ones.
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].WakeUp();
        _mover.Move(new Vector3(0.05f, -0.1f, 0f));
        _engine.RunFrame(0.02f);
    }

    /// <summary>The same rays sent to Jitter2 on the engine's own world, without filters.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public int RaycastJitterDirect()
    {
        var hits = 0;
        var tree = _engine.Physics.World.DynamicTree;
        for (var i = 0; i < Rays; i++)
        {
            var o = _origins[i];
            var d = _directions[i];
            if (tree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), 50f, null, null, out _, out _, out _)) hits++;
        }
        return hits;
    }

    /// <summary>
    /// Counts rays that hit ground or scenery. The direct cast has no mask and can also hit balls
    /// or chain parts, so the two counts need not agree.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int RaycastEngine()
    {
        var hits = 0;
        var mask = new LayerMask((1 << GameLayers.Ground) | (1 << GameLayers.Scenery));
        for (var i = 0; i < Rays; i++)
            if (_engine.Physics.Raycast(_origins[i], _directions[i], out _, 50f, mask)) hits++;
        return hits;
    }

    /// <summary>
    /// Adds up the counts RaycastAll returns, so one ray can add more than 1. The same 16-element
    /// array is reused for each ray, which keeps a result array per cast out of the allocation
    /// figures.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int RaycastAllEngine()
    {
        var hits = 0;
        var mask = new LayerMask((1 << GameLayers.Ground) | (1 << GameLayers.Scenery));
        for (var i = 0; i < Rays; i++)
            hits += _engine.Physics.RaycastAll(_origins[i], _directions[i], 50f, mask, _hits);
        return hits;
    }
}
