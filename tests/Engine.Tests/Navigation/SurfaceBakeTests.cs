/*
 * Checks what a bake produces from the fixture scene: which cells are walkable, how they join into
 * regions, and their heights. The same result must come out of BakeNow, of Bake enumerated in
 * steps, and of Bake run inside a scene builder, so the tests compare the Height, Links and Region
 * arrays between them. A surface built with a scene shows up in Navigation.Surface only when that
 * scene activates, and goes when another scene replaces it.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class SurfaceBakeTests
{
    /// <summary>
    /// Each row is a label for the failure message, x, z and the expected answer. The wall face is
    /// at z = -0.2, so z = -0.5 is 0.3 m away, inside the 0.5 m radius, while z = -1.25 is 1.05 m
    /// away. The foot of the high block is 0.2 m from its side at z = -6.5, and that 0.8 m rise is
    /// over the 0.4 m step limit.
    /// </summary>
    public static TheoryData<string, float, float, bool> Cells => new()
    {
        { "open floor", 0f, -6f, true },
        { "inside the wall", 0f, 0f, false },
        { "0.3 m from the wall face", 0f, -0.5f, false },
        { "1 m from the wall face", 0f, -1.25f, true },
        { "middle of the gap", 3.25f, 0f, true },
        { "middle of the steep ramp", NavigationFixture.RampMiddle.X, NavigationFixture.RampMiddle.Z, false },
        { "on the puddle", NavigationFixture.Puddle.X, NavigationFixture.Puddle.Z, false },
        { "on the high block", NavigationFixture.HighBlock.X, NavigationFixture.HighBlock.Z, true },
        { "on the low block", NavigationFixture.LowBlock.X, NavigationFixture.LowBlock.Z, true },
        { "foot of the high block", -8f, -6.3f, false },
        { "outside the floor", 0f, 12.2f, false },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Bake_MarksWhereAnAgentCanStand(string place, float x, float z, bool walkable)
    {
        var (e, _) = NavigationFixture.Create();
        // The query height is 0 for each row, even on the 0.8 m block, so x and z alone pick the
        // cell here.
        Assert.True(walkable == e.Navigation.Surface!.IsWalkable(new Vector3(x, 0f, z)), place);
    }

    [Fact]
    public void Bake_JoinsTheLowBlockToTheFloor_ButNotTheHighBlock()
    {
        var (e, _) = NavigationFixture.Create();
        var s = e.Navigation.Surface!;
        // Two cells with the same region number can reach each other on foot, so comparing numbers
        // tests connection without searching for a path.
        int RegionAt(Vector3 p) => s.Region[s.CellAt(p)];
        var floor = RegionAt(new Vector3(0f, 0f, -6f));
        Assert.Equal(floor, RegionAt(NavigationFixture.LowBlock));
        // This point lies beyond the wall and shares the floor's region only because the gap joins
        // the two sides.
        Assert.Equal(floor, RegionAt(new Vector3(0f, 0f, 6f)));
        Assert.NotEqual(floor, RegionAt(NavigationFixture.HighBlock));

        Assert.True(s.TryGetHeight(NavigationFixture.LowBlock, out var low));
        Assert.Equal(0.2f, low, 3);
        Assert.True(s.TryGetHeight(NavigationFixture.HighBlock, out var high));
        Assert.Equal(0.8f, high, 3);
    }

    [Fact]
    public void Bake_InSteps_ReportsRisingProgress_AndRepeatsExactly()
    {
        // The scene is built without baking, so that the first surface comes from the stepped
        // bake.
        var (e, _) = NavigationFixture.Create(bake: false);
        var progress = new List<float>();
        foreach (var p in e.Navigation.Bake(NavigationFixture.Settings(rowsPerStep: 4))) progress.Add(p);
        Assert.True(progress.Count > 5);
        for (var i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);
        Assert.Equal(1f, progress[^1]);
        var first = e.Navigation.Surface!;
        // Two steps fill the bake's world, then one for each four rows (the last also hands the surface over):
        // a scene's build takes as many frames as ever, which a replay through its loading screen relies on.
        Assert.Equal(2 + (first.Depth + 3) / 4, progress.Count);

        // Bakes again with 24 rows per step instead of 4: the split into steps must not change the
        // result.
        var again = e.Navigation.BakeNow(NavigationFixture.Settings());
        Assert.Equal(first.Width, again.Width);
        Assert.Equal(first.Height, again.Height);
        Assert.Equal(first.Links, again.Links);
        Assert.Equal(first.Region, again.Region);
        // Rules out two bakes that agree because both are nearly empty; the floor is 48 × 48 =
        // 2304 cells.
        Assert.True(first.WalkableCount > 1000);
    }

    [Fact]
    public void Bake_FromASceneBuilder_TakesOverWhenTheSceneActivates()
    {
        using var e = TestEngine.Create(out var run, frameTime: 0.02f);
        var reported = new List<float>();
        e.Scenes.Register("fixture", Build);
        IEnumerable<float> Build(GameEngine engine)
        {
            NavigationFixture.Build(engine);
            yield return 0.5f;
            foreach (var p in engine.Navigation.Bake(NavigationFixture.Settings()))
            {
                reported.Add(p);
                // Maps the bake's 0 to 1 onto the second half of the scene's progress, so 0.5
                // becomes 0.75.
                yield return 0.5f + 0.5f * p;
            }
        }

        var op = e.Scenes.LoadAsync("fixture");
        // Holds the finished scene back, so the bake can run to its end while the old scene is
        // still the active one.
        op.AllowActivation = false;
        // The count is read before the first of these frames runs, so this is 40 frames plus
        // whatever LoadAsync has already reported.
        run.Step(reported.Count + 40);
        Assert.Equal(1f, reported[^1]);
        Assert.Null(e.Navigation.Surface); // the old scene keeps walking on what it had

        op.AllowActivation = true;
        run.Step();
        Assert.True(op.IsDone);
        var s = e.Navigation.Surface!;
        Assert.True(s.IsWalkable(new Vector3(0f, 0f, -6f)));
        Assert.False(s.IsWalkable(new Vector3(0f, 0f, 0f)));
        // Sampled on the bake's worker while the build went on, and the same as a bake in one go.
        var now = e.Navigation.BakeNow(NavigationFixture.Settings());
        Assert.Equal(now.Height, s.Height);
        Assert.Equal(now.Links, s.Links);
        Assert.Equal(now.Region, s.Region);

        e.Scenes.Register("empty", static _ => { });
        e.Scenes.LoadNow("empty");
        Assert.Null(e.Navigation.Surface);
    }

    [Fact]
    public void Bake_IgnoresCollidersOnRigidBodies_AndTriggers()
    {
        var (e, _) = NavigationFixture.Create(bake: false);
        // Without its body this crate would block the cell: it stands on the floor in Wall, one of
        // the obstacle layers. The body has to be added before BakeNow for the bake to skip it.
        var crate = PhysicsScene.Box(e, "crate", new Vector3(0f, 0.5f, -6f), Vector3.One, TestLayers.Wall);
        crate.Object.AddComponent(new RigidBody { Mass = 5f });
        PhysicsScene.Box(e, "zone", new Vector3(0f, 1f, 6f), new Vector3(4f, 2f, 4f), TestLayers.Wall, trigger: true);
        var s = e.Navigation.BakeNow(NavigationFixture.Settings());
        Assert.True(s.IsWalkable(new Vector3(0f, 0f, -6f)));
        Assert.True(s.IsWalkable(new Vector3(0f, 0f, 6f)));
    }
}
