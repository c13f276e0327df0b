using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Switches a character's body between animation and physics. It sits on the character's root and
/// works on the rigid bodies of the body parts below it (found when first needed, or given with
/// <see cref="SetParts"/>) and on the character's animation controller.
/// <para>
/// Animated: every part is kinematic and query-only (<see cref="RigidBody.QueryOnlyWhileKinematic"/>): it
/// follows its animated bone, queries hit the pose that was drawn, and the physics step does not see it, so a
/// crowd of animated characters costs the step nothing. Ragdoll: every part is dynamic, starts from the pose
/// drawn last with the velocity of the animation's last move, and the animation controller is switched off so that physics keeps
/// the body; joints between the parts hold it together.
/// </para>
/// <para>
/// A joint is made when its bodies enter the world, at the size the character has then (a character
/// that grows in would keep joints of its small size). So when physics takes over, the joints below the
/// character are made again in the rest pose (the parts' local poses when the switch was first enabled)
/// at the present size, and the parts then return to the pose drawn.
/// </para>
/// </summary>
public sealed class RagdollSwitch : Component
{
    private readonly List<RigidBody> _parts = new();
    private readonly List<(Vector3 Position, Quaternion Rotation)> _rest = new();
    private readonly List<(Vector3 Position, Quaternion Rotation)> _drawn = new();
    private readonly List<ConfigurableJoint> _joints = new();
    private bool _partsKnown;
    private bool _ragdoll;

    /// <summary>The controller switched off in ragdoll mode; by default the one on this object.</summary>
    public AnimationController? Animator { get; set; }

    /// <summary>True while physics moves the body.</summary>
    public bool IsRagdoll => _ragdoll;

    /// <summary>The rigid bodies of the body parts.</summary>
    public IReadOnlyList<RigidBody> Parts
    {
        get
        {
            EnsureParts();
            return _parts;
        }
    }

    /// <summary>Uses exactly these bodies as the parts (instead of every rigid body below the object).</summary>
    public void SetParts(IEnumerable<RigidBody> parts)
    {
        _parts.Clear();
        _parts.AddRange(parts);
        _partsKnown = true;
        _rest.Clear();
        if (IsAttached) Apply();
    }

    /// <summary>Switches to ragdoll mode (true) or back to animation (false); asking for the mode in force does nothing.</summary>
    public void SetRagdoll(bool ragdoll)
    {
        if (_ragdoll == ragdoll) return;
        _ragdoll = ragdoll;
        Apply();
    }

    /// <summary>Hands the body to physics.</summary>
    public void EnterRagdoll() => SetRagdoll(true);

    /// <summary>Hands the body back to the animation controller (parts snap back to the animated pose).</summary>
    public void ExitRagdoll() => SetRagdoll(false);

    /// <summary>Back to animation mode; the parts and their rest pose stay (they come back with the same tree).</summary>
    protected internal override bool ResetForReuse(bool firstBuild)
    {
        _ragdoll = false;
        _drawn.Clear();
        _joints.Clear();
        return true;
    }

    /// <summary>Puts the parts into the mode in force (animated at first).</summary>
    protected internal override void OnEnabled()
    {
        EnsureParts();
        EnsureRestPose();
        Apply();
    }

    private void EnsureParts()
    {
        if (_partsKnown) return;
        _partsKnown = true;
        Object.GetComponentsInChildren(_parts, includeInactive: true);
    }

    private void EnsureRestPose()
    {
        if (_rest.Count == _parts.Count) return;
        _rest.Clear();
        for (var i = 0; i < _parts.Count; i++)
        {
            var t = _parts[i].Transform;
            _rest.Add((t.LocalPosition, t.LocalRotation));
        }
    }

    private void RemakeJointsInRestPose()
    {
        _joints.Clear();
        Object.GetComponentsInChildren(_joints);
        if (_joints.Count == 0) return;
        _drawn.Clear();
        for (var i = 0; i < _parts.Count; i++)
        {
            var t = _parts[i].Transform;
            _drawn.Add((t.LocalPosition, t.LocalRotation));
        }
        // Parents come before children in the parts list, so each world pose below is final when read.
        for (var i = 0; i < _parts.Count; i++) _parts[i].Transform.SetLocalPositionAndRotation(_rest[i].Position, _rest[i].Rotation);
        for (var i = 0; i < _parts.Count; i++) PlaceBodyAtTransform(_parts[i]);
        var physics = Engine.Physics;
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.IsJoined) continue;
            physics.RemoveJoint(j);
            physics.AddJoint(j);
        }
        for (var i = 0; i < _parts.Count; i++) _parts[i].Transform.SetLocalPositionAndRotation(_drawn[i].Position, _drawn[i].Rotation);
        _drawn.Clear();
        _joints.Clear();
    }

    private void Apply()
    {
        EnsureParts();
        EnsureRestPose();
        var animator = Animator ?? GetComponent<AnimationController>();
        if (_ragdoll && animator != null) animator.Enabled = false;
        if (_ragdoll) RemakeJointsInRestPose();
        for (var i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            if (!part.Exists) continue;
            part.QueryOnlyWhileKinematic = true;
            if (_ragdoll)
            {
                PlaceBodyAtTransform(part);
                part.IsKinematic = false;
            }
            else
            {
                part.IsKinematic = true;
            }
        }
        if (!_ragdoll && animator != null) animator.Enabled = true;
    }

    // The body stands where the last physics step drove it; the bone may have been animated once more
    // since. Start from the pose on screen and keep the velocity of the last drive.
    private static void PlaceBodyAtTransform(RigidBody part)
    {
        var record = part.Record;
        if (record == null || !part.IsKinematic || !record.Body.IsValid) return;
        var t = part.Transform;
        record.Body.Position = t.Position.ToJ();
        record.Body.Orientation = Quaternion.Normalize(t.Rotation).ToJ();
    }
}
