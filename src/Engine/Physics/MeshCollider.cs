using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Corvane.Engine;

/// <summary>
/// A static triangle mesh (ground with relief, ramps, scenery). It never moves with a rigid body.
/// A triangle is solid from the side on which its corners run counter-clockwise (its normal is
/// (b − a) × (c − a)); rays and contacts from behind pass through it.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    /// <summary>Corner positions in the object's space.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Three corner indices per triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>Replaces the mesh; the arrays are copied.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        for (var i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {indices[i]} is outside the {vertices.Length} vertices.");
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        ShapeChanged();
    }

    internal override RigidBody? FindBody() => null;

    internal override RigidBodyShape CreateShape(Vector3 scale) => throw new NotSupportedException("A mesh is made of many shapes.");

    internal override void CreateShapes(Vector3 scale, Vector3 position, Quaternion rotation, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        var placed = new Vector3[_vertices.Length];
        for (var i = 0; i < placed.Length; i++)
            placed[i] = position + Vector3.Transform((_vertices[i] + Center) * scale, rotation);
        var mesh = TriangleMesh.Create<Vector3>(placed, _indices, ignoreDegenerated: true);
        var count = mesh.Indices.Length;
        for (var i = 0; i < count; i++)
            into.Add(new TrianglePart(this, mesh, i));
    }
}
