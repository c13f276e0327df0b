/*
 * Keeps the list of enabled joints and turns each into three solver constraints: a ball socket, a
 * twist limit and a swing cone. AddJoint tries to build at once; a joint whose bodies are not both
 * in the world stays listed as pending, and CreatePendingJoints tries it again. A non-null
 * OwnRecord marks a joint as made, and TryBuild and Teardown switch that state. InvalidateJoints
 * returns a leaving body's joints to pending, while RemoveJoint drops a joint for good.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Corvane.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<ConfigurableJoint> _joints = new();
    /// <summary>
    /// Equals the number of listed joints whose OwnRecord is null; every path that builds, tears
    /// down or removes a joint must keep it so, or CreatePendingJoints stops early or scans for
    /// nothing.
    /// </summary>
    private int _pendingJoints;

    internal void AddJoint(ConfigurableJoint j)
    {
        if (_joints.Contains(j)) return;
        _joints.Add(j);
        _pendingJoints++;
        TryBuild(j);
    }

    internal void RemoveJoint(ConfigurableJoint j)
    {
        if (!_joints.Remove(j)) return;
        // A made joint already left the count in TryBuild, so only one still pending is subtracted
        // here.
        if (!Teardown(j)) _pendingJoints--;
    }

    private void CreatePendingJoints()
    {
        if (_pendingJoints == 0) return;
        for (var i = 0; i < _joints.Count; i++)
            if (_joints[i].OwnRecord == null) TryBuild(_joints[i]);
    }

    private void TryBuild(ConfigurableJoint j)
    {
        if (j.OwnRecord != null) return;
        var own = j.GetComponent<RigidBody>();
        if (own?.Record == null) return;
        var connected = j.ConnectedBody;
        // A connected body without a record keeps the joint pending; falling through would join it
        // to the world instead.
        if (connected != null && (connected.Record == null || connected == own)) return;

        var body2 = own.Record.Body;
        var body1 = connected?.Record!.Body ?? _world.NullBody;
        var t = j.Transform;
        var anchor = t.TransformPoint(j.Anchor);
        var axis = SafeNormal(t.TransformDirection(j.Axis), Vector3.UnitX);
        var secondary = SafeNormal(t.TransformDirection(j.SecondaryAxis), Vector3.UnitY);
        var third = Vector3.Cross(axis, secondary);
        // Parallel axes give no cross product, so a helper axis steps in: axis (0, 1, 0) has |Y| ≥
        // 0.9, takes Z and yields (1, 0, 0).
        if (third.LengthSquared() < 1e-8f) third = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ);
        third = Vector3.Normalize(third);

        j.Ball = _world.CreateConstraint<BallSocket>(body1, body2);
        j.Ball.Initialize(anchor.ToJ());
        j.Twist = _world.CreateConstraint<TwistAngle>(body1, body2);
        j.Twist.Initialize(axis.ToJ(), axis.ToJ(), j.TwistLimit());
        j.Cone = _world.CreateConstraint<EllipticalConeLimit>(body1, body2);
        j.Cone.Initialize(axis.ToJ(), third.ToJ(), ConfigurableJoint.SwingLimit(j.AngularYLimit), ConfigurableJoint.SwingLimit(j.AngularZLimit));

        j.OwnRecord = own.Record;
        j.ConnectedRecord = connected?.Record;
        if (j.ConnectedRecord != null)
        {
            j.OwnRecord.Joined.Add(j.ConnectedRecord);
            j.ConnectedRecord.Joined.Add(j.OwnRecord);
            // LayerFilter rejects the pair once Joined is filled, but contacts made earlier must
            // be dropped here.
            j.OwnRecord.Body.ClearContactCache();
        }
        _pendingJoints--;
    }

    /// <summary>Removes a joint's constraints; true when it had been made.</summary>
    private bool Teardown(ConfigurableJoint j)
    {
        if (j.OwnRecord == null) return false;
        RemoveConstraint(j.Ball);
        RemoveConstraint(j.Twist);
        RemoveConstraint(j.Cone);
        j.Ball = null;
        j.Twist = null;
        j.Cone = null;
        if (j.ConnectedRecord != null)
        {
            j.OwnRecord.Joined.Remove(j.ConnectedRecord);
            j.ConnectedRecord.Joined.Remove(j.OwnRecord);
        }
        j.OwnRecord = null;
        j.ConnectedRecord = null;
        return true;
    }

    private void RemoveConstraint(Constraint? c)
    {
        if (c != null && c.IsValid) _world.Remove(c);
    }

    // A body that leaves the world takes its joints apart; they are made again when it comes back.
    private void InvalidateJoints(BodyRecord r)
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.OwnRecord != r && j.ConnectedRecord != r) continue;
            Teardown(j);
            _pendingJoints++;
        }
    }

    /// <summary>
    /// Normalizing a zero vector gives NaN, so lengths up to 1e-6 (squared 1e-12) use the fallback.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;
}
