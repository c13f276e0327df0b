using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Corvane.Engine;

/// <summary>Where the last <see cref="CharacterMover.Move"/> touched something.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,

    /// <summary>A wall, or a slope steeper than the slope limit.</summary>
    Sides = 1,

    /// <summary>A ceiling.</summary>
    Above = 2,

    /// <summary>Walkable ground.</summary>
    Below = 4,
}

/// <summary>
/// Moves a character as an upright capsule that slides along walls, climbs slopes up to
/// <see cref="SlopeLimit"/> and steps up to <see cref="StepOffset"/>, without passing through anything
/// however long the move. It is itself a kinematic capsule in the physics world: queries on its object's
/// layer hit it, and dynamic bodies are pushed out of it. It is blocked by solid colliders whose layer
/// collides with its own, never by triggers or by its own shape. The capsule does not turn or scale with
/// the transform; <see cref="Collider.Center"/> is its centre relative to the object's position.
/// </summary>
public sealed class CharacterMover : Collider
{
    private const int MaxSlides = 4;

    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Makes a mover whose 2 m capsule stands on the object's position.</summary>
    public CharacterMover() => Center = new Vector3(0f, 1f, 0f);

    /// <summary>Capsule radius in metres (default 0.5).</summary>
    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value);
    }

    /// <summary>Capsule height from cap to cap in metres (default 2).</summary>
    public float Height
    {
        get => _height;
        set => SetShapeValue(ref _height, value);
    }

    /// <summary>Steepest walkable ground in degrees (default 45).</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Highest step climbed without jumping, metres (default 0.3).</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Gap kept between the capsule and what it touches, metres (default 0.02).</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>True when the last move ended on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The last move's actual displacement divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    internal float HalfLength => MathF.Max(_height * 0.5f - _radius, 0f);

    internal override RigidBody? FindBody() => null;

    internal override RigidBodyShape CreateShape(Vector3 scale) => new CapsulePart(this, MathF.Max(_radius, 1e-3f), HalfLength * 2f);

    /// <summary>
    /// Moves by <paramref name="displacement"/> (world space, metres) as far as the world allows, sliding
    /// along what it meets. Does nothing while the component is disabled or its object inactive.
    /// </summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!IsActiveAndEnabled || Record == null) return CollisionFlags.None;
        if (!float.IsFinite(displacement.X + displacement.Y + displacement.Z)) displacement = Vector3.Zero;
        var physics = Engine.Physics;
        var start = Transform.Position;
        // Far outside any world (or not a number at all), the shape queries would work on overflowed numbers.
        if (!PhysicsWorld.IsQueryable(start + Center) || !PhysicsWorld.IsQueryable(start + Center + displacement))
        {
            Velocity = Vector3.Zero;
            IsGrounded = false;
            CollisionFlags = CollisionFlags.None;
            return CollisionFlags.None;
        }
        var center = physics.Depenetrate(this, start + Center);

        var step = IsGrounded && (displacement.X != 0f || displacement.Z != 0f) ? MathF.Max(StepOffset, 0f) : 0f;
        var end = Attempt(physics, center, displacement, step, out var flags, out var steepLanding);
        if (steepLanding && step > 0f) end = Attempt(physics, center, displacement, 0f, out flags, out _);

        Transform.Position = end - Center;
        physics.PlaceMover(this, end);
        var dt = Time.DeltaTime;
        Velocity = dt > 0f ? (Transform.Position - start) / dt : Vector3.Zero;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        CollisionFlags = flags;
        return flags;
    }

    private Vector3 Attempt(PhysicsWorld physics, Vector3 p, Vector3 displacement, float step, out CollisionFlags flags, out bool steepLanding)
    {
        flags = CollisionFlags.None;
        steepLanding = false;
        var skin = MathF.Max(SkinWidth, 1e-3f);
        var cosLimit = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * (MathF.PI / 180f));

        // Up: the upward part of the move plus the step height.
        var up = MathF.Max(displacement.Y, 0f);
        var lift = up + step;
        var lifted = 0f;
        if (lift > 0f)
        {
            lifted = lift;
            if (physics.SweepMover(this, p, Vector3.UnitY, lift + skin, out var hit))
            {
                lifted = MathF.Max(hit.Distance - skin, 0f);
                flags |= CollisionFlags.Above;
            }
            p.Y += lifted;
        }

        // Across: slide along walls; walkable slopes met on the way are climbed.
        var horizontal = new Vector3(displacement.X, 0f, displacement.Z);
        var remaining = horizontal;
        for (var i = 0; i < MaxSlides; i++)
        {
            var len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!physics.SweepMover(this, p, dir, len + skin, out var hit))
            {
                p += remaining;
                break;
            }
            var travel = MathF.Min(MathF.Max(hit.Distance - skin, 0f), len);
            p += dir * travel;
            var n = hit.Normal;
            remaining = dir * (len - travel);
            if (n.Y >= cosLimit)
            {
                remaining -= n * Vector3.Dot(remaining, n);
            }
            else
            {
                flags |= CollisionFlags.Sides;
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() < 1e-8f) break;
                flat = Vector3.Normalize(flat);
                remaining -= flat * Vector3.Dot(remaining, flat);
                remaining.Y = MathF.Min(remaining.Y, 0f);
            }
            if (Vector3.Dot(remaining, horizontal) <= 0f) break;
        }

        // Down: the downward part of the move, the step height taken back, and a short probe for ground.
        var drop = MathF.Max(-displacement.Y, 0f) + MathF.Max(lifted - up, 0f);
        var probe = 2f * skin + 0.01f;
        for (var i = 0; i < 2; i++)
        {
            if (!physics.SweepMover(this, p, -Vector3.UnitY, drop + probe, out var hit))
            {
                p.Y -= drop;
                break;
            }
            var travel = MathF.Min(MathF.Max(hit.Distance - skin, 0f), drop);
            p.Y -= travel;
            drop -= travel;
            if (hit.Normal.Y >= cosLimit)
            {
                flags |= CollisionFlags.Below;
                break;
            }
            flags |= CollisionFlags.Sides;
            if (step > 0f)
            {
                steepLanding = true;
                break;
            }
            // Too steep to stand on: slide down along it with what is left of the drop.
            var slide = new Vector3(0f, -drop, 0f);
            slide -= hit.Normal * Vector3.Dot(slide, hit.Normal);
            var slideLen = slide.Length();
            if (slideLen < 1e-6f) break;
            var slideDir = slide / slideLen;
            if (physics.SweepMover(this, p, slideDir, slideLen + skin, out var slideHit))
                slideLen = MathF.Min(MathF.Max(slideHit.Distance - skin, 0f), slideLen);
            p += slideDir * slideLen;
            drop = 0f;
        }
        return p;
    }
}
