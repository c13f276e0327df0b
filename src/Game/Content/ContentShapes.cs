using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Content;

/// <summary>
/// The few unit meshes that the play scene's content shares: everything boxy, round or tube-like is one of
/// these, scaled by its object and coloured by its renderer, so the host draws each shape in one batch.
/// Make one set per scene.
/// </summary>
public sealed class ContentShapes
{
    /// <summary>A 1 m cube centred on the origin.</summary>
    public Mesh Box { get; } = Mesh.Box(1f);

    /// <summary>A faceted sphere of 1 m diameter.</summary>
    public Mesh Ball { get; } = Mesh.Sphere(0.5f, 10, 6);

    /// <summary>A 1 m long cylinder of 1 m diameter on the Y axis, centred on the origin.</summary>
    public Mesh Tube { get; } = Mesh.Cylinder(0.5f, 1f, 8, 50f);

    /// <summary>A 1 m capsule of 0.5 m diameter on the Y axis, centred on the origin, smooth enough for limbs.</summary>
    public Mesh Limb { get; } = Mesh.Capsule(0.25f, 1f, 8, 2, 60f);

    /// <summary>Adds a shape under <paramref name="parent"/> at a local place and size, in a colour.</summary>
    public static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 size, Color color, Vector3? euler = null)
    {
        var o = parent.CreateChild(name);
        o.Layer = parent.Layer;
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.Transform.LocalScale = size;
        return MeshRenderer.AddTo(o, mesh, color);
    }

    /// <summary>
    /// A lumpy, faceted stone made from a sphere whose corners are pushed in and out by a seeded noise
    /// (corners that share a place move together, so the surface stays closed).
    /// </summary>
    public static Mesh Stone(string name, int seed, float roughness = 0.28f, int segments = 7, int rings = 5, float squash = 0.72f)
    {
        var sphere = Mesh.Sphere(0.5f, segments, rings);
        var v = sphere.Vertices;
        var idx = sphere.Indices;
        var b = new MeshBuilder();
        Vector3 Bump(Vector3 p)
        {
            var k = new Vector3(MathF.Round(p.X * 1000f), MathF.Round(p.Y * 1000f), MathF.Round(p.Z * 1000f));
            var n = Noise.Hash((int)k.X * 73856093 ^ (int)k.Y * 19349663 ^ (int)k.Z * 83492791 ^ seed * 2654435);
            return p * new Vector3(1f, squash, 1f) * (1f - roughness * 0.5f + roughness * n);
        }
        for (var i = 0; i < idx.Length; i += 3)
            b.AddTriangle(Bump(v[idx[i]]), Bump(v[idx[i + 1]]), Bump(v[idx[i + 2]]));
        return b.Build(name);
    }
}

/// <summary>Small seeded noise for placing and shaping content.</summary>
public static class Noise
{
    /// <summary>A value in [0, 1) from an integer.</summary>
    public static float Hash(int n)
    {
        var h = (uint)n;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Smooth value noise in [0, 1) on a unit grid.</summary>
    public static float Value(float x, float z, int seed)
    {
        var xi = (int)MathF.Floor(x);
        var zi = (int)MathF.Floor(z);
        var fx = x - xi;
        var fz = z - zi;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        float At(int i, int k) => Hash(i * 374761393 + k * 668265263 + seed * 1442695041);
        var a = At(xi, zi) + (At(xi + 1, zi) - At(xi, zi)) * fx;
        var b = At(xi, zi + 1) + (At(xi + 1, zi + 1) - At(xi, zi + 1)) * fx;
        return a + (b - a) * fz;
    }
}
