using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Game;
using Corvane.Game.Content;

namespace Corvane.Bench;

/// <summary>
/// Navigation on the Survival battle area: baking its walkable surface, and frames of 200 agents that each
/// set a moving target as their destination every frame (as chasing aliens do).
/// Frame scenario: dotnet run -c Release --project bench -- frames navigation-200 (prints the bake figures first).
/// Micro benchmarks: dotnet run -c Release --project bench -- --filter *NavigationBench*
/// </summary>
[MemoryDiagnoser]
// In process: the generated out-of-process project cannot find this one (its assembly name differs from the project file).
[InProcess]
public class NavigationBench
{
    private GameEngine _engine = null!;

    [Params(50, 200)]
    public int Agents { get; set; }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame()
    {
        _engine = Chase(Agents, report: false);
        for (var i = 0; i < 300; i++) _engine.RunFrame(1f / 60f);
    }

    [GlobalSetup(Target = nameof(Bake))]
    public void SetupBake()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 1, LogToConsole = false });
        BattleArea.Build(_engine, new ContentShapes());
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>One whole engine frame with the agents chasing.</summary>
    [Benchmark]
    public void Frame() => _engine.RunFrame(1f / 60f);

    /// <summary>One bake of the battle area's surface.</summary>
    [Benchmark]
    public NavigationSurface Bake() => _engine.Navigation.BakeNow(GameNavigation.BakeSettings());

    /// <summary>The frame scenario: the battle area, its surface and 200 chasing agents.</summary>
    public static GameEngine Chase200() => Chase(200, report: true);

    private static GameEngine Chase(int count, bool report)
    {
        var e = new GameEngine(new EngineOptions { Seed = 1, LogToConsole = false });
        var area = BattleArea.Build(e, new ContentShapes());
        var sw = Stopwatch.StartNew();
        var surface = e.Navigation.BakeNow(GameNavigation.BakeSettings());
        sw.Stop();
        if (report) Console.WriteLine(Report(e, surface, sw.Elapsed.TotalMilliseconds));

        var target = e.CreateObject("target").AddComponent<CircleWalker>();
        target.Surface = surface;
        for (var i = 0; i < count; i++)
        {
            var spawn = area.SpawnPoints[i % area.SpawnPoints.Count].Position;
            var ring = i / area.SpawnPoints.Count;
            var o = e.CreateObject("chaser" + i);
            o.Transform.Position = spawn + new Vector3(ring % 5 * 1.2f - 2.4f, 0f, ring / 5 * 1.2f - 2.4f);
            var agent = o.AddComponent(new NavigationAgent { Speed = 3f + (i % 4) * 0.25f, UpdateRotation = false });
            o.AddComponent(new Chaser { Agent = agent, Target = target.Transform });
        }
        return e;
    }

    /// <summary>
    /// Bake time and grid size, and whether the pond and the scenery stay off the surface: walkable cells whose
    /// ground lies under the water surface, and scenery colliders taller than a step whose centre is walkable.
    /// </summary>
    private static string Report(GameEngine e, NavigationSurface s, double bakeMs)
    {
        var pond = e.FindObject("Pond")!;
        var water = pond.GetComponent<BoxCollider>()!;
        var level = pond.Transform.Position.Y;
        var underWater = 0;
        for (var z = 0; z < s.Depth; z++)
            for (var x = 0; x < s.Width; x++)
            {
                var p = new Vector3(s.Origin.X + (x + 0.5f) * s.CellSize, 0f, s.Origin.Y + (z + 0.5f) * s.CellSize);
                var local = p - pond.Transform.Position;
                if (MathF.Abs(local.X) > water.Size.X / 2f || MathF.Abs(local.Z) > water.Size.Z / 2f) continue;
                if (s.TryGetHeight(p, out var h) && h < level) underWater++;
            }
        var tall = 0;
        var walkable = 0;
        var colliders = new List<Collider>();
        e.FindAll(colliders);
        foreach (var c in colliders)
        {
            if (c.Layer != GameLayers.Scenery || c.IsTrigger || c.AttachedBody != null) continue;
            var p = c.Transform.Position;
            var top = p.Y + c.Transform.LossyScale.Y * c switch
            {
                BoxCollider b => b.Center.Y + b.Size.Y / 2f,
                CapsuleCollider k => k.Center.Y + k.Height / 2f,
                SphereCollider sp => sp.Center.Y + sp.Radius,
                _ => 0f,
            };
            if (!s.TryGetHeight(p, out var ground) && !s.FindNearestWalkable(p, out _)) continue;
            if (s.TryGetHeight(p, out ground) && top - ground < 0.4f) continue; // a pebble: agents step over it
            tall++;
            if (s.IsWalkable(p)) walkable++;
        }
        return $"{{\"navigation_bake_ms\":{bakeMs:F1},\"grid\":\"{s.Width}x{s.Depth}\",\"cell_m\":{s.CellSize},\"walkable_cells\":{s.WalkableCount},\"regions\":{s.RegionCount},\"walkable_cells_under_water\":{underWater},\"scenery_colliders_above_step\":{tall},\"of_them_walkable_at_centre\":{walkable}}}";
    }

    /// <summary>A stand-in for the hero: walks a circle of 20 m at 5 m/s on the ground.</summary>
    private sealed class CircleWalker : Component
    {
        public NavigationSurface Surface = null!;
        private float _angle;

        protected internal override void Update()
        {
            _angle += Time.DeltaTime * 5f / 20f;
            var p = new Vector3(MathF.Sin(_angle) * 20f, 0f, MathF.Cos(_angle) * 20f - 10f);
            if (Surface.TryGetHeight(p, out var h)) p.Y = h;
            Transform.Position = p;
        }
    }

    /// <summary>Sets the target as its agent's destination every frame, as a chasing alien does.</summary>
    private sealed class Chaser : Component
    {
        public NavigationAgent Agent = null!;
        public Transform Target = null!;

        protected internal override void Update() => Agent.SetDestination(Target.Position);
    }
}
