using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Corvane.Engine;

/// <summary>One angular limit of a <see cref="ConfigurableJoint"/>: read it, change it, write it back.</summary>
public struct JointLimit
{
    public JointLimit(float limit, float bounciness = 0f, float contactDistance = 0f)
    {
        Limit = limit;
        Bounciness = bounciness;
        ContactDistance = contactDistance;
    }

    /// <summary>The limit angle in degrees.</summary>
    public float Limit;

    /// <summary>How much a body bounces back off the limit, 0 to 1 (kept with the joint; the solver stops at the limit).</summary>
    public float Bounciness;

    /// <summary>Degrees before the limit at which it starts to act (kept with the joint; the solver acts at the limit).</summary>
    public float ContactDistance;
}

/// <summary>
/// Joins the rigid body on its object to <see cref="ConnectedBody"/> (or to the world when none) at
/// <see cref="Anchor"/>, as a ball socket whose twist about <see cref="Axis"/> is held between the low and
/// high X limits and whose swing is held inside an elliptical cone: swing about <see cref="SecondaryAxis"/>
/// up to the Y limit and about the third axis (Axis × SecondaryAxis) up to the Z limit. The pose at the
/// moment the joint is made is its rest pose. The joined bodies do not collide with each other.
/// A limit of 180 degrees or more leaves that motion free.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    private RigidBody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private JointLimit _lowX = new(-180f);
    private JointLimit _highX = new(180f);
    private JointLimit _y = new(180f);
    private JointLimit _z = new(180f);

    internal BodyRecord? OwnRecord;
    internal BodyRecord? ConnectedRecord;
    internal BallSocket? Ball;
    internal TwistAngle? Twist;
    internal EllipticalConeLimit? Cone;

    /// <summary>The body this one hangs on (a parent bone); none joins it to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connected;
        set
        {
            if (_connected == value) return;
            _connected = value;
            Remake();
        }
    }

    /// <summary>The joint point in the object's space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Remake(); }
    }

    /// <summary>The twist axis in the object's space (default +X).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Remake(); }
    }

    /// <summary>The second swing axis in the object's space (default +Y).</summary>
    public Vector3 SecondaryAxis
    {
        get => _secondaryAxis;
        set { _secondaryAxis = value; Remake(); }
    }

    /// <summary>Lowest twist about the axis, degrees (−180 to 0).</summary>
    public JointLimit LowAngularXLimit
    {
        get => _lowX;
        set { _lowX = value; ApplyLimits(); }
    }

    /// <summary>Highest twist about the axis, degrees (0 to 180).</summary>
    public JointLimit HighAngularXLimit
    {
        get => _highX;
        set { _highX = value; ApplyLimits(); }
    }

    /// <summary>Largest swing about the secondary axis, degrees.</summary>
    public JointLimit AngularYLimit
    {
        get => _y;
        set { _y = value; ApplyLimits(); }
    }

    /// <summary>Largest swing about the third axis, degrees.</summary>
    public JointLimit AngularZLimit
    {
        get => _z;
        set { _z = value; ApplyLimits(); }
    }

    /// <summary>True while the joint holds its bodies together in the physics world.</summary>
    public bool IsJoined => Ball != null && Ball.IsValid;

    /// <summary>The current twist about the axis in degrees, 0 when not joined.</summary>
    public float TwistAngle => Twist != null && Twist.IsValid ? Twist.Angle.Degree : 0f;

    internal AngularLimit TwistLimit()
    {
        var low = Math.Clamp(_lowX.Limit, -180f, 180f);
        var high = Math.Clamp(_highX.Limit, -180f, 180f);
        return low <= -180f && high >= 180f ? AngularLimit.Full : AngularLimit.FromDegree(low, high);
    }

    internal static AngularLimit SwingLimit(JointLimit l) => AngularLimit.FromDegree(0f, Math.Clamp(l.Limit, 0.5f, 179f));

    private void ApplyLimits()
    {
        if (Twist != null && Twist.IsValid) Twist.Limit = TwistLimit();
        if (Cone != null && Cone.IsValid) Cone.SetLimits(SwingLimit(_y), SwingLimit(_z));
    }

    private void Remake()
    {
        if (!IsAttached || !Exists || !IsActiveAndEnabled) return;
        Engine.Physics.RemoveJoint(this);
        Engine.Physics.AddJoint(this);
    }

    private (JointLimit LowX, JointLimit HighX, JointLimit Y, JointLimit Z) _built;

    /// <summary>Back to the template's limits; a joint still made in the world cannot be reused.</summary>
    protected internal override bool ResetForReuse(bool firstBuild)
    {
        if (firstBuild)
        {
            _built = (_lowX, _highX, _y, _z);
            return true;
        }
        if (OwnRecord != null || Ball != null || Twist != null || Cone != null) return false;
        (_lowX, _highX, _y, _z) = _built;
        return true;
    }

    /// <summary>Registers the joint; it is made as soon as both bodies are in the world.</summary>
    protected internal override void OnEnabled() => Engine.Physics.AddJoint(this);

    /// <summary>Takes the joint out of the world.</summary>
    protected internal override void OnDisabled() => Engine.Physics.RemoveJoint(this);
}
