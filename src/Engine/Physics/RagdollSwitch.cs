using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Switches a character's body between animation and physics. It sits on the character's root and
/// works on the rigid bodies of the body parts below it (found when first needed, or given with
/// <see cref="SetParts"/>) and on the character's animation controller.
/// <para>
/// Animated: every part is kinematic and follows its animated bone (the physics world drives a kinematic
/// body to its transform by velocity each step, so queries hit the pose that was drawn and the parts
/// push what they touch). Ragdoll: every part is dynamic, starts from the pose drawn last with the
/// velocity the animation gave it, and the animation controller is switched off so that physics keeps
/// the body; joints between the parts hold it together.
/// </para>
/// </summary>
public sealed class RagdollSwitch : Component
{
    private readonly List<RigidBody> _parts = new();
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

    /// <summary>Puts the parts into the mode in force (animated at first).</summary>
    protected internal override void OnEnabled() => Apply();

    private void EnsureParts()
    {
        if (_partsKnown) return;
        _partsKnown = true;
        Object.GetComponentsInChildren(_parts, includeInactive: true);
    }

    private void Apply()
    {
        EnsureParts();
        var animator = Animator ?? GetComponent<AnimationController>();
        if (_ragdoll && animator != null) animator.Enabled = false;
        for (var i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            if (!part.Exists) continue;
            if (_ragdoll)
            {
                StartFromDrawnPose(part);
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
    private static void StartFromDrawnPose(RigidBody part)
    {
        var record = part.Record;
        if (record == null || !part.IsKinematic || !record.Body.IsValid) return;
        var t = part.Transform;
        record.Body.Position = t.Position.ToJ();
        record.Body.Orientation = Quaternion.Normalize(t.Rotation).ToJ();
    }
}
