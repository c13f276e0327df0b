/*
 * Checks the geometry of the built-in meshes, the bounds derived from vertices, the validation in
 * SetData and the merging done by MeshBuilder. Everything works on mesh data in memory, without an
 * engine.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class MeshTests
{
    /// <summary>
    /// Each name needs a matching arm in Make, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> Primitives => new() { "Box", "Sphere", "Capsule", "Cylinder", "Cone", "SmoothSphere" };

    private static Mesh Make(string name) => name switch
    {
        "Box" => Mesh.Box(new Vector3(1f, 2f, 3f)),
        "Sphere" => Mesh.Sphere(),
        "Capsule" => Mesh.Capsule(),
        "Cylinder" => Mesh.Cylinder(),
        "Cone" => Mesh.Cone(),
        "SmoothSphere" => Mesh.Sphere(smoothingAngle: 90f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_FacesPointOutwards_AndNormalsAgreeWithTheWinding(string name)
    {
        var mesh = Make(name);
        Assert.True(mesh.TriangleCount > 0);
        var centre = mesh.BoundsCenter;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[i]], mesh.Vertices[mesh.Indices[i + 1]], mesh.Vertices[mesh.Indices[i + 2]]);
            // The cross product follows the winding and is zero for a triangle without area, so
            // the strict comparisons below also reject degenerate triangles. Comparing with the
            // direction from the centre works because these shapes are convex.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f, $"{name}: triangle {i / 3} faces inwards");
            for (var k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(mesh.Normals[mesh.Indices[i + k]], face) > 0f, $"{name}: normal of triangle {i / 3} disagrees");
        }
    }

    [Fact]
    public void Bounds_FollowTheVertices()
    {
        var box = Mesh.Box(new Vector3(2f, 4f, 6f));
        Assert.Equal(Vector3.Zero, box.BoundsCenter);
        Assert.Equal(new Vector3(1f, 2f, 3f), box.BoundsExtents);
        // The radius is the length of the extents: √(1 + 4 + 9) = √14.
        Assert.Equal(MathF.Sqrt(14f), box.BoundsRadius, 4);
        var cone = Mesh.Cone(0.5f, 1f);
        Assert.Equal(0.5f, cone.BoundsCenter.Y, 4);
    }

    [Fact]
    public void Smoothing_SharesVertices_FlatKeepsFacets()
    {
        Assert.True(Mesh.Sphere(smoothingAngle: 90f).Vertices.Length < Mesh.Sphere().Vertices.Length);
        // Six faces with four corners of their own, since flat shading needs a separate normal per
        // face.
        Assert.Equal(24, Mesh.Box().Vertices.Length);
    }

    [Fact]
    public void SetData_RejectsBrokenGeometry_AndRaisesTheVersion()
    {
        var m = Mesh.Box();
        var v = m.Version;
        // In turn: an index beyond the only vertex, fewer normals than vertices, and an index
        // count that is not a multiple of three.
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero], [Vector3.UnitY], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero], [], [0, 0, 0]));
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero], [Vector3.UnitY], [0, 0]));
        m.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 2]);
        // A rise of exactly one shows that the three rejected calls left the version alone.
        Assert.Equal(v + 1, m.Version);
    }

    [Fact]
    public void Builder_CombinesMeshesWithTransformAndVertexColours()
    {
        var m = new MeshBuilder()
            .AddMesh(Mesh.Box(), Matrix4x4.CreateTranslation(0f, 0.5f, 0f), Color.Red)
            .AddBox(new Vector3(0f, 2f, 0f), Vector3.One, Quaternion.Identity, Color.Blue)
            .Build("Stack");
        Assert.Equal(24, m.TriangleCount);
        Assert.NotNull(m.Colors);
        // The red box spans 0 to 1 on Y and the blue one 1.5 to 2.5, so the middle of the whole is
        // 1.25.
        Assert.Equal(0f, m.BoundsCenter.Y - 1.25f, 4);
        Assert.Contains(Color.Red, m.Colors!);
        Assert.Contains(Color.Blue, m.Colors!);
    }
}
