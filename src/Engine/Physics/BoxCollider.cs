using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Corvane.Engine;

/// <summary>A box collider; <see cref="Size"/> holds the full edge lengths.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's space (default 1 × 1 × 1).</summary>
    public Vector3 Size
    {
        get => _size;
        set => SetShapeValue(ref _size, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Max(_size * JConvert.Abs(scale), new Vector3(1e-4f));
        return new BoxPart(this, s.ToJ());
    }
}
