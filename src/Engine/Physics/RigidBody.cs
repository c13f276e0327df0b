using System.Numerics;
using Jitter2.Dynamics;

namespace Corvane.Engine;

/// <summary>How <see cref="RigidBody.AddForce"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons over the next physics step.</summary>
    Force,

    /// <summary>An acceleration in m/s² over the next physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An impulse in N·s: the velocity changes at once by impulse / mass.</summary>
    Impulse,

    /// <summary>A change of velocity in m/s at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which a rigid body may not move.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts its object under physics: the colliders on the object and below it move with it.
/// A dynamic body writes its pose to the transform after each physics step; moving the transform
/// from code teleports it. A kinematic body follows its transform (it is driven there by velocity
/// during each step, so it pushes what it meets and keeps its motion when it turns dynamic).
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _queryOnly;
    private bool _useGravity = true;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private RigidBodyConstraints _constraints;

    internal BodyRecord? Record;

    // Set while the body leaves the world, so that its colliders look for another body.
    internal bool Leaving;

    /// <summary>Mass in kilograms (default 1); must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A mass must be positive and finite.");
            _mass = value;
            if (Record is { QueryOnly: false }) Record.Body.SetMassInertia(value);
        }
    }

    /// <summary>Kinematic bodies follow their transform and are not moved by forces, contacts or gravity.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Record != null) Engine.Physics.MotionChanged(this);
        }
    }

    /// <summary>
    /// While the body is kinematic and this is set, it is not simulated: its colliders are shapes that rays, sweeps
    /// and overlaps find where the transform stands, but they push nothing, stop nothing and meet no trigger, and they
    /// cost the physics step nothing. When the body turns dynamic it starts with the velocity of the transform's last move.
    /// </summary>
    public bool QueryOnlyWhileKinematic
    {
        get => _queryOnly;
        set
        {
            if (_queryOnly == value) return;
            _queryOnly = value;
            if (Record != null) Engine.Physics.MotionChanged(this);
        }
    }

    /// <summary>Whether the world's gravity pulls the body (default true).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Record != null) Record.Body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear velocity in world space, metres per second.</summary>
    public Vector3 Velocity
    {
        get => Record != null ? Record.Body.Velocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Record != null && !_isKinematic) Record.Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Record != null ? Record.Body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Record != null && !_isKinematic) Record.Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>Axes that are frozen.</summary>
    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Record != null) Record.Body.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>True while the physics world lets the body rest (it wakes when touched or pushed).</summary>
    public bool IsSleeping => Record is { QueryOnly: false } && !Record.Body.IsActive;

    /// <summary>Pushes the body; ignored while kinematic. Impulses and velocity changes act at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        if (Record == null)
        {
            if (mode == ForceMode.Impulse) _velocity += force / _mass;
            else if (mode == ForceMode.VelocityChange) _velocity += force;
            return;
        }
        var body = Record.Body;
        var f = force.ToJ();
        switch (mode)
        {
            case ForceMode.Force:
                body.AddForce(f);
                break;
            case ForceMode.Acceleration:
                f *= _mass;
                body.AddForce(f);
                break;
            case ForceMode.Impulse:
                body.Velocity += f * (1f / _mass);
                body.SetActivationState(true);
                break;
            default:
                body.Velocity += f;
                body.SetActivationState(true);
                break;
        }
    }

    /// <summary>Lets the body rest until something touches it.</summary>
    public void Sleep()
    {
        if (Record is { QueryOnly: false }) Record.Body.SetActivationState(false);
    }

    /// <summary>Wakes a resting body.</summary>
    public void WakeUp()
    {
        if (Record is { QueryOnly: false }) Record.Body.SetActivationState(true);
    }

    internal void ApplySettings(Jitter2.Dynamics.RigidBody body)
    {
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.SetMassInertia(_mass);
        body.AllowedMotion = ToMotionAxes(_constraints);
        if (!_isKinematic)
        {
            body.Velocity = _velocity.ToJ();
            body.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    internal void RememberMotion()
    {
        if (Record == null) return;
        _velocity = Record.Body.Velocity.ToNumerics();
        _angularVelocity = Record.Body.AngularVelocity.ToNumerics();
    }

    private static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private (bool Kinematic, bool QueryOnly, bool Gravity, float Mass, RigidBodyConstraints Constraints) _built;

    /// <summary>Back to the template's settings, at rest; a body still in the world cannot be reused.</summary>
    protected internal override bool ResetForReuse(bool firstBuild)
    {
        if (firstBuild)
        {
            _built = (_isKinematic, _queryOnly, _useGravity, _mass, _constraints);
            return true;
        }
        if (Record != null || Leaving) return false;
        (_isKinematic, _queryOnly, _useGravity, _mass, _constraints) = _built;
        _velocity = _angularVelocity = Vector3.Zero;
        return true;
    }

    /// <summary>Creates the body and gathers the colliders on the object and below it.</summary>
    protected internal override void OnEnabled() => Engine.Physics.AddBody(this);

    /// <summary>Removes the body; its colliders become static or join a rigid body further up.</summary>
    protected internal override void OnDisabled() => Engine.Physics.RemoveBody(this);
}
