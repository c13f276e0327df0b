using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>
/// The layout of the physics library's box tree is not the same in every run of the game: the library moves the
/// bodies of an island in and out of the tree's active set in hash-code order when the island sleeps or wakes.
/// Replays need what the engine does with the boxes a query finds to be the same whatever the layout.
/// </summary>
public class TreeLayoutTests
{
    private static readonly int[] Seeds = { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>Reinserts every box of the tree in an order drawn from <paramref name="seed"/>, as another run could have left it.</summary>
    private static void Reshuffle(GameEngine e, int seed)
    {
        var random = new Random(seed);
        e.Physics.World.DynamicTree.Optimize(random.NextDouble, 1, 1f, false);
    }

    /// <summary>A mover wedged into a corner of turned walls and crates, so that it touches several shapes at once.</summary>
    private static Vector3 PushOutOfCorner(int? seed)
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        PhysicsScene.Box(e, "wall", new Vector3(0.45f, 1f, 0f), new Vector3(0.2f, 2f, 4f), TestLayers.Wall,
            rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        PhysicsScene.Box(e, "other wall", new Vector3(0f, 1f, 0.42f), new Vector3(4f, 2f, 0.2f), TestLayers.Wall,
            rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f));
        for (var i = 0; i < 6; i++)
            PhysicsScene.Box(e, $"crate {i}", new Vector3(-0.3f + 0.1f * i, 0.2f + 0.25f * i, -0.35f), new Vector3(0.3f), TestLayers.Wall,
                rotation: Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 1f, i)), 0.2f * i));
        var mover = PhysicsScene.Mover(e, new Vector3(0f, -0.05f, 0f));
        run.Step();
        if (seed is { } s) Reshuffle(e, s);
        mover.Move(new Vector3(0.01f, -0.1f, 0.01f));
        return mover.Transform.Position;
    }

    [Fact]
    public void MoverPushedOutOfSeveralShapes_EndsAtTheSamePlace_WhateverTheLayout()
    {
        var expected = PushOutOfCorner(null);
        foreach (var seed in Seeds)
            Assert.Equal(expected, PushOutOfCorner(seed));
    }

    /// <summary>Balls in a zone at the start, then the zone moved away from all of them at once.</summary>
    private static string[] ZoneEvents(int seed)
    {
        using var e = PhysicsScene.Create(out var run);
        var zone = PhysicsScene.Box(e, "zone", Vector3.Zero, new Vector3(6f, 2f, 6f), trigger: true);
        var log = zone.Object.AddComponent<TriggerJournal>();
        for (var i = 0; i < 8; i++)
            PhysicsScene.Sphere(e, $"ball {i}", new Vector3(-2.5f + 0.7f * i, 0f, (i % 3) - 1f), 0.2f);
        Reshuffle(e, seed);
        run.Step();
        zone.Transform.Position = new Vector3(100f, 0f, 0f);
        run.Step();
        return log.Lines.Where(l => l != "update").ToArray();
    }

    [Fact]
    public void ZoneEnterAndLeaveEvents_ComeInCreationOrder_WhateverTheLayout()
    {
        var balls = Enumerable.Range(0, 8).Select(i => $"ball {i}").ToArray();
        var expected = balls.Select(b => $"entered:{b}").Concat(balls.Select(b => $"left:{b}")).ToArray();
        foreach (var seed in Seeds)
            Assert.Equal(expected, ZoneEvents(seed));
    }

    [Fact]
    public void OverlapSphere_ListsCollidersInCreationOrder_WhateverTheLayout()
    {
        foreach (var seed in Seeds)
        {
            using var e = PhysicsScene.Create(out var run);
            for (var i = 0; i < 8; i++)
                PhysicsScene.Sphere(e, $"ball {i}", new Vector3(-2.5f + 0.7f * i, 0f, (i % 3) - 1f), 0.2f);
            run.Step();
            Reshuffle(e, seed);
            var found = new Collider[5];
            var n = e.Physics.OverlapSphere(Vector3.Zero, 10f, found, LayerMask.Everything);
            Assert.Equal(new[] { "ball 0", "ball 1", "ball 2", "ball 3", "ball 4" }, found.Take(n).Select(c => c.Object.Name));
        }
    }
}
