/*
 * Lays out the survival map from one seed: a height function gives the terrain, and pieces are set
 * down on it by asking for the height at their x and z. Create only computes the start point and
 * water level; the four build steps then fill the scene in the order Build uses. The steps share
 * one random generator and the _obstacles list, so BuildObstacles has to run before
 * BuildVegetation, which reads that list through Free to keep clear of what stands there.
 * Reordering steps, or adding a random draw, shifts the pieces placed after it. Height, ground
 * colour and spawn points come from seeded noise instead and do not depend on that sequence.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Content;

/// <summary>
/// The Survival battle area: a 200 m meadow with gentle relief that rises into hills at its rim, a pond,
/// ruins, rocks, a watchtower, trees and props, the hero's start, the alien spawn points near the edge,
/// the two nested area volumes ("BattleArea" inside "BattleEdge") and the scene's light and fog.
/// Built in steps so that a loading scene can show progress.
/// </summary>
public sealed class BattleArea
{
    /// <summary>Side of the square ground, metres.</summary>
    public const float GroundSize = 200f;
    /// <summary>Side of the inner volume; inside it the player is in the battle.</summary>
    public const float InnerSize = 150f;
    /// <summary>Side of the outer volume; between the two the player is warned to return.</summary>
    public const float OuterSize = 180f;

    /// <summary>
    /// Grid step of the ground mesh in metres. GroundSize / Cell gives 50 cells per side; a step
    /// that does not divide 200 evenly would leave a strip without ground, because the count is
    /// truncated.
    /// </summary>
    private const float Cell = 4f;
    private const float PondRadius = 9f;

    private static readonly Vector2 PondCenter = new(24f, 20f);
    /// <summary>
    /// Besides placing the ruins, these sites tint the ground in GroundColor and anchor the props.
    /// Their count also tells Free which leading entries of _obstacles are ruins.
    /// </summary>
    private static readonly Vector2[] RuinSites = [new(-22f, 16f), new(30f, -26f), new(-38f, -34f)];
    private static readonly Vector2 TowerSite = new(6f, 44f);

    private readonly GameEngine _engine;
    private readonly ContentShapes _shapes;
    private readonly int _seed;
    /// <summary>
    /// Single source of the random placement, drawn through Next. Even a rejected spot uses up
    /// draws, so the layout depends on the number and order of calls as well as on the seed.
    /// </summary>
    private readonly Random _random;
    /// <summary>
    /// Centres that later placements must avoid, with Y left at 0. The order matters: ruins first,
    /// then the tower and the pond, then rocks and sandbag nests, because Free picks the extra room
    /// by index.
    /// </summary>
    private readonly List<Vector3> _obstacles = new();

    private BattleArea(GameEngine engine, ContentShapes shapes, int seed)
    {
        _engine = engine;
        _shapes = shapes;
        _seed = seed;
        _random = new Random(seed);
        // HeightAt reads _seed, so the seed has to be assigned before this line and the next.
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

    /// <summary>
    /// Null until BuildGround has run.
    /// </summary>
    public SceneLighting? Lighting { get; private set; }

    /// <summary>Prepares an area; nothing is in the scene until the build steps run.</summary>
    public static BattleArea Create(GameEngine engine, ContentShapes shapes, int seed = 3) => new(engine, shapes, seed);

    /// <summary>Builds every piece at once.</summary>
    public static BattleArea Build(GameEngine engine, ContentShapes shapes, int seed = 3)
    {
        var area = Create(engine, shapes, seed);
        area.BuildGround();
        // Fills _obstacles; if vegetation came first, trees could grow inside ruins and rocks.
        area.BuildObstacles();
        area.BuildVegetation();
        area.BuildMarkers();
        return area;
    }

    /// <summary>Height of the ground at a point, metres.</summary>
    public float HeightAt(float x, float z)
    {
        var r = MathF.Sqrt(x * x + z * z);
        // Two layers of noise: broad swells about 26 m across and finer bumps of about 9 m, each
        // with 0.5 taken off so that the relief goes below zero as well as above it.
        var h = 1.8f * (Noise.Value(x / 26f + 100f, z / 26f + 100f, _seed) - 0.5f)
              + 0.7f * (Noise.Value(x / 9f + 50f, z / 9f + 50f, _seed + 1) - 0.5f);
        // Flattens the middle of the map: relief is kept at a quarter within 6 m of the centre and
        // reaches full strength at 28 m.
        h *= 0.25f + 0.75f * SmoothStep(6f, 28f, r);
        // The rim rises with the square of the distance past 76 m and is capped at 18 m before the
        // noise factor. At r = 100, k is 1 and the base rise is 7 m; the cap takes over near r =
        // 114.5, which occurs only towards the corners of the square.
        if (r > 76f)
        {
            var k = (r - 76f) / 24f;
            h += MathF.Min(k * k * 7f, 18f) * (0.7f + 0.6f * Noise.Value(x / 14f, z / 14f, _seed + 2));
        }
        // Digs the pond as a smooth bowl reaching 4 m past PondRadius. The cut is 2.4 m at the
        // centre, about 0.65 m at 9 m, and fades to nothing at 13 m, so no step shows where the
        // branch ends.
        var d = Vector2.Distance(new Vector2(x, z), PondCenter);
        var reach = PondRadius + 4f;
        if (d < reach)
        {
            var f = 1f - d / reach * (d / reach);
            h -= 2.4f * f * f;
        }
        return h;
    }

    /// <summary>
    /// Samples the ground at 12 points on the pond's rim and goes 8 cm below the lowest, so that
    /// the water does not stand above the shore at any sampled point.
    /// </summary>
    private float FindWaterLevel()
    {
        var level = float.MaxValue;
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12f;
            level = MathF.Min(level, HeightAt(PondCenter.X + MathF.Sin(a) * PondRadius, PondCenter.Y + MathF.Cos(a) * PondRadius));
        }
        return level - 0.08f;
    }

    /// <summary>
    /// Eases from 0 at or below a to 1 at or above b, with level ends. For (6, 28, 11.5), t is 0.25
    /// and the result is 0.156. Needs a and b to differ, since it divides by their distance.
    /// </summary>
    private static float SmoothStep(float a, float b, float x)
    {
        var t = Mathx.Clamp01((x - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    // ---- ground, water and light ----

    /// <summary>The ground mesh with its collider, the pond and the scene lighting.</summary>
    public void BuildGround()
    {
        Lighting = _engine.CreateObject("Lighting").AddComponent<SceneLighting>();
        Lighting.SkyColor = Color.FromHex("9EC4DD");
        Lighting.AmbientSky = Color.FromHex("8497B0");
        Lighting.AmbientGround = Color.FromHex("5C5242");
        Lighting.SunDirection = new Vector3(-0.45f, -0.72f, 0.52f);
        Lighting.SunColor = Color.FromHex("FFEBCB");
        Lighting.SunIntensity = 1.05f;
        Lighting.ShadowDistance = 36f;
        Lighting.FogColor = Color.FromHex("B3C9D6");
        Lighting.FogStart = 28f;
        Lighting.FogEnd = 150f;

        var ground = _engine.CreateObject("Ground");
        ground.Layer = GameLayers.Ground;
        // The same vertices and indices feed the renderer and the collider, so what is seen and
        // what is stood on agree.
        var mesh = GroundMesh();
        MeshRenderer.AddTo(ground, mesh, Color.White).CastShadows = false;
        ground.AddComponent<MeshCollider>().SetMesh(mesh.Vertices, mesh.Indices);

        var pond = _engine.CreateObject("Pond");
        pond.Layer = GameLayers.Water;
        pond.Transform.Position = new Vector3(PondCenter.X, WaterLevel, PondCenter.Y);
        // The disc is 1.5 m wider than PondRadius, so its edge runs in under the rising bank
        // instead of ending short of it.
        var water = MeshRenderer.AddTo(pond, Disc(PondRadius + 1.5f, 20), Color.FromHex("3F7F9ACC"));
        water.CastShadows = false;
        var surface = pond.AddComponent<BoxCollider>();
        surface.Size = new Vector3(2f * PondRadius, 0.2f, 2f * PondRadius);
        // Lowered by half its 0.2 m thickness, which puts the top face of the collider level with
        // the water surface.
        surface.Center = new Vector3(0f, -0.1f, 0f);
        for (var i = 0; i < 9; i++)
        {
            var a = i * MathF.Tau / 9f + 0.3f;
            var reed = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (PondRadius + 0.4f) + PondCenter;
            Reeds(new Vector3(reed.X, HeightAt(reed.X, reed.Y), reed.Y));
        }
    }

    /// <summary>
    /// Builds the ground as 50 by 50 cells of two triangles each. The surface matches HeightAt
    /// exactly only at the grid corners; between them the flat triangles cut across the curve, so a
    /// piece placed by HeightAt can sit slightly above or below the mesh.
    /// </summary>
    private Mesh GroundMesh()
    {
        var n = (int)(GroundSize / Cell);
        var half = GroundSize / 2f;
        var b = new MeshBuilder();
        Vector3 P(int i, int k)
        {
            float x = -half + i * Cell, z = -half + k * Cell;
            return new Vector3(x, HeightAt(x, z), z);
        }
        for (var k = 0; k < n; k++)
        for (var i = 0; i < n; i++)
        {
            var a = P(i, k);
            var bb = P(i, k + 1);
            var c = P(i + 1, k + 1);
            var d = P(i + 1, k);
            // The diagonal alternates like a chessboard, so the facets do not all run one way. The
            // four triangles are wound in the same direction; a new one must keep that order to
            // face the same side. Colour is taken once per triangle, at its centre.
            if (((i + k) & 1) == 0)
            {
                b.AddTriangle(a, bb, c, GroundColor((a + bb + c) / 3f));
                b.AddTriangle(a, c, d, GroundColor((a + c + d) / 3f));
            }
            else
            {
                b.AddTriangle(a, bb, d, GroundColor((a + bb + d) / 3f));
                b.AddTriangle(bb, c, d, GroundColor((bb + c + d) / 3f));
            }
        }
        return b.Build("Ground");
    }

    /// <summary>
    /// Blends the layers in order, so a later one covers the earlier: dry grass, dirt patches, worn
    /// dirt around ruins, pond mud, then stone on high ground.
    /// </summary>
    private Color GroundColor(Vector3 p)
    {
        var grass = Color.FromHex("557634");
        var dry = Color.FromHex("838746");
        var dirt = Color.FromHex("80694A");
        var mud = Color.FromHex("5A4B36");
        var stone = Color.FromHex("7C7A70");
        // The scale and offset turn noise into patches: dry grass gets a positive weight only
        // where the noise exceeds about 0.27, and the dirt below only above about 0.66.
        var c = Color.Lerp(grass, dry, Noise.Value(p.X / 17f, p.Z / 17f, _seed + 5) * 1.3f - 0.35f);
        c = Color.Lerp(c, dirt, 1.6f * Noise.Value(p.X / 7f + 9f, p.Z / 7f + 9f, _seed + 6) - 1.05f);
        for (var i = 0; i < RuinSites.Length; i++)
            c = Color.Lerp(c, dirt, 0.7f * (1f - SmoothStep(5f, 13f, Vector2.Distance(new Vector2(p.X, p.Z), RuinSites[i]))));
        // Full mud up to the pond's radius, gone 3.5 m further out. The stone after it starts at 4
        // m height and reaches 80% at 12 m.
        c = Color.Lerp(c, mud, 1f - SmoothStep(PondRadius, PondRadius + 3.5f, Vector2.Distance(new Vector2(p.X, p.Z), PondCenter)));
        c = Color.Lerp(c, stone, SmoothStep(4f, 12f, p.Y) * 0.8f);
        // A small brightness change hashed from the position, so neighbouring triangles differ
        // while the same seed gives the same picture.
        var shade = 0.93f + 0.1f * Noise.Hash((int)(p.X * 13f) * 31 + (int)(p.Z * 7f));
        return new Color(c.R * shade, c.G * shade, c.B * shade);
    }

    /// <summary>
    /// A flat fan around the origin, wound like the ground triangles. The last segment ends at a
    /// full turn, which closes the circle.
    /// </summary>
    private static Mesh Disc(float radius, int segments)
    {
        var b = new MeshBuilder();
        Vector3 P(int s)
        {
            var a = MathF.Tau * s / segments;
            return new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
        }
        for (var s = 0; s < segments; s++) b.AddTriangle(Vector3.Zero, P(s), P(s + 1));
        return b.Build("Water", 180f);
    }

    /// <summary>
    /// Built by the first Reeds call and shared by the later ones; the clumps differ in their
    /// random yaw.
    /// </summary>
    private Mesh? _reedMesh;

    private void Reeds(Vector3 at)
    {
        if (_reedMesh == null)
        {
            var m = new MeshBuilder();
            for (var i = 0; i < 5; i++)
            {
                // Steps of 2.4 radians, about 137.5 degrees, spread the five stalks around the
                // clump without lining them up. Heights vary between 1.0 and 1.6 m.
                var a = i * 2.4f;
                var root = new Vector3(MathF.Sin(a) * 0.25f, 0f, MathF.Cos(a) * 0.25f);
                // Rotation comes before translation: the stalk leans about its own origin and is
                // then moved to its root. The other way round, the lean would also shift the root.
                var tilt = Matrix4x4.CreateRotationZ(MathF.Sin(a * 1.7f) * 0.15f) * Matrix4x4.CreateTranslation(root);
                m.AddMesh(Mesh.Cone(0.05f, 1.3f + 0.3f * MathF.Cos(a * 3f), 4), tilt);
            }
            _reedMesh = m.Build("Reeds");
        }
        var o = _engine.CreateObject("Reeds");
        o.Transform.Position = at - new Vector3(0f, 0.1f, 0f);
        o.Transform.LocalEulerAngles = new Vector3(0f, Next(0f, 360f), 0f);
        MeshRenderer.AddTo(o, _reedMesh, Color.FromHex("6E8A3C")).CastShadows = false;
    }

    // ---- obstacles: rocks, ruins, watchtower, props ----

    /// <summary>Rocks, ruins, the watchtower, crates, barrels and sandbags, with colliders on the "Scenery" layer.</summary>
    public void BuildObstacles()
    {
        // These five entries must come first and in this order, since Free gives indexes 0 to 4
        // their wider room.
        foreach (var site in RuinSites) _obstacles.Add(new Vector3(site.X, 0f, site.Y));
        _obstacles.Add(new Vector3(TowerSite.X, 0f, TowerSite.Y));
        _obstacles.Add(new Vector3(PondCenter.X, 0f, PondCenter.Y));

        Ruin(RuinSites[0], 20f, 11f, 8f, 3.2f);
        Ruin(RuinSites[1], -35f, 9f, 12f, 2.6f);
        Ruin(RuinSites[2], 10f, 13f, 9f, 3.6f);
        Watchtower(TowerSite);

        Mesh[] stones = [ContentShapes.Stone("Stone A", _seed + 11), ContentShapes.Stone("Stone B", _seed + 12, 0.36f, 6, 4), ContentShapes.Stone("Stone C", _seed + 13, 0.22f, 8, 5)];
        Color[] stoneColors = [Color.FromHex("7E7C75"), Color.FromHex("716E67"), Color.FromHex("86837A")];
        var placed = 0;
        // The try limit ends the loop when the map gets too full, so there may be fewer than 46
        // rocks. A rejected spot does not raise placed, so the first 14 accepted are the boulders,
        // while there is still space for their 9 m clearance.
        for (var tries = 0; placed < 46 && tries < 400; tries++)
        {
            var p = RandomSpot(8f, 90f);
            var big = placed < 14;
            if (!Free(p, big ? 9f : 4f)) continue;
            var s = big ? Next(2f, 4.2f) : Next(0.5f, 1.4f);
            var size = new Vector3(s * Next(0.8f, 1.3f), s * Next(0.6f, 1f), s * Next(0.8f, 1.3f));
            Rock(p, size, stones[placed % 3], stoneColors[placed % 3]);
            if (big)
            {
                // A few pebbles around a boulder.
                for (var j = 0; j < 3; j++)
                {
                    // The scatter grows with the boulder: with s = 4 a pebble lies up to 4.4 m
                    // away along each axis. Pebbles skip the Free test and are not recorded as
                    // obstacles.
                    var q = p + new Vector3(Next(-1f, 1f), 0f, Next(-1f, 1f)) * s * 1.1f;
                    var ps = Next(0.3f, 0.7f);
                    Rock(q, new Vector3(ps, ps * 0.7f, ps), stones[(placed + j + 1) % 3], stoneColors[j % 3]);
                }
            }
            _obstacles.Add(p);
            placed++;
        }

        Props();
    }

    /// <summary>
    /// Takes only x and z from the point and looks up the height itself. The rock is sunk by 12% of
    /// its height so that its underside does not show on a slope.
    /// </summary>
    private void Rock(Vector3 p, Vector3 size, Mesh mesh, Color color)
    {
        var rock = _engine.CreateObject("Rock");
        rock.Layer = GameLayers.Scenery;
        rock.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Z) - size.Y * 0.12f, p.Z);
        rock.Transform.LocalEulerAngles = new Vector3(0f, Next(0f, 360f), 0f);
        rock.Transform.LocalScale = size;
        var shade = Next(0.9f, 1.08f);
        MeshRenderer.AddTo(rock, mesh, new Color(color.R * shade, color.G * shade, color.B * shade));
        var box = rock.AddComponent<BoxCollider>();
        // Extents are half sizes, hence the doubling. The box is trimmed to 85% so that its
        // corners stick out less around a rounded stone; it is in mesh units, and the rock's scale
        // stretches it.
        box.Size = mesh.BoundsExtents * 2f * 0.85f;
        box.Center = mesh.BoundsCenter;
    }

    /// <summary>
    /// Builds a walled rectangle around the site, turned by yaw degrees. The root stays at height 0
    /// because it only maps local x and z to the world; each block, column and piece of rubble then
    /// finds its own ground height, so the ruin follows the terrain.
    /// </summary>
    private void Ruin(Vector2 site, float yaw, float width, float depth, float height)
    {
        var root = _engine.CreateObject("Ruin");
        root.Layer = GameLayers.Scenery;
        root.Transform.Position = new Vector3(site.X, 0f, site.Y);
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var rotation = root.Transform.Rotation;
        Color[] stone = [Color.FromHex("A39C8C"), Color.FromHex("948D7E"), Color.FromHex("B0A896")];

        // Sets a row of blocks, each about 1.1 m long, from one corner to the next. door is the
        // index of the first of two blocks left out as an opening, or -1 for none. Gaps and
        // heights come from hashes, but each standing block draws a random tilt, so the number of
        // missing blocks affects later draws.
        void Wall(Vector3 from, Vector3 to, int door)
        {
            var length = Vector3.Distance(from, to);
            var count = (int)MathF.Round(length / 1.1f);
            var dir = (to - from) / length;
            for (var i = 0; i < count; i++)
            {
                if (door >= 0 && (i == door || i == door + 1)) continue;
                var broken = Noise.Hash(i * 7919 + (int)(from.X * 31f + from.Z * 17f) + _seed);
                if (broken < 0.12f) continue;
                var h = height * (0.3f + 0.7f * Noise.Hash(i * 104729 + (int)(to.X * 13f) + _seed * 3));
                var local = from + dir * ((i + 0.5f) * length / count);
                var world = site3(local);
                var ground = HeightAt(world.X, world.Z);
                var block = root.CreateChild("Wall");
                // Buries the foot of the block. With a unit box and h = 2, the block is 2.4 m tall
                // and runs from 0.6 m below the ground to 1.8 m above it.
                block.Transform.Position = new Vector3(world.X, ground - 0.4f + h / 2f, world.Z);
                block.Transform.Rotation = rotation * Mathx.LookRotation(dir, Vector3.UnitY) * Mathx.Euler(0f, 0f, Next(-1.5f, 1.5f));
                // Z runs along the wall, because LookRotation points it at dir. The extra 2 cm
                // lets neighbours overlap and hides the seams.
                block.Transform.LocalScale = new Vector3(0.75f, h + 0.4f, length / count + 0.02f);
                MeshRenderer.AddTo(block, _shapes.Box, stone[i % 3]);
                block.AddComponent<BoxCollider>();
            }
        }
        Vector3 site3(Vector3 local) => root.Transform.TransformPoint(local);

        float hw = width / 2f, hd = depth / 2f;
        // The opening lies near the middle: a width of 13 gives 12 blocks and door 5, so blocks 5
        // and 6 are left out. The two columns below stand 2.5 m in front of this wall.
        Wall(new Vector3(-hw, 0f, -hd), new Vector3(hw, 0f, -hd), (int)(width / 2.2f));
        Wall(new Vector3(hw, 0f, -hd), new Vector3(hw, 0f, hd), -1);
        Wall(new Vector3(hw, 0f, hd), new Vector3(-hw, 0f, hd), 2);
        Wall(new Vector3(-hw, 0f, hd), new Vector3(-hw, 0f, -hd), (int)(depth / 2.2f) + 1);

        // Two broken columns in front of the doorway and fallen blocks lying about.
        for (var i = 0; i < 2; i++)
        {
            var w = site3(new Vector3(i == 0 ? -2.2f : 2.2f, 0f, -hd - 2.5f));
            var h = height * (i == 0 ? 1.15f : 0.55f);
            var col = root.CreateChild("Column");
            col.Transform.Position = new Vector3(w.X, HeightAt(w.X, w.Z) + h / 2f - 0.2f, w.Z);
            col.Transform.LocalScale = new Vector3(0.8f, h, 0.8f);
            MeshRenderer.AddTo(col, _shapes.Tube, stone[2]);
            var shaft = col.AddComponent<CapsuleCollider>();
            shaft.Radius = 0.5f;
            shaft.Height = 1f;
        }
        for (var i = 0; i < 5; i++)
        {
            var w = site3(new Vector3(Next(-hw - 3f, hw + 3f), 0f, Next(-hd - 3f, hd + 3f)));
            var s = Next(0.5f, 1.1f);
            var piece = root.CreateChild("Rubble");
            // The piece is 0.7 s thick but its centre is only 0.25 s up, so before tilting it is
            // sunk by a tenth of s.
            piece.Transform.Position = new Vector3(w.X, HeightAt(w.X, w.Z) + s * 0.25f, w.Z);
            piece.Transform.Rotation = Mathx.Euler(Next(-20f, 20f), Next(0f, 360f), Next(-25f, 25f));
            piece.Transform.LocalScale = new Vector3(s * 1.4f, s * 0.7f, s);
            MeshRenderer.AddTo(piece, _shapes.Box, stone[i % 3]);
            piece.AddComponent<BoxCollider>();
        }
    }

    /// <summary>
    /// Unlike a ruin, the tower takes one ground height at its centre, and its parts are placed
    /// relative to that.
    /// </summary>
    private void Watchtower(Vector2 site)
    {
        var wood = Color.FromHex("6E5238");
        var dark = Color.FromHex("54402C");
        var ground = HeightAt(site.X, site.Y);
        var tower = _engine.CreateObject("Watchtower");
        tower.Layer = GameLayers.Scenery;
        tower.Transform.Position = new Vector3(site.X, ground, site.Y);
        tower.Transform.LocalEulerAngles = new Vector3(0f, 15f, 0f);
        const float top = 5.2f;
        for (var i = 0; i < 4; i++)
        {
            // The two low bits of i choose the sides, so 0 to 3 visit the four corners once each.
            // The posts below use the same scheme.
            var x = (i & 1) == 0 ? -1.4f : 1.4f;
            var z = (i & 2) == 0 ? -1.4f : 1.4f;
            var leg = tower.CreateChild("Leg");
            // Top at 5.2 m under the platform, foot 0.6 m below the tower's base, so that the legs
            // still reach the ground where it falls away.
            leg.Transform.LocalPosition = new Vector3(x, top / 2f - 0.3f, z);
            leg.Transform.LocalScale = new Vector3(0.28f, top + 0.6f, 0.28f);
            MeshRenderer.AddTo(leg, _shapes.Box, wood);
            leg.AddComponent<BoxCollider>();
        }
        for (var i = 0; i < 4; i++)
        {
            var alongX = i < 2;
            var offset = (i & 1) == 0 ? -1.4f : 1.4f;
            var place = alongX ? new Vector3(0f, 1.9f, offset) : new Vector3(offset, 1.9f, 0f);
            var tilt = alongX ? new Vector3(0f, 0f, 50f) : new Vector3(50f, 0f, 0f);
            var size = alongX ? new Vector3(3.6f, 0.14f, 0.14f) : new Vector3(0.14f, 0.14f, 3.6f);
            ContentShapes.Part(tower, "Brace", _shapes.Box, place, size, dark, tilt);
        }
        ContentShapes.Part(tower, "Platform", _shapes.Box, new Vector3(0f, top, 0f), new Vector3(3.6f, 0.25f, 3.6f), wood);
        for (var i = 0; i < 4; i++)
        {
            var side = i < 2 ? new Vector3(0f, top + 0.55f, i == 0 ? -1.75f : 1.75f) : new Vector3(i == 2 ? -1.75f : 1.75f, top + 0.55f, 0f);
            var size = i < 2 ? new Vector3(3.6f, 0.9f, 0.12f) : new Vector3(0.12f, 0.9f, 3.6f);
            ContentShapes.Part(tower, "Rail", _shapes.Box, side, size, dark);
        }
        for (var i = 0; i < 4; i++)
        {
            var x = (i & 1) == 0 ? -1.65f : 1.65f;
            var z = (i & 2) == 0 ? -1.65f : 1.65f;
            ContentShapes.Part(tower, "Post", _shapes.Box, new Vector3(x, top + 1.3f, z), new Vector3(0.16f, 2.4f, 0.16f), wood);
        }
        ContentShapes.Part(tower, "Roof", _shapes.Box, new Vector3(0f, top + 2.6f, 0f), new Vector3(4.3f, 0.2f, 4.3f), Color.FromHex("5A4A3A"), new Vector3(-6f, 0f, 0f));
        // A child that carries only the collider for the platform, with the same place and size as
        // the visible slab.
        var platform = tower.CreateChild("Floor");
        platform.Transform.LocalPosition = new Vector3(0f, top, 0f);
        platform.AddComponent<BoxCollider>().Size = new Vector3(3.6f, 0.25f, 3.6f);
    }

    /// <summary>
    /// Adds loose props at the ruins and the sandbag nests. It runs last in BuildObstacles, so the
    /// nests it records hold back the vegetation that comes later.
    /// </summary>
    private void Props()
    {
        var wood = Color.FromHex("A4743F");
        Color[] barrels = [Color.FromHex("8B3A2A"), Color.FromHex("3E5A6B"), Color.FromHex("5F6B3A")];
        var sand = Color.FromHex("9E8D69");
        for (var r = 0; r < RuinSites.Length; r++)
        {
            var site = RuinSites[r];
            for (var i = 0; i < 4; i++)
            {
                var p = new Vector3(site.X + Next(-9f, 9f), 0f, site.Y + Next(-9f, 9f));
                // A prop too close to the ruin's centre is dropped, not retried, so a ruin gets at
                // most two crates and two barrels.
                if (Vector2.Distance(new Vector2(p.X, p.Z), site) < 6.5f) continue;
                if (i < 2) Crate(p, Next(0.8f, 1.15f), wood);
                else Barrel(p, barrels[(i + r) % 3]);
            }
        }
        // Sandbag nests: short curved walls facing the middle of the area.
        Vector2[] nests = [new(-8f, 30f), new(40f, 6f), new(-44f, 2f), new(12f, -42f), new(-14f, -56f), new(56f, -48f)];
        foreach (var n in nests)
        {
            // Yaw from the nest towards the map's centre. Seven bags per row then follow an arc of
            // 3.2 m radius, 0.16 radians or about half a metre apart, up to 27.5 degrees to either
            // side.
            var facing = MathF.Atan2(-n.X, -n.Y);
            for (var row = 0; row < 2; row++)
            for (var i = -3; i <= 3; i++)
            {
                var a = facing + i * 0.16f;
                var p = new Vector2(n.X + MathF.Sin(a) * 3.2f, n.Y + MathF.Cos(a) * 3.2f);
                var bag = _engine.CreateObject("Sandbag");
                bag.Layer = GameLayers.Scenery;
                bag.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Y) + 0.15f + row * 0.28f, p.Y);
                bag.Transform.LocalEulerAngles = new Vector3(0f, a * Mathx.Rad2Deg + 90f + (row & 1) * 6f, 0f);
                bag.Transform.LocalScale = new Vector3(0.85f, 0.3f, 0.45f);
                // Scaling the colour may change its alpha too, so alpha is set back to 1.
                MeshRenderer.AddTo(bag, _shapes.Ball, (sand * Next(0.9f, 1.05f)) with { A = 1f });
                bag.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 1f, 0.9f);
            }
            _obstacles.Add(new Vector3(n.X, 0f, n.Y));
            Crate(new Vector3(n.X + MathF.Sin(facing + 1.9f) * 2f, 0f, n.Y + MathF.Cos(facing + 1.9f) * 2f), 0.8f, wood);
        }
    }

    /// <summary>
    /// Sets a cube on the ground, sunk by 5 cm. The scale applies to children as well, so the
    /// band's 1.02 means 2% wider than the crate, whatever its size.
    /// </summary>
    private void Crate(Vector3 p, float size, Color color)
    {
        var crate = _engine.CreateObject("Crate");
        crate.Layer = GameLayers.Scenery;
        crate.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Z) + size / 2f - 0.05f, p.Z);
        crate.Transform.LocalEulerAngles = new Vector3(0f, Next(0f, 90f), 0f);
        crate.Transform.LocalScale = new Vector3(size);
        MeshRenderer.AddTo(crate, _shapes.Box, (color * Next(0.85f, 1.05f)) with { A = 1f });
        crate.AddComponent<BoxCollider>();
        ContentShapes.Part(crate, "Band", _shapes.Box, Vector3.Zero, new Vector3(1.02f, 0.16f, 1.02f), Color.FromHex("6B4A2A"));
    }

    /// <summary>
    /// The centre is raised by 0.45 m, half of the 0.9 m height, to stand the barrel on the ground.
    /// Collider and hoop sizes are in the barrel's own units and follow its scale.
    /// </summary>
    private void Barrel(Vector3 p, Color color)
    {
        var barrel = _engine.CreateObject("Barrel");
        barrel.Layer = GameLayers.Scenery;
        barrel.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Z) + 0.45f, p.Z);
        barrel.Transform.LocalScale = new Vector3(0.62f, 0.9f, 0.62f);
        MeshRenderer.AddTo(barrel, _shapes.Tube, color);
        var body = barrel.AddComponent<CapsuleCollider>();
        body.Radius = 0.5f;
        body.Height = 1f;
        ContentShapes.Part(barrel, "Hoop", _shapes.Tube, new Vector3(0f, 0.22f, 0f), new Vector3(1.04f, 0.08f, 1.04f), Color.FromHex("3A3A3A"));
    }

    // ---- trees, bushes, grass ----

    /// <summary>Pines and leafy trees (trunks collide), bushes and grass tufts.</summary>
    public void BuildVegetation()
    {
        // Three cones stacked upwards, each narrower than the one below and turned a little, so
        // that their edges do not line up. The mesh is shared by the pines.
        var pineCrown = new MeshBuilder()
            .AddMesh(Mesh.Cone(1.5f, 2.4f, 7), Matrix4x4.CreateTranslation(0f, 0f, 0f))
            .AddMesh(Mesh.Cone(1.15f, 2.1f, 7), Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(0f, 1.2f, 0f))
            .AddMesh(Mesh.Cone(0.8f, 1.7f, 7), Matrix4x4.CreateRotationY(0.8f) * Matrix4x4.CreateTranslation(0f, 2.3f, 0f))
            .Build("Pine crown");
        var leafyCrown = ContentShapes.Stone("Leafy crown", _seed + 21, 0.3f, 8, 6, 1f);
        var bush = ContentShapes.Stone("Bush", _seed + 22, 0.4f, 7, 4);
        var trunkColor = Color.FromHex("5E4330");

        var placed = 0;
        // Same scheme as the rocks: up to 95 trees in at most 1500 tries. Trees are not added to
        // _obstacles, so they keep clear of ruins and rocks but may stand close together.
        for (var tries = 0; placed < 95 && tries < 1500; tries++)
        {
            // Most trees stand in the outer belt, a few groves inside.
            var p = placed < 70 ? RandomSpot(48f, 96f) : RandomSpot(14f, 60f);
            if (!Free(p, 5f) || Vector2.Distance(new Vector2(p.X, p.Z), PondCenter) < PondRadius + 2f) continue;
            // Hashed from the tree's number, so choosing the kind uses no random draw.
            var pine = Noise.Hash(placed * 31 + _seed) < 0.55f;
            var s = Next(0.85f, 1.5f);
            var tree = _engine.CreateObject("Tree");
            tree.Layer = GameLayers.Scenery;
            tree.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Z) - 0.1f, p.Z);
            tree.Transform.LocalEulerAngles = new Vector3(0f, Next(0f, 360f), 0f);
            tree.Transform.LocalScale = new Vector3(s);
            var trunkHeight = pine ? 1.6f : 2.2f;
            ContentShapes.Part(tree, "Trunk", _shapes.Tube, new Vector3(0f, trunkHeight / 2f, 0f), new Vector3(0.32f, trunkHeight, 0.32f), trunkColor);
            var g = Next(0.85f, 1.15f);
            if (pine)
                ContentShapes.Part(tree, "Crown", pineCrown, new Vector3(0f, trunkHeight - 0.2f, 0f), Vector3.One, new Color(0.17f * g, 0.36f * g, 0.2f * g));
            else
                ContentShapes.Part(tree, "Crown", leafyCrown, new Vector3(0f, trunkHeight + 1.2f, 0f), new Vector3(2.9f, 3.3f, 2.9f), new Color(0.31f * g, 0.47f * g, 0.2f * g));
            // One capsule from the base to 3 m, before the tree's scale, for both kinds. It is
            // taller than either trunk (1.6 or 2.2 m) and so reaches into the crown.
            var trunk = tree.AddComponent<CapsuleCollider>();
            trunk.Radius = 0.22f;
            trunk.Height = 3f;
            trunk.Center = new Vector3(0f, 1.5f, 0f);
            placed++;
        }

        // Sixty attempts without retries, so the number of bushes varies with the seed. Bushes and
        // grass get no collider here.
        for (var i = 0; i < 60; i++)
        {
            var p = RandomSpot(10f, 92f);
            if (!Free(p, 2.5f)) continue;
            var s = Next(0.8f, 1.7f);
            var o = _engine.CreateObject("Bush");
            o.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Z) + 0.15f * s, p.Z);
            o.Transform.LocalEulerAngles = new Vector3(0f, Next(0f, 360f), 0f);
            o.Transform.LocalScale = new Vector3(s * 1.3f, s * 0.9f, s * 1.2f);
            var g = Next(0.85f, 1.15f);
            MeshRenderer.AddTo(o, bush, new Color(0.27f * g, 0.42f * g, 0.19f * g));
        }

        var tuft = new MeshBuilder();
        for (var i = 0; i < 6; i++)
        {
            var a = i * 1.05f;
            // As with the reeds, each blade leans first and is then moved to its place on a 12 cm
            // ring. Steps of 1.05 radians bring six blades almost exactly once around.
            var lean = Matrix4x4.CreateRotationX(0.25f * MathF.Cos(a * 2f)) * Matrix4x4.CreateRotationZ(0.3f * MathF.Sin(a)) *
                       Matrix4x4.CreateTranslation(MathF.Sin(a) * 0.12f, 0f, MathF.Cos(a) * 0.12f);
            tuft.AddMesh(Mesh.Cone(0.05f, 0.45f + 0.15f * MathF.Sin(a * 3f), 3), lean);
        }
        var tuftMesh = tuft.Build("Grass tuft");
        for (var i = 0; i < 260; i++)
        {
            var p = RandomSpot(2f, 80f);
            if (!Free(p, 1.2f)) continue;
            if (Vector2.Distance(new Vector2(p.X, p.Z), PondCenter) < PondRadius) continue;
            var o = _engine.CreateObject("Grass");
            o.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Z) - 0.03f, p.Z);
            o.Transform.LocalEulerAngles = new Vector3(0f, Next(0f, 360f), 0f);
            o.Transform.LocalScale = new Vector3(Next(0.8f, 1.6f));
            var g = Next(0.85f, 1.2f);
            MeshRenderer.AddTo(o, tuftMesh, new Color(0.42f * g, 0.56f * g, 0.25f * g)).CastShadows = false;
        }
    }

    // ---- markers and volumes ----

    /// <summary>The spawn points near the edge and the two area volumes.</summary>
    public void BuildMarkers()
    {
        var spawns = _engine.CreateObject("SpawnPoints");
        const int count = 8;
        for (var i = 0; i < count; i++)
        {
            // Half a step of offset puts the eight points at 22.5, 67.5 degrees and so on, 45
            // degrees apart.
            var a = (i + 0.5f) * MathF.Tau / count;
            var r = 64f + 6f * Noise.Hash(i + _seed * 11);
            var x = MathF.Sin(a) * r;
            var z = MathF.Cos(a) * r;
            var sp = _engine.CreateObject("SpawnPoint", spawns.Transform);
            sp.Transform.Position = new Vector3(x, HeightAt(x, z) + 0.1f, z);
            // At yaw a the point would look outwards; half a turn more makes it face the centre.
            sp.Transform.LocalEulerAngles = new Vector3(0f, a * Mathx.Rad2Deg + 180f, 0f);
            SpawnPoints.Add(sp.Transform);
        }

        BattleVolume = Volume("BattleArea", InnerSize, 70f);
        EdgeVolume = Volume("BattleEdge", OuterSize, 90f);
    }

    /// <summary>
    /// Makes a trigger box centred on the map's origin, on the layer that raycasts ignore so that
    /// it does not catch them.
    /// </summary>
    private SceneObject Volume(string name, float size, float height)
    {
        var o = _engine.CreateObject(name);
        o.Layer = Layers.IgnoreRaycast;
        // Puts the bottom at -20 m whatever the height: 70 spans -20 to 50, and 90 spans -20 to
        // 70. Both volumes thus reach well below the pond bed.
        o.Transform.Position = new Vector3(0f, height / 2f - 20f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, height, size);
        return o;
    }

    // ---- placement helpers ----

    private float Next(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>
    /// Picks a point in the ring between the two radii around the origin. Y is 0; callers look up
    /// the ground height.
    /// </summary>
    private Vector3 RandomSpot(float minRadius, float maxRadius)
    {
        var a = Next(0f, MathF.Tau);
        // Drawing the squared radius evenly spreads points evenly over the area; drawing the
        // radius itself would crowd them inwards. For 8 to 90, half of the points fall beyond
        // about 64 m.
        var r = MathF.Sqrt(Next(minRadius * minRadius, maxRadius * maxRadius));
        return new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
    }

    /// <summary>
    /// Tells whether a piece needing this clearance may stand at p: away from the hero's start, at
    /// least 3 m inside the ground's edge, and clear of the recorded obstacles. It does not record
    /// p; the caller adds it if later pieces should avoid it.
    /// </summary>
    private bool Free(Vector3 p, float clearance)
    {
        var flat = new Vector2(p.X, p.Z);
        if (Vector2.Distance(flat, new Vector2(PlayerStart.X, PlayerStart.Z)) < 12f + clearance) return false;
        if (MathF.Abs(p.X) > GroundSize / 2f - 3f || MathF.Abs(p.Z) > GroundSize / 2f - 3f) return false;
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            // Ruins, tower and pond need 10 m on top of the clearance because only their centre is
            // stored. Rocks and nests add nothing, so a tree with clearance 5 stays 15 m from a
            // ruin's centre but 5 m from a rock's.
            var room = i < RuinSites.Length ? 10f : i < RuinSites.Length + 2 ? PondRadius + 1f : 0f;
            if (Vector2.Distance(flat, new Vector2(o.X, o.Z)) < clearance + room) return false;
        }
        return true;
    }
}
