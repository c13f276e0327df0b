// PLACEHOLDER until the ragdoll kit merges: do not merge to main.
namespace Corvane.Engine;
public sealed class RagdollKit : Component
{
    public bool IsRagdoll { get; private set; }
    public void SwitchToRagdoll()
    {
        IsRagdoll = true;
        var a = GetComponent<AnimationController>(); if (a != null) a.Enabled = false;
        var list = new List<RigidBody>(); Object.GetComponentsInChildren(list);
        foreach (var b in list) b.IsKinematic = false;
    }
}
