using System.Collections.Immutable;
using System.Numerics;
using Corvane.Engine;

using P = Corvane.Game.Aliens.AlienParams;
using S = Corvane.Game.Aliens.AlienParams.States;

namespace Corvane.Game.Aliens;

/// <summary>
/// The alien's animation, authored in code on the humanoid bones that <see cref="AlienRig"/> binds.
/// One layer: "Move" (a blend tree over "x", sideways, and "y", forwards: idle sway, a long-legged
/// stalk forwards and back, side steps), "Crouch" (cowering, while "crouch"), "Shoot" (charging: the
/// long arms rise to the glowing head, while "Shoot"), "ShootNow" (firing: head thrust forward, arms
/// flung back, while "ShootNow"), and the grab states "focus" (looming over the held hero, arms reaching)
/// and "focusDeath" (the collapse after the hold), which are cross-faded to from code.
/// </summary>
public static class AlienAnimation
{
    /// <summary>Seconds of one stride cycle (two steps).</summary>
    public const float StrideCycle = 1.1f;

    /// <summary>The names the controller answers to.</summary>
    public static readonly ImmutableArray<string> FloatParameters = [AlienParams.X, AlienParams.Y];

    /// <inheritdoc cref="FloatParameters"/>
    public static readonly ImmutableArray<string> BoolParameters = [AlienParams.Crouch, AlienParams.Shoot, AlienParams.ShootNow];

    /// <inheritdoc cref="FloatParameters"/>
    public static readonly ImmutableArray<string> States = [S.Move, S.Crouch, S.Shoot, S.ShootNow, S.Focus, S.FocusDeath];

    /// <summary>
    /// The clips and the blend tree of the alien, made once per engine and shared by every alien's controller
    /// (they are plain data: a controller keeps its own time and weights).
    /// </summary>
    public sealed class Motions
    {
        public readonly Motion Move = new BlendTree2D(P.X, P.Y)
            .Add(new Vector2(0f, 0f), Cycle("AlienIdle", 3f, Idle, 6))
            .Add(new Vector2(0f, 1f), Cycle("AlienWalk", StrideCycle, p => Walk(p, 1f)))
            .Add(new Vector2(0f, -1f), Cycle("AlienWalkBack", StrideCycle, p => Walk(1f - p, 0.7f)))
            .Add(new Vector2(1f, 0f), Cycle("AlienStepRight", StrideCycle, p => SideStep(p, 1f)))
            .Add(new Vector2(-1f, 0f), Cycle("AlienStepLeft", StrideCycle, p => SideStep(p, -1f)));
        public readonly Motion Crouch = Cycle("AlienCower", 1.6f, Cower, 4);
        public readonly Motion Shoot = Cycle("AlienCharge", 0.5f, Charge, 4);
        public readonly Motion Fire = Cycle("AlienFire", 0.24f, AlienAnimation.Fire, 4);
        public readonly Motion Hold = Cycle("AlienHold", 1.2f, AlienAnimation.Hold, 6);
        public readonly Motion Collapse = CollapseClip();

        /// <summary>The engine's set, made on first use.</summary>
        public static Motions Of(GameEngine engine)
        {
            if (engine.Services.TryGet<Motions>(out var motions)) return motions;
            motions = new Motions();
            engine.Services.Set(motions);
            return motions;
        }
    }

    /// <summary>Declares the parameters and states on the alien's controller, with the engine's shared clips.</summary>
    public static void Build(AnimationController anim) => Build(anim, Motions.Of(anim.Engine));

