using System.Numerics;

namespace Corvane.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>Triggers are not reported (the default).</summary>
    Ignore,

    /// <summary>Triggers are reported like solid colliders.</summary>
    Collide,
}

/// <summary>One hit of a ray or sphere cast.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
        RigidBody = collider.Record?.Owner;
    }

    /// <summary>Where the ray (or the swept sphere) touches the collider, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at the hit, pointing away from the collider (unit length).</summary>
    public Vector3 Normal { get; }

    /// <summary>Metres travelled along the normalised direction before the hit.</summary>
    public float Distance { get; }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>The rigid body the collider moved with at the time of the hit, or none for a static collider.</summary>
    public RigidBody? RigidBody { get; }

    /// <summary>The rigid body's transform when there is one, else the collider's.</summary>
    public Transform Transform => RigidBody?.Transform ?? Collider.Transform;
}
