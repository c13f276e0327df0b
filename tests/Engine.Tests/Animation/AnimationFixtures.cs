using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>A small humanoid rig: hips, spine, chest, neck, head and two arms, bones named after the humanoid bones.</summary>
internal static class TestRig
{
    public const float UpperArm = 0.3f;
    public const float LowerArm = 0.3f;

    public static (SceneObject Body, AnimationController Anim) Create(GameEngine e, bool bentElbow = true)
    {
        var body = e.CreateObject("Body");
        var hips = Bone(body.Transform, "Hips", new Vector3(0, 1f, 0));
        var spine = Bone(hips, "Spine", new Vector3(0, 0.1f, 0));
        var chest = Bone(spine, "Chest", new Vector3(0, 0.2f, 0));
        var neck = Bone(chest, "Neck", new Vector3(0, 0.2f, 0));
        Bone(neck, "Head", new Vector3(0, 0.1f, 0));
        foreach (var side in new[] { "Right", "Left" })
        {
            var sign = side == "Right" ? 1f : -1f;
            var upper = Bone(chest, side + "UpperArm", new Vector3(0.2f * sign, 0.1f, 0));
            var lower = Bone(upper, side + "LowerArm", new Vector3(UpperArm * sign, 0, 0));
            if (bentElbow) lower.LocalRotation = Mathx.Euler(0, -20f * sign, 0);
            Bone(lower, side + "Hand", new Vector3(LowerArm * sign, 0, 0));
        }
        return (body, body.AddComponent<AnimationController>());
    }

    private static Transform Bone(Transform parent, string name, Vector3 local)
    {
        var t = parent.Object.Engine.CreateObject(name, parent).Transform;
        t.LocalPosition = local;
        return t;
    }

    /// <summary>A clip that holds one bone at one rotation (Euler x in degrees).</summary>
    public static AnimationClip Pose(string name, HumanBone bone, float pitch, float length = 1f) =>
        new AnimationClip(name, length).Key(bone, 0f, new Vector3(pitch, 0, 0)).Key(bone, length, new Vector3(pitch, 0, 0));

    /// <summary>The pitch of a bone's local rotation in degrees, in (−180, 180].</summary>
    public static float Pitch(Transform t)
    {
        var x = t.LocalEulerAngles.X;
        return x > 180f ? x - 360f : x;
    }

    /// <summary>The state-name test the game uses: current state first, then the state being faded into.</summary>
    public static bool InState(AnimationController a, int layer, string name) =>
        a.GetCurrentStateInfo(layer).IsName(name) || a.GetNextStateInfo(layer).IsName(name);

    public static bool InTag(AnimationController a, int layer, string tag) =>
        a.GetCurrentStateInfo(layer).IsTag(tag) || a.GetNextStateInfo(layer).IsTag(tag);
}

/// <summary>Counts the entries of the state it is attached to.</summary>
internal sealed class EntryCounter : StateBehaviour
{
    public readonly List<(string State, int Layer)> Entries = new();
    public Action<AnimationController>? OnEntered;

    public override void StateEntered(AnimationController controller, AnimationStateInfo info, int layerIndex)
    {
        Entries.Add((info.Name, layerIndex));
        OnEntered?.Invoke(controller);
    }
}