    /// <summary>Declares the parameters and states on the alien's controller, playing <paramref name="motions"/>.</summary>
    public static void Build(AnimationController anim, Motions motions)
    {
        anim.AddFloat(P.X).AddFloat(P.Y);
        anim.AddBool(P.Crouch).AddBool(P.Shoot).AddBool(P.ShootNow);

        var layer = anim.AddLayer("Base");
        var move = layer.AddState(S.Move, motions.Move);
        layer.DefaultState = move;
        var crouch = layer.AddState(S.Crouch, motions.Crouch);
        var shoot = layer.AddState(S.Shoot, motions.Shoot);
        var fire = layer.AddState(S.ShootNow, motions.Fire);
        layer.AddState(S.Focus, motions.Hold);
        layer.AddState(S.FocusDeath, motions.Collapse);

        // Durations are fractions of the destination's length (Move's idle sway lasts 3 s).
        move.AddTransition(S.Crouch, 0.25f).When(P.Crouch);
        move.AddTransition(S.Shoot, 0.3f).When(P.Shoot);
        crouch.AddTransition(S.Shoot, 0.3f).When(P.Crouch, false).When(P.Shoot);
        crouch.AddTransition(S.Move, 0.08f).When(P.Crouch, false);
        shoot.AddTransition(S.ShootNow, 0.25f).When(P.ShootNow);
        shoot.AddTransition(S.Crouch, 0.25f).When(P.Crouch);
        shoot.AddTransition(S.Move, 0.08f).When(P.Shoot, false);
        fire.AddTransition(S.Shoot, 0.2f).When(P.ShootNow, false).When(P.Shoot);
        fire.AddTransition(S.Move, 0.08f).When(P.Shoot, false);
    }

    // ---- poses ----

    /// <summary>Euler rotations per bone plus an optional hips offset from the rest height.</summary>
    private sealed class Pose
    {
        public readonly Dictionary<HumanBone, Vector3> Rotations = new();
        public Vector3 HipsOffset;

        public Pose Set(HumanBone bone, float x, float y, float z)
        {
            Rotations[bone] = new Vector3(x, y, z);
            return this;
        }
    }

    private static readonly ImmutableArray<HumanBone> Animated =
    [
        HumanBone.Hips, HumanBone.Spine, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.RightUpperArm, HumanBone.LeftLowerArm, HumanBone.RightLowerArm,
        HumanBone.LeftUpperLeg, HumanBone.RightUpperLeg, HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg,
    ];

    private static float Wave(float phase, float offset = 0f) => MathF.Sin((phase + offset) * MathF.Tau);

    private static Pose Idle(float p) => new Pose { HipsOffset = new Vector3(0f, -0.01f * Wave(p), 0f) }
        .Set(HumanBone.Spine, 6f + 2f * Wave(p), 3f * Wave(p, 0.25f), 0f)
        .Set(HumanBone.Head, -4f - 3f * Wave(p, 0.1f), 8f * Wave(p, 0.3f), 4f * Wave(p, 0.5f))
        .Set(HumanBone.LeftUpperArm, 4f, 0f, -6f - 2f * Wave(p)).Set(HumanBone.RightUpperArm, 4f, 0f, 6f + 2f * Wave(p))
        .Set(HumanBone.LeftLowerArm, -12f - 4f * Wave(p, 0.2f), 0f, 0f).Set(HumanBone.RightLowerArm, -12f - 4f * Wave(p, 0.7f), 0f, 0f);

    // A slow, high-kneed stalk; the arms swing long and late.
    private static Pose Walk(float p, float stride)
    {
        var s = Wave(p);
        var lift = MathF.Max(0f, Wave(p, 0.25f));
        var liftOther = MathF.Max(0f, -Wave(p, 0.25f));
        return new Pose { HipsOffset = new Vector3(0f, -0.03f + 0.035f * MathF.Abs(Wave(p, 0.25f)), 0f) }
            .Set(HumanBone.Hips, 0f, 6f * s, 0f)
            .Set(HumanBone.Spine, 10f, -8f * s, 0f)
            .Set(HumanBone.Head, -8f, 4f * s, 0f)
            .Set(HumanBone.LeftUpperLeg, -30f * s * stride - 18f * lift, 0f, 0f)
            .Set(HumanBone.RightUpperLeg, 30f * s * stride - 18f * liftOther, 0f, 0f)
            .Set(HumanBone.LeftLowerLeg, 10f + 45f * lift, 0f, 0f)
            .Set(HumanBone.RightLowerLeg, 10f + 45f * liftOther, 0f, 0f)
            .Set(HumanBone.LeftUpperArm, 28f * Wave(p, 0.05f) * stride, 0f, -8f)
            .Set(HumanBone.RightUpperArm, -28f * Wave(p, 0.05f) * stride, 0f, 8f)
            .Set(HumanBone.LeftLowerArm, -18f, 0f, 0f).Set(HumanBone.RightLowerArm, -18f, 0f, 0f);
    }

