using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Corvane.Engine;

/// <summary>An upright capsule collider along the object's Y axis; <see cref="Height"/> includes both end caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius in metres (default 0.5); scales with the larger of the object's X and Z scale.</summary>
    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value);
    }

    /// <summary>Full height from cap to cap in metres (default 2); below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => _height;
        set => SetShapeValue(ref _height, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = JConvert.Abs(scale);
        var r = MathF.Max(_radius * MathF.Max(s.X, s.Z), 1e-4f);
        var h = _height * s.Y;
        return new CapsulePart(this, r, MathF.Max(h - 2f * r, 0f));
    }
}
