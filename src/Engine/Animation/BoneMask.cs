namespace Corvane.Engine;

/// <summary>
/// The bones a layer may move: humanoid bones or objects named under the controller, each
/// optionally with everything below it (an upper-body mask is Spine with its children).
/// </summary>
public sealed class BoneMask
{
    private readonly List<(HumanBone? Bone, string? Name, bool WithChildren)> _entries = new();

    /// <summary>Adds a humanoid bone, and with <paramref name="withChildren"/> every object below it.</summary>
    public BoneMask Add(HumanBone bone, bool withChildren = false)
    {
        _entries.Add((bone, null, withChildren));
        return this;
    }

    /// <summary>Adds the object with this name under the controller, and with <paramref name="withChildren"/> every object below it.</summary>
    public BoneMask Add(string boneName, bool withChildren = false)
    {
        _entries.Add((null, boneName, withChildren));
        return this;
    }

    /// <summary>The transforms of the mask on one controller's rig.</summary>
    internal HashSet<Transform> Resolve(AnimationController controller)
    {
        var set = new HashSet<Transform>();
        foreach (var (bone, name, withChildren) in _entries)
        {
            var t = bone is { } b ? controller.GetBoneTransform(b) : controller.FindRigObject(name!);
            if (t == null) continue;
            if (withChildren) AddTree(t, set);
            else set.Add(t);
        }
        return set;
    }

    private static void AddTree(Transform t, HashSet<Transform> set)
    {
        set.Add(t);
        for (var i = 0; i < t.ChildCount; i++) AddTree(t.GetChild(i), set);
    }
}
