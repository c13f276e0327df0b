using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>
/// A 24 × 24 m floor (top at y = 0) split along z = 0 by a 2 m scenery wall with a gap from x = 2 to
/// x = 4.5, a 60° ramp, a 0.8 m block (above the step limit), a 0.2 m block (below it) and a puddle on
/// the water layer. Baked with the default settings: cell 0.5 m, radius 0.5 m, slope 45°, step 0.4 m.
/// </summary>
internal static class NavigationFixture
{
    /// <summary>Bake settings for the fixture's layers: the floor is ground; walls and the pool block.</summary>
    public static NavigationBakeSettings Settings(int rowsPerStep = 24) => new()
    {
        WalkableLayers = LayerMask.Of(Layers.Default, TestLayers.Floor),
        ObstacleLayers = LayerMask.Of(TestLayers.Wall, TestLayers.Pool),
        RowsPerStep = rowsPerStep,
    };

    public const float GapMinX = 2f;
    public const float GapMaxX = 4.5f;
    public const float WallHalfThickness = 0.2f;

    public static readonly Vector3 HighBlock = new(-8f, 0.8f, -8f);
    public static readonly Vector3 LowBlock = new(8f, 0.2f, -8f);
    public static readonly Vector3 Puddle = new(7f, 0.1f, 7f);
    public static readonly Vector3 RampMiddle = new(-8f, 0f, 4.5f);

    public static (GameEngine Engine, FrameStepper Run) Create(bool bake = true)
    {
        var e = TestEngine.Create(out var run, frameTime: 0.02f);
        Build(e);
        if (bake) e.Navigation.BakeNow(NavigationFixture.Settings());
        return (e, run);
    }

    public static void Build(GameEngine e)
    {
        PhysicsScene.Box(e, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(24f, 1f, 24f), TestLayers.Floor);
        PhysicsScene.Box(e, "wall-left", new Vector3((-12f + GapMinX) / 2f, 1f, 0f), new Vector3(GapMinX + 12f, 2f, 2f * WallHalfThickness), TestLayers.Wall);
        PhysicsScene.Box(e, "wall-right", new Vector3((GapMaxX + 12f) / 2f, 1f, 0f), new Vector3(12f - GapMaxX, 2f, 2f * WallHalfThickness), TestLayers.Wall);
        PhysicsScene.Box(e, "high-block", HighBlock with { Y = 0.4f }, new Vector3(3f, 0.8f, 3f), TestLayers.Floor);
        PhysicsScene.Box(e, "low-block", LowBlock with { Y = 0.1f }, new Vector3(3f, 0.2f, 3f), TestLayers.Floor);
        PhysicsScene.Box(e, "puddle", Puddle with { Y = 0.05f }, new Vector3(3f, 0.1f, 3f), TestLayers.Pool);

        // A 60° ramp rising along +z from (x, 0, 3), 4 m wide.
        var a = 60f * MathF.PI / 180f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var centre = new Vector3(RampMiddle.X, 0f, 3f) + along * 3f - up * 0.5f;
        PhysicsScene.Box(e, "ramp", centre, new Vector3(4f, 1f, 6f), TestLayers.Floor, rotation: rot);
    }

    /// <summary>An agent object at <paramref name="at"/> with its settings.</summary>
    public static NavigationAgent Agent(GameEngine e, Vector3 at, string name = "agent", float speed = 3.5f)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = at;
        return o.AddComponent(new NavigationAgent { Speed = speed });
    }

    /// <summary>Horizontal distance from a point to the nearest wall piece.</summary>
    public static float DistanceToWall(Vector3 p)
    {
        static float ToBox(Vector3 p, float minX, float maxX)
        {
            var dx = MathF.Max(0f, MathF.Max(minX - p.X, p.X - maxX));
            var dz = MathF.Max(0f, MathF.Abs(p.Z) - WallHalfThickness);
            return MathF.Sqrt(dx * dx + dz * dz);
        }
        return MathF.Min(ToBox(p, -12f, GapMinX), ToBox(p, GapMaxX, 12f));
    }
}
