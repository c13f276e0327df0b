using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Triangle geometry that a <see cref="MeshRenderer"/> shows: positions, normals, optional vertex
/// colours and indices. Triangles are wound so that <c>Vector3.Cross(b - a, c - a)</c> points out of
/// the front face (clockwise seen from the front, as usual in a left-handed world). The host uploads a
/// mesh once per <see cref="Version"/>; share one mesh between many renderers so that they draw together.
/// </summary>
public sealed class Mesh
{
    /// <summary>Most vertices one mesh may hold (16-bit indices on the device).</summary>
    public const int MaxVertices = 65535;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Name = name;
        SetData(vertices, normals, indices, colors);
    }

    public string Name { get; }

    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];

    /// <summary>Per-vertex colours multiplied with the renderer's colour; none means white.</summary>
    public Color[]? Colors { get; private set; }

    public int[] Indices { get; private set; } = [];

    /// <summary>Rises whenever the data is replaced; the host re-uploads then.</summary>
    public int Version { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Centre of the local bounding box.</summary>
    public Vector3 BoundsCenter { get; private set; }

    /// <summary>Half the size of the local bounding box.</summary>
    public Vector3 BoundsExtents { get; private set; }

    /// <summary>Radius of a sphere around <see cref="BoundsCenter"/> that holds every vertex.</summary>
    public float BoundsRadius { get; private set; }

    /// <summary>Replaces the geometry (checked for consistent lengths and index range).</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("A mesh needs one normal per vertex.", nameof(normals));
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException("A mesh needs one colour per vertex.", nameof(colors));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes (triangles).", nameof(indices));
        if (vertices.Length > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices; '{Name}' has {vertices.Length}.", nameof(vertices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        ComputeBounds();
        Version++;
    }

    private void ComputeBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsCenter = BoundsExtents = Vector3.Zero;
            BoundsRadius = 0f;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
        var r2 = 0f;
        foreach (var v in Vertices) r2 = MathF.Max(r2, (v - BoundsCenter).LengthSquared());
        BoundsRadius = MathF.Sqrt(r2);
    }

    // ---- primitives (flat-shaded facets unless a smoothing angle is given) ----

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, Color? color = null) =>
        new MeshBuilder().AddBox(Vector3.Zero, size, Quaternion.Identity, color).Build("Box");

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A sphere centred on the origin; few segments give the faceted low-poly look.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 12, int rings = 8, float smoothingAngle = 0f)
    {
        rings = Math.Max(2, rings);
        var profile = new Vector2[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var a = MathF.PI * i / rings;
            profile[i] = new Vector2(radius * MathF.Sin(a), -radius * MathF.Cos(a));
        }
        return new MeshBuilder().AddLathe(profile, segments).Build("Sphere", smoothingAngle);
    }

    /// <summary>A capsule standing on the Y axis, centred on the origin; <paramref name="height"/> includes both caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 12, int capRings = 3, float smoothingAngle = 0f)
    {
        capRings = Math.Max(1, capRings);
        var half = MathF.Max(0f, height * 0.5f - radius);
        var profile = new Vector2[2 * capRings + 2];
        var n = 0;
        for (var i = 0; i <= capRings; i++)
        {
            var a = MathF.PI * 0.5f * i / capRings;
            profile[n++] = new Vector2(radius * MathF.Sin(a), -half - radius * MathF.Cos(a));
        }
        for (var i = 0; i <= capRings; i++)
        {
            var a = MathF.PI * 0.5f * (capRings - i) / capRings;
            profile[n++] = new Vector2(radius * MathF.Sin(a), half + radius * MathF.Cos(a));
        }
        return new MeshBuilder().AddLathe(profile, segments).Build("Capsule", smoothingAngle);
    }

    /// <summary>A closed cylinder on the Y axis, centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 12, float smoothingAngle = 0f)
    {
        var h = height * 0.5f;
        Vector2[] profile = [new(0f, -h), new(radius, -h), new(radius, h), new(0f, h)];
        return new MeshBuilder().AddLathe(profile, segments).Build("Cylinder", smoothingAngle);
    }

    /// <summary>A closed cone on the Y axis with its base at y = 0 and its tip at <paramref name="height"/>.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 12)
    {
        Vector2[] profile = [new(0f, 0f), new(radius, 0f), new(0f, height)];
        return new MeshBuilder().AddLathe(profile, segments).Build("Cone");
    }

    /// <summary>A flat, upward-facing rectangle in the XZ plane, centred on the origin.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1, Color? color = null)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        for (var z = 0; z < subdivisions; z++)
            for (var x = 0; x < subdivisions; x++)
            {
                float x0 = -width / 2 + width * x / subdivisions, x1 = -width / 2 + width * (x + 1) / subdivisions;
                float z0 = -depth / 2 + depth * z / subdivisions, z1 = -depth / 2 + depth * (z + 1) / subdivisions;
                b.AddQuad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), color);
            }
        return b.Build("Plane", 180f);
    }
}
