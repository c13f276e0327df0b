/*
 * Defines the ground as a formula, HeightAt, and builds from it the mesh, its collider, the pond
 * and the reeds. Placement code elsewhere in the class asks the same formula, so objects and
 * ground agree without any physics query. The constructor calls HeightAt and FindWaterLevel before
 * anything is in the scene, which works because they need just the seed and constants. GroundMesh
 * and its helpers are static and take the seed as an argument, so the mesh can be made on a worker
 * thread and handed to BuildGround. The reeds draw from the shared random stream, which is why the
 * ground step must run before the obstacles and plants.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Battle;

/// <summary>The battle area's ground: its height field, the ground mesh and collider, the pond with its reeds, and the light.</summary>
public sealed partial class BattleArea
{
    /// <summary>Height of the ground at a point, metres.</summary>
    public float HeightAt(float x, float z) => HeightAt(x, z, _seed);

    /// <summary>Height at a point of the ground made from <paramref name="seed"/>: a function of its arguments only.</summary>
    private static float HeightAt(float x, float z, int seed)
    {
        var r = MathF.Sqrt(x * x + z * z);
        // Two layers of noise, broad swells about 26 m across and finer bumps about 9 m across.
        // Subtracting 0.5 lets each go below zero as well as above.
        var h = 1.8f * (Noise.Value(x / 26f + 100f, z / 26f + 100f, seed) - 0.5f)
              + 0.7f * (Noise.Value(x / 9f + 50f, z / 9f + 50f, seed + 1) - 0.5f);
        // Flattens the middle: a quarter of the relief within 6 m of the centre, all of it from 28
        // m on.
        h *= 0.25f + 0.75f * SmoothStep(6f, 28f, r);
        if (r > 76f)
        {
            // The rim starts from zero at 76 m, so there is no step. Before the noise factor it
            // adds 7 m at r = 100, and the cap of 18 m holds the far corners down, where k * k * 7
            // would reach about 52.
            var k = (r - 76f) / 24f;
            h += MathF.Min(k * k * 7f, 18f) * (0.7f + 0.6f * Noise.Value(x / 14f, z / 14f, seed + 2));
        }
        var d = Vector2.Distance(new Vector2(x, z), PondCenter);
        var reach = PondRadius + 4f;
        if (d < reach)
        {
            // One minus the squared relative distance, squared again below: the bowl is 2.4 m deep
            // at the centre, about 0.65 m at PondRadius and runs out smoothly at 13 m.
            var f = 1f - d / reach * (d / reach);
            h -= 2.4f * f * f;
        }
        return h;
    }

    /// <summary>
    /// Takes the lowest of twelve points on the pond's rim and goes 8 cm lower, so the water lies
    /// below the bank at each of them. The constructor must set _seed before calling this.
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
    /// Eases from 0 at a to 1 at b, level at both ends and clamped outside; a and b must differ.
    /// With a = 6, b = 28 and x = 11.5, t is 0.25 and the result about 0.156.
    /// </summary>
    private static float SmoothStep(float a, float b, float x)
    {
        var t = Mathx.Clamp01((x - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    // ---- ground, water and light ----

    /// <summary>The ground mesh with its collider, the pond and the scene lighting.</summary>
    public void BuildGround() => BuildGround(GroundMesh(_seed), GroundTexture.Create());

    /// <summary>
    /// The same with the ground's mesh and surface picture made beforehand (by <see cref="GroundMesh(int)"/> with this
    /// area's seed and <see cref="GroundTexture.Create"/>), as <see cref="BattleContent"/> makes them beside the game.
    /// </summary>
    public void BuildGround(Mesh mesh, UiPicture picture)
    {
        Lighting = _engine.CreateObject("Lighting").AddComponent<SceneLighting>();
        Lighting.SkyColor = Palette.Sky;
        Lighting.AmbientSky = Palette.AmbientSky;
        Lighting.AmbientGround = Palette.AmbientGround;
        Lighting.SunDirection = new Vector3(-0.45f, -0.72f, 0.52f);
        Lighting.SunColor = Palette.Sun;
        Lighting.SunIntensity = 1.05f;
        Lighting.ShadowDistance = 36f;
        Lighting.FogColor = Palette.Fog;
        Lighting.FogStart = 28f;
        Lighting.FogEnd = 150f;

        var ground = _engine.CreateObject("Ground");
        ground.Layer = GameLayers.Ground;
        var groundLook = MeshRenderer.AddTo(ground, mesh, Color.White);
        groundLook.CastShadows = false;
        groundLook.SurfacePicture = picture;
        groundLook.SurfaceTile = GroundTexture.Tile;
        // The collider uses the same triangles as the picture. Between the 4 m grid points these
        // are flat, so HeightAt can differ a little from the surface that is seen and hit.
        ground.AddComponent<MeshCollider>().SetMesh(mesh.Vertices, mesh.Indices);

        var pond = _engine.CreateObject("Pond");
        pond.Layer = GameLayers.Water;
        pond.Transform.Position = new Vector3(PondCenter.X, WaterLevel, PondCenter.Y);
        // The disc reaches 1.5 m past PondRadius, where the bowl is shallower, to carry the water
        // in under the bank.
        var water = MeshRenderer.AddTo(pond, Disc(PondRadius + 1.5f, 20), Palette.PondWater);
        water.CastShadows = false;
        var surface = pond.AddComponent<BoxCollider>();
        surface.Size = new Vector3(2f * PondRadius, 0.2f, 2f * PondRadius);
        // Half the box's height down, which puts its top face exactly at the water level.
        surface.Center = new Vector3(0f, -0.1f, 0f);
        // Nine clumps, 40 degrees apart and just outside PondRadius; each takes one draw from the
        // random stream.
        for (var i = 0; i < 9; i++)
        {
            var a = i * MathF.Tau / 9f + 0.3f;
            var reed = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (PondRadius + 0.4f) + PondCenter;
            Reeds(new Vector3(reed.X, HeightAt(reed.X, reed.Y), reed.Y));
        }
    }

    /// <summary>The ground's mesh for <paramref name="seed"/>: touches nothing but its own data, so any thread may make it.</summary>
    public static Mesh GroundMesh(int seed)
    {
        // 200 / 4 gives 50 cells a side, hence 5000 triangles.
        var n = (int)(GroundSize / Cell);
        var half = GroundSize / 2f;
        var b = new MeshBuilder();
        // Cells that share a corner compute it from the same indices, so their edges meet without
        // cracks.
        Vector3 P(int i, int k)
        {
            float x = -half + i * Cell, z = -half + k * Cell;
            return new Vector3(x, HeightAt(x, z, seed), z);
        }
        for (var k = 0; k < n; k++)
            for (var i = 0; i < n; i++)
            {
                var a = P(i, k);
                var bb = P(i, k + 1);
                var c = P(i + 1, k + 1);
                var d = P(i + 1, k);
                // The diagonal alternates like a chessboard, so the slopes do not all crease in
                // one direction. Each triangle keeps the same winding, with its face upwards; a
                // new one must follow it.
                if (((i + k) & 1) == 0)
                {
                    b.AddTriangle(a, bb, c, GroundColor((a + bb + c) / 3f, seed));
                    b.AddTriangle(a, c, d, GroundColor((a + c + d) / 3f, seed));
                }
                else
                {
                    b.AddTriangle(a, bb, d, GroundColor((a + bb + d) / 3f, seed));
                    b.AddTriangle(bb, c, d, GroundColor((bb + c + d) / 3f, seed));
                }
            }
        return b.Build("Ground");
    }

    /// <summary>
    /// Gives one colour for a whole triangle, taken at its centre. The layers are blended in order,
    /// each over the result so far: grass, dirt patches, worn ground at ruins, mud at the pond,
    /// stone on the hills.
    /// </summary>
    private static Color GroundColor(Vector3 p, int seed)
    {
        var dirt = Palette.Dirt;
        var c = Color.Lerp(Palette.Grass, Palette.DryGrass, Noise.Value(p.X / 17f, p.Z / 17f, seed + 5) * 1.3f - 0.35f);
        c = Color.Lerp(c, dirt, 1.6f * Noise.Value(p.X / 7f + 9f, p.Z / 7f + 9f, seed + 6) - 1.05f);
        // Up to 70% dirt within 5 m of a ruin's centre, fading to none at 13 m.
        for (var i = 0; i < RuinSites.Length; i++)
            c = Color.Lerp(c, dirt, 0.7f * (1f - SmoothStep(5f, 13f, Vector2.Distance(new Vector2(p.X, p.Z), RuinSites[i]))));
        c = Color.Lerp(c, Palette.Mud, 1f - SmoothStep(PondRadius, PondRadius + 3.5f, Vector2.Distance(new Vector2(p.X, p.Z), PondCenter)));
        // Goes by height, so the hills at the rim turn to stone: at 8 m the blend is 40%, from 12
        // m on 80%.
        c = Color.Lerp(c, Palette.HillStone, SmoothStep(4f, 12f, p.Y) * 0.8f);
        var shade = 0.93f + 0.1f * Noise.Hash((int)(p.X * 13f) * 31 + (int)(p.Z * 7f));
        return Palette.Shade(c, shade);
    }

    /// <summary>
    /// A flat fan of triangles around the origin, wound to face upwards like the ground.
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
    /// Built by the first call of Reeds and then shared by all clumps of this area.
    /// </summary>
    private Mesh? _reedMesh;

    private void Reeds(Vector3 at)
    {
        if (_reedMesh == null)
        {
            var m = new MeshBuilder();
            for (var i = 0; i < 5; i++)
            {
                var a = i * 2.4f;
                var root = new Vector3(MathF.Sin(a) * 0.25f, 0f, MathF.Cos(a) * 0.25f);
                // Leans the stalk first and then moves it out to its foot; in the other order the
                // lean would also shift the foot.
                var tilt = Matrix4x4.CreateRotationZ(MathF.Sin(a * 1.7f) * 0.15f) * Matrix4x4.CreateTranslation(root);
                m.AddMesh(Mesh.Cone(0.05f, 1.3f + 0.3f * MathF.Cos(a * 3f), 4), tilt);
            }
            _reedMesh = m.Build("Reeds");
        }
        var o = _engine.CreateObject("Reeds");
        // Sinks the clump 10 cm, so stalks on the lower side of the bank still reach the ground.
        o.Transform.Position = at - new Vector3(0f, 0.1f, 0f);
        o.Transform.LocalEulerAngles = new Vector3(0f, Next(0f, 360f), 0f);
        MeshRenderer.AddTo(o, _reedMesh, Palette.Reeds).CastShadows = false;
    }
}
