using System.Collections.Immutable;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Battle;

/// <summary>
/// The Survival battle area: a 200 m meadow with gentle relief that rises into hills at its rim, a pond,
/// ruins, rocks, a watchtower, trees and props, the hero's start, the alien spawn points near the edge,
/// the two nested area volumes ("BattleArea" inside "BattleEdge") and the scene's light and fog.
/// Built in steps so that a loading scene can show progress: the ground and light
/// (BattleArea.Terrain.cs), the obstacles (BattleArea.Scenery.cs), the plants (BattleArea.Vegetation.cs)
/// and the spawn points and volumes (BattleArea.Markers.cs). The steps share one random stream, so
/// they run in that order.
/// </summary>
public sealed partial class BattleArea
{
    /// <summary>Side of the square ground, metres.</summary>
    public const float GroundSize = 200f;
    /// <summary>Side of the inner volume; inside it the player is in the battle.</summary>
    public const float InnerSize = 150f;
    /// <summary>Side of the outer volume; between the two the player is warned to return.</summary>
    public const float OuterSize = 180f;

    private const float Cell = 4f;
    private const float PondRadius = 9f;

    private static readonly Vector2 PondCenter = new(24f, 20f);
    private static readonly ImmutableArray<Vector2> RuinSites = [new(-22f, 16f), new(30f, -26f), new(-38f, -34f)];
    private static readonly Vector2 TowerSite = new(6f, 44f);

    private readonly GameEngine _engine;
    private readonly ContentShapes _shapes;
    private readonly int _seed;
    private readonly Random _random;
    private readonly List<Vector3> _obstacles = new();

    private BattleArea(GameEngine engine, ContentShapes shapes, int seed)
    {
        _engine = engine;
        _shapes = shapes;
        _seed = seed;
        _random = new Random(seed);
        PlayerStart = new Vector3(0f, HeightAt(0f, -10f), -10f);
        WaterLevel = FindWaterLevel();
    }

    /// <summary>Where the hero stands at the start, facing +Z (towards the pond and the ruins).</summary>
    public Vector3 PlayerStart { get; }

    /// <summary>Height of the pond's surface.</summary>
    public float WaterLevel { get; }

    /// <summary>The empty "SpawnPoint" objects near the edge of the battle area.</summary>
    public List<Transform> SpawnPoints { get; } = new();

    /// <summary>The inner area volume (a trigger box named "BattleArea").</summary>
    public SceneObject? BattleVolume { get; private set; }

    /// <summary>The outer area volume (a trigger box named "BattleEdge").</summary>
    public SceneObject? EdgeVolume { get; private set; }

    public SceneLighting? Lighting { get; private set; }

    /// <summary>The seed of the battle's own area.</summary>
    public const int DefaultSeed = 3;

    /// <summary>The seed the ground, the scenery and the plants are made from.</summary>
    public int Seed => _seed;

    /// <summary>Prepares an area; nothing is in the scene until the build steps run.</summary>
    public static BattleArea Create(GameEngine engine, ContentShapes shapes, int seed = DefaultSeed) => new(engine, shapes, seed);

    /// <summary>Builds every piece at once.</summary>
    public static BattleArea Build(GameEngine engine, ContentShapes shapes, int seed = DefaultSeed)
    {
        var area = Create(engine, shapes, seed);
        area.BuildGround();
        area.BuildObstacles();
        area.BuildVegetation();
        area.BuildMarkers();
        return area;
    }

    // ---- placement helpers ----

    private float Next(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private Vector3 RandomSpot(float minRadius, float maxRadius)
    {
        var a = Next(0f, MathF.Tau);
        var r = MathF.Sqrt(Next(minRadius * minRadius, maxRadius * maxRadius));
        return new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
    }

    private bool Free(Vector3 p, float clearance)
    {
        var flat = new Vector2(p.X, p.Z);
        if (Vector2.Distance(flat, new Vector2(PlayerStart.X, PlayerStart.Z)) < 12f + clearance) return false;
        if (MathF.Abs(p.X) > GroundSize / 2f - 3f || MathF.Abs(p.Z) > GroundSize / 2f - 3f) return false;
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            var room = i < RuinSites.Length ? 10f : i < RuinSites.Length + 2 ? PondRadius + 1f : 0f;
            if (Vector2.Distance(flat, new Vector2(o.X, o.Z)) < clearance + room) return false;
        }
        return true;
    }
}
