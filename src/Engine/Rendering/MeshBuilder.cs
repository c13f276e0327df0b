using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Builds meshes from triangles, quads, boxes, surfaces of revolution and other meshes. Every face
/// keeps its own vertices (faceted look) unless <see cref="Build"/> is given a smoothing angle,
/// under which neighbouring faces share averaged normals.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Color> _colors = new();
    private bool _hasColors;

    public int TriangleCount => _positions.Count / 3;

    /// <summary>Adds a triangle; its front is the side that <c>Cross(b - a, c - a)</c> points to.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color? color = null)
    {
        if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) return this;
        _positions.Add(a);
        _positions.Add(b);
        _positions.Add(c);
        var col = color ?? Color.White;
        _hasColors |= color.HasValue;
        _colors.Add(col);
        _colors.Add(col);
        _colors.Add(col);
        return this;
    }

    /// <summary>Adds a quad a-b-c-d (in the same winding as <see cref="AddTriangle"/>).</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color? color = null)
    {
        AddTriangle(a, b, c, color);
        return AddTriangle(a, c, d, color);
    }

    /// <summary>Adds a box of the given size, rotated and centred at <paramref name="center"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Quaternion rotation, Color? color = null)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color); // back (-Z)
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);     // front (+Z)
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color); // left (-X)
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);     // right (+X)
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);     // top (+Y)
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color); // bottom (-Y)
        return this;
    }

    /// <summary>
    /// Adds a surface of revolution around the Y axis: <paramref name="profile"/> holds (radius, y)
    /// points from the bottom to the top; points with radius 0 close the surface at the axis.
    /// </summary>
    public MeshBuilder AddLathe(ReadOnlySpan<Vector2> profile, int segments, Color? color = null, Matrix4x4? transform = null)
    {
        segments = Math.Max(3, segments);
        var m = transform ?? Matrix4x4.Identity;
        Vector3 P(Vector2 p, int s)
        {
            var a = 2f * MathF.PI * s / segments;
            return Vector3.Transform(new Vector3(p.X * MathF.Sin(a), p.Y, p.X * MathF.Cos(a)), m);
        }
        for (var i = 0; i + 1 < profile.Length; i++)
            for (var s = 0; s < segments; s++)
            {
                var lo0 = P(profile[i], s);
                var lo1 = P(profile[i], s + 1);
                var hi0 = P(profile[i + 1], s);
                var hi1 = P(profile[i + 1], s + 1);
                // lo0, hi1, hi0 faces away from the axis for a profile that runs upwards.
                AddTriangle(lo0, hi1, hi0, color);
                AddTriangle(lo0, lo1, hi1, color);
            }
        return this;
    }

    /// <summary>Adds another mesh's triangles, moved by <paramref name="transform"/> (row-vector convention) and tinted.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var idx = mesh.Indices;
        var v = mesh.Vertices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            Color? c = tint;
            if (mesh.Colors != null)
                c = mesh.Colors[idx[i]] * (tint ?? Color.White);
            AddTriangle(Vector3.Transform(v[idx[i]], transform), Vector3.Transform(v[idx[i + 1]], transform), Vector3.Transform(v[idx[i + 2]], transform), c);
        }
        return this;
    }

    /// <summary>
    /// Makes the mesh. Faces whose normals differ by less than <paramref name="smoothingAngle"/> degrees
    /// share averaged normals where they meet; 0 keeps every face flat.
    /// </summary>
    public Mesh Build(string name, float smoothingAngle = 0f)
    {
        var count = _positions.Count;
        var faceNormals = new Vector3[count / 3];
        for (var f = 0; f < faceNormals.Length; f++)
            faceNormals[f] = Vector3.Normalize(Vector3.Cross(_positions[3 * f + 1] - _positions[3 * f], _positions[3 * f + 2] - _positions[3 * f]));

        var normals = new Vector3[count];
        if (smoothingAngle <= 0f)
        {
            for (var i = 0; i < count; i++) normals[i] = faceNormals[i / 3];
        }
        else
        {
            var cos = MathF.Cos(smoothingAngle * Mathx.Deg2Rad);
            var byPosition = new Dictionary<Vector3, List<int>>();
            for (var i = 0; i < count; i++)
            {
                var key = Quantize(_positions[i]);
                if (!byPosition.TryGetValue(key, out var list)) byPosition[key] = list = new List<int>();
                list.Add(i);
            }
            for (var i = 0; i < count; i++)
            {
                var own = faceNormals[i / 3];
                var sum = Vector3.Zero;
                foreach (var j in byPosition[Quantize(_positions[i])])
                    if (Vector3.Dot(faceNormals[j / 3], own) >= cos) sum += faceNormals[j / 3];
                normals[i] = sum.LengthSquared() > 0f ? Vector3.Normalize(sum) : own;
            }
        }

        // Weld vertices that agree in position, normal and colour.
        var map = new Dictionary<(Vector3, Vector3, Color), int>();
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var cols = new List<Color>();
        var indices = new int[count];
        for (var i = 0; i < count; i++)
        {
            var key = (Quantize(_positions[i]), Quantize(normals[i]), _colors[i]);
            if (!map.TryGetValue(key, out var at))
            {
                at = verts.Count;
                map[key] = at;
                verts.Add(_positions[i]);
                norms.Add(normals[i]);
                cols.Add(_colors[i]);
            }
            indices[i] = at;
        }
        return new Mesh(name, verts.ToArray(), norms.ToArray(), indices, _hasColors ? cols.ToArray() : null);
    }

    private static Vector3 Quantize(Vector3 v) =>
        new(MathF.Round(v.X * 1e4f) / 1e4f, MathF.Round(v.Y * 1e4f) / 1e4f, MathF.Round(v.Z * 1e4f) / 1e4f);
}