    private static Pose SideStep(float p, float side)
    {
        var s = Wave(p);
        var lift = MathF.Max(0f, Wave(p, 0.25f));
        var liftOther = MathF.Max(0f, -Wave(p, 0.25f));
        return new Pose { HipsOffset = new Vector3(0f, -0.03f + 0.03f * MathF.Abs(s), 0f) }
            .Set(HumanBone.Spine, 8f, 0f, 6f * side)
            .Set(HumanBone.Head, -6f, 10f * side, -4f * side)
            .Set(HumanBone.LeftUpperLeg, -12f * lift, 0f, (-14f * s - 4f) * side)
            .Set(HumanBone.RightUpperLeg, -12f * liftOther, 0f, (-14f * s + 4f) * side)
            .Set(HumanBone.LeftLowerLeg, 8f + 30f * lift, 0f, 0f)
            .Set(HumanBone.RightLowerLeg, 8f + 30f * liftOther, 0f, 0f)
            .Set(HumanBone.LeftUpperArm, 6f, 0f, -14f - 6f * s).Set(HumanBone.RightUpperArm, 6f, 0f, 14f - 6f * s)
            .Set(HumanBone.LeftLowerArm, -20f, 0f, 0f).Set(HumanBone.RightLowerArm, -20f, 0f, 0f);
    }

    // Knees bent, spine curled, the long arms wrapped over the head.
    private static Pose Cower(float p) => new Pose { HipsOffset = new Vector3(0f, -0.42f - 0.01f * Wave(p), -0.1f) }
        .Set(HumanBone.Hips, 10f, 0f, 0f)
        .Set(HumanBone.Spine, 42f + 3f * Wave(p), 0f, 0f)
        .Set(HumanBone.Head, 20f, 6f * Wave(p), 0f)
        .Set(HumanBone.LeftUpperLeg, -85f, 0f, -10f).Set(HumanBone.RightUpperLeg, -85f, 0f, 10f)
        .Set(HumanBone.LeftLowerLeg, 105f, 0f, 0f).Set(HumanBone.RightLowerLeg, 105f, 0f, 0f)
        .Set(HumanBone.LeftUpperArm, -150f, 0f, -30f).Set(HumanBone.RightUpperArm, -150f, 0f, 30f)
        .Set(HumanBone.LeftLowerArm, -95f, 0f, 0f).Set(HumanBone.RightLowerArm, -95f, 0f, 0f);

    // Arms raised beside the glowing head, trembling.
    private static Pose Charge(float p) => new Pose { HipsOffset = new Vector3(0f, -0.05f, 0f) }
        .Set(HumanBone.Spine, -8f, 0f, 0f)
        .Set(HumanBone.Head, -14f, 0f, 3f * Wave(p))
        .Set(HumanBone.LeftUpperLeg, -8f, 0f, -8f).Set(HumanBone.RightUpperLeg, -8f, 0f, 8f)
        .Set(HumanBone.LeftLowerLeg, 14f, 0f, 0f).Set(HumanBone.RightLowerLeg, 14f, 0f, 0f)
        .Set(HumanBone.LeftUpperArm, -160f + 4f * Wave(p), 0f, -28f).Set(HumanBone.RightUpperArm, -160f - 4f * Wave(p), 0f, 28f)
        .Set(HumanBone.LeftLowerArm, -70f, 0f, 0f).Set(HumanBone.RightLowerArm, -70f, 0f, 0f);

    // The head thrust forward along the beam, the arms flung back and wide.
    private static Pose Fire(float p) => new Pose { HipsOffset = new Vector3(0f, -0.08f, -0.04f) }
        .Set(HumanBone.Spine, 18f + 2f * Wave(p), 0f, 0f)
        .Set(HumanBone.Head, -10f, 0f, 2f * Wave(p))
        .Set(HumanBone.LeftUpperLeg, -20f, 0f, -10f).Set(HumanBone.RightUpperLeg, 5f, 0f, 10f)
        .Set(HumanBone.LeftLowerLeg, 25f, 0f, 0f).Set(HumanBone.RightLowerLeg, 12f, 0f, 0f)
        .Set(HumanBone.LeftUpperArm, 40f, 0f, -55f - 3f * Wave(p)).Set(HumanBone.RightUpperArm, 40f, 0f, 55f + 3f * Wave(p))
        .Set(HumanBone.LeftLowerArm, -25f, 0f, 0f).Set(HumanBone.RightLowerArm, -25f, 0f, 0f);

    // Looming over the held hero, both arms reaching out to him.
    private static Pose Hold(float p) => new Pose { HipsOffset = new Vector3(0f, -0.04f, 0f) }
        .Set(HumanBone.Spine, 22f, 4f * Wave(p), 0f)
        .Set(HumanBone.Head, -18f, 0f, 5f * Wave(p, 0.3f))
        .Set(HumanBone.LeftUpperLeg, -10f, 0f, -6f).Set(HumanBone.RightUpperLeg, 10f, 0f, 6f)
        .Set(HumanBone.LeftLowerLeg, 15f, 0f, 0f).Set(HumanBone.RightLowerLeg, 15f, 0f, 0f)
        .Set(HumanBone.LeftUpperArm, -80f + 6f * Wave(p), 0f, -12f).Set(HumanBone.RightUpperArm, -80f - 6f * Wave(p), 0f, 12f)
        .Set(HumanBone.LeftLowerArm, -20f, 0f, 0f).Set(HumanBone.RightLowerArm, -20f, 0f, 0f);

    // Knees buckle, the body folds and sinks to the ground.
    private static AnimationClip CollapseClip()
    {
        var clip = new AnimationClip("AlienCollapse", 1.4f, loop: false);
        Write(clip, 0f, Hold(0f));
        Write(clip, 0.5f, new Pose { HipsOffset = new Vector3(0f, -0.45f, 0f) }
            .Set(HumanBone.Spine, 40f, 0f, 0f).Set(HumanBone.Head, 30f, 0f, 10f)
            .Set(HumanBone.LeftUpperLeg, -70f, 0f, -10f).Set(HumanBone.RightUpperLeg, -60f, 0f, 10f)
            .Set(HumanBone.LeftLowerLeg, 110f, 0f, 0f).Set(HumanBone.RightLowerLeg, 100f, 0f, 0f)
            .Set(HumanBone.LeftUpperArm, 10f, 0f, -20f).Set(HumanBone.RightUpperArm, 10f, 0f, 20f)
            .Set(HumanBone.LeftLowerArm, -10f, 0f, 0f).Set(HumanBone.RightLowerArm, -10f, 0f, 0f));
        Write(clip, 1.4f, new Pose { HipsOffset = new Vector3(0f, -0.95f, 0.2f) }
            .Set(HumanBone.Hips, 80f, 0f, 0f).Set(HumanBone.Spine, 10f, 0f, 0f).Set(HumanBone.Head, 20f, 30f, 0f)
            .Set(HumanBone.LeftUpperLeg, -80f, 0f, -15f).Set(HumanBone.RightUpperLeg, -95f, 0f, 15f)
            .Set(HumanBone.LeftLowerLeg, 60f, 0f, 0f).Set(HumanBone.RightLowerLeg, 90f, 0f, 0f)
            .Set(HumanBone.LeftUpperArm, -20f, 0f, -70f).Set(HumanBone.RightUpperArm, -10f, 0f, 80f)
            .Set(HumanBone.LeftLowerArm, -15f, 0f, 0f).Set(HumanBone.RightLowerArm, -20f, 0f, 0f));
        return clip;
    }

    // ---- clips from poses ----

    private static AnimationClip Cycle(string name, float length, Func<float, Pose> pose, int keys = 8)
    {
        var clip = new AnimationClip(name, length, loop: true);
        for (var i = 0; i < keys; i++) Write(clip, length * i / keys, pose((float)i / keys));
        return clip;
    }

    // Every animated bone is keyed in every clip (at rest when the pose leaves it out), so blends stay whole.
    private static void Write(AnimationClip clip, float time, Pose pose)
    {
        foreach (var bone in Animated) clip.Key(bone, time, pose.Rotations.GetValueOrDefault(bone));
        clip.KeyPosition(HumanBone.Hips, time, AlienRig.HipsRest + pose.HipsOffset);
    }
}
