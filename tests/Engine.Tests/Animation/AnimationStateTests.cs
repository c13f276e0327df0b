/*
 * Tests the state machine of the animation controller: which state is current, which is fading in,
 * when transitions fire and how often entries are reported. Most tests use the rig from
 * Locomotion, set parameters or call Play and CrossFade, then advance a chosen number of frames
 * and read the state info or the spine's pitch. Cross-fade and transition durations are fractions
 * of the target state's length, so seconds follow from the clip lengths in Locomotion. The frame
 * length passed to TestEngine.Create decides how many steps a fade takes.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class AnimationStateTests
{
    /// <summary>
    /// Idle comes first and is therefore the starting state. The spine pitches of 0, 20 and 40 make
    /// the fade weight readable from the pose. The Walk transition lasts 0.25 × 2 s = 0.5 s, the
    /// way back 0.25 × 1 s = 0.25 s. Run has no transitions, so tests reach it by CrossFade or
    /// Play.
    /// </summary>
    private static AnimationController Locomotion(GameEngine e, out EntryCounter idleEntries, out EntryCounter walkEntries)
    {
        var (_, a) = TestRig.Create(e);
        a.AddBool("walk").AddFloat("moveY");
        var layer = a.AddLayer("Base");
        var idle = layer.AddState("Idle", TestRig.Pose("idle", HumanBone.Spine, 0f, 1f));
        var walk = layer.AddState("Walk", TestRig.Pose("walk", HumanBone.Spine, 20f, 2f)).Tagged("Moving");
        layer.AddState("Run", TestRig.Pose("run", HumanBone.Spine, 40f, 2f)).Tagged("Stop");
        idle.AddTransition("Walk", 0.25f).When("walk");
        walk.AddTransition("Idle", 0.25f).When("walk", false);
        idleEntries = idle.AddBehaviour(new EntryCounter());
        walkEntries = walk.AddBehaviour(new EntryCounter());
        return a;
    }

    [Fact]
    public void CrossFade_ReportsTargetAsNextState_UntilItsFractionOfTheTargetLengthHasPassed()
    {
        using var e = TestEngine.Create(out var run, 0.25f);
        var a = Locomotion(e, out _, out _);
        run.Step();
        a.CrossFade("Run", 0.5f); // Run is 2 s long: a 1 s fade

        // Three frames make 0.75 s of the 1 s fade, so Idle stays current and Run stays next
        // throughout.
        for (var frame = 1; frame <= 3; frame++)
        {
            run.Step();
            Assert.True(a.IsInTransition(0));
            Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
            Assert.True(a.GetNextStateInfo(0).IsName("Run"));
            Assert.True(TestRig.InState(a, 0, "Run"));
            Assert.True(TestRig.InState(a, 0, "Idle"));
            Assert.True(TestRig.InTag(a, 0, "Stop"));
        }
        // The fourth frame completes the fade. Run becomes current, no next state is left, and Run
        // has played 1 s of its 2 s.
        run.Step();
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Run"));
        Assert.False(a.GetNextStateInfo(0).IsValid);
        Assert.False(TestRig.InState(a, 0, "Idle"));
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4); // it ran from the start of the fade
    }

    [Fact]
    public void CrossFade_IsVisibleAtOnce_BeforeAnyFrameAdvances()
    {
        using var e = TestEngine.Create(out var run);
        var a = Locomotion(e, out _, out _);
        run.Step();
        a.CrossFade("Walk", 0.1f);
        // There is no step between the call and these checks: game code may ask for the state in
        // the same frame. Idle is still current, so the Moving tag is found through the next
        // state.
        Assert.True(TestRig.InState(a, 0, "Walk"));
        Assert.True(TestRig.InTag(a, 0, "Moving"));
        Assert.False(a.GetCurrentStateInfo(0).IsTag("Moving"));
    }

    [Fact]
    public void BoolParameter_DrivesTransitionsBothWays_AndPoseFollowsTheFade()
    {
        using var e = TestEngine.Create(out var run, 0.125f);
        var a = Locomotion(e, out _, out _);
        var spine = a.GetBoneTransform(HumanBone.Spine)!;
        run.Step(3);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.False(a.IsInTransition(0));

        a.SetBool("walk", true);
        run.Step(); // the transition is taken: its 0.5 s fade begins at weight 0
        Assert.True(a.GetNextStateInfo(0).IsName("Walk"));
        Assert.Equal(0f, TestRig.Pitch(spine), 2);
        // One frame is 0.125 s of the 0.5 s fade, weight 0.25, so the pitch is 20 × 0.25 = 5.
        // Three more frames complete it.
        run.Step();
        Assert.Equal(5f, TestRig.Pitch(spine), 1);
        run.Step(3);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.Equal(20f, TestRig.Pitch(spine), 2);

        a.SetBool("walk", false);
        // One frame takes the transition and two run its 0.25 s fade, so five leave some to spare.
        run.Step(5);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, TestRig.Pitch(spine), 2);
    }

    [Fact]
    public void TransitionWithExitTime_WaitsForTheSourceToFinish_AndOneWithoutConditionsLeavesAtItsEnd()
    {
        using var e = TestEngine.Create(out var run, 0.25f);
        var (_, a) = TestRig.Create(e);
        a.AddFloat("speed");
        var layer = a.AddLayer("Base");
        var idle = layer.AddState("Idle", TestRig.Pose("idle", HumanBone.Spine, 0f));
        var shot = layer.AddState("Shot", new AnimationClip("shot", 1f, loop: false).Key(HumanBone.Spine, 0f, Vector3.Zero));
        layer.AddState("Reload", TestRig.Pose("reload", HumanBone.Spine, 10f));
        // No condition and no exit time: the transition waits for the end of the 1 s clip, which
        // the fourth frame after Play reaches.
        shot.AddTransition("Idle", 0f);
        // The exit time is in lengths of the source state. At 1.5 it lies in the second round of
        // the 1 s Idle clip, so the state's time must count on past 1.
        idle.AddTransition("Reload", 0f).WhenGreater("speed", 0.5f).AtExitTime(1.5f);

        run.Step();
        a.Play("Shot");
        run.Step(3);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Shot"));
        run.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));

        a.SetFloat("speed", 1f);
        run.Step(5); // Idle time 1.25: the condition holds but the exit time does not
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        run.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Reload"));
    }

    [Fact]
    public void CrossFadeBack_DuringAFade_TurnsItRoundWithoutAJump()
    {
        using var e = TestEngine.Create(out var run, 0.125f);
        var a = Locomotion(e, out _, out _);
        var spine = a.GetBoneTransform(HumanBone.Spine)!;
        run.Step();
        // Keeps the condition for Walk's own transition back to Idle false, so the explicit
        // cross-fades alone decide what happens.
        a.SetBool("walk", true);
        a.CrossFade("Walk", 0.5f); // 1 s
        run.Step(4);
        Assert.Equal(10f, TestRig.Pitch(spine), 1);
        // Idle still has weight 0.5 and goes on from there. One frame adds 0.125 / 0.5 = 0.25, so
        // Walk keeps 0.25 and the pitch is 20 × 0.25 = 5.
        a.CrossFade("Idle", 0.5f); // 0.5 s, already half way back
        run.Step();
        Assert.Equal(5f, TestRig.Pitch(spine), 1);
        Assert.True(a.GetNextStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void StateEntered_FiresOncePerEntry_ForDefaultTransitionPlayAndCrossFade()
    {
        using var e = TestEngine.Create(out var run);
        var a = Locomotion(e, out var idle, out var walk);
        run.Step();
        Assert.Equal(new[] { ("Idle", 0) }, idle.Entries);

        a.SetBool("walk", true);
        // Ten frames are far longer than either fade, so the states have settled before the next
        // change and a repeated report would show up in the count.
        run.Step(10);
        Assert.Single(walk.Entries);

        a.SetBool("walk", false);
        run.Step(10);
        a.SetBool("walk", true);
        run.Step(10);
        Assert.Equal(2, walk.Entries.Count);
        Assert.Equal(2, idle.Entries.Count);

        a.Play("Walk"); // playing the playing state starts it again: a new entry
        a.CrossFade("Walk", 0.2f); // already playing alone: nothing
        run.Step();
        Assert.Equal(3, walk.Entries.Count);

        a.CrossFade("Idle", 0.5f);
        a.CrossFade("Idle", 0.5f); // already fading in: nothing
        run.Step();
        Assert.Equal(3, idle.Entries.Count);
    }

    [Fact]
    public void StateEntered_RunsAfterUpdatesOfTheFrame_AndMayPlayAnotherState()
    {
        using var e = TestEngine.Create(out var run);
        var a = Locomotion(e, out var idle, out var walk);
        // Calls back into the controller while it is still reporting the entry to Walk. The entry
        // must count once, and Run must be current by the end of the same frame.
        walk.OnEntered = c => c.Play("Run");
        var j = new List<string>();
        a.Object.AddComponent(new Recorder { Journal = j, Label = "r" });
        idle.OnEntered = _ => j.Add("idle entered");
        run.Step();
        // The recorder sits on the controller's object. The entry is reported between its update
        // and its late update, so a late update already sees what the entry did.
        Assert.Equal(new[] { "r:enabled", "r:start", "r:update", "idle entered", "r:late" }, j);

        a.Play("Walk");
        run.Step();
        Assert.Single(walk.Entries);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void UnknownNames_LogOneWarningEach_AndAreIgnored()
    {
        using var e = TestEngine.Create(out var run);
        var a = Locomotion(e, out _, out _);
        run.Step();
        // Four different mistakes, made three times over, give twelve calls but four warnings: a
        // repeated mistake is not logged again.
        for (var i = 0; i < 3; i++)
        {
            a.SetFloat("speedd", 2f);
            a.SetFloat("walk", 1f); // a bool, not a float
            a.Play("Jump");
            a.SetLayerWeight(5, 1f);
        }
        // An unknown float reads as 0, and the bool keeps its value because a float write does not
        // convert.
        Assert.Equal(0f, a.GetFloat("speedd"));
        Assert.False(a.GetBool("walk"));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(4, e.Log.Recent.Count(l => l.StartsWith("[warn] Animation controller on 'Body'")));
    }

    [Fact]
    public void Play_LooksTheNameUpAcrossLayers()
    {
        using var e = TestEngine.Create(out var run);
        var (_, a) = TestRig.Create(e);
        a.AddLayer("Base").AddState("Idle");
        var upper = a.AddLayer("Upper");
        upper.AddState("Non");
        upper.AddState("Aim");
        run.Step();
        // No layer is given. Aim exists on layer 1, so that layer changes and the base layer keeps
        // its state.
        a.Play("Aim");
        Assert.True(a.GetCurrentStateInfo(1).IsName("Aim"));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// Four frames of 0.25 s are 1 s of real time, and Idle is 1 s long, so the normalised time
    /// equals the seconds the controller counted.
    /// </summary>
    [Theory]
    [InlineData(AnimationUpdateMode.Scaled, 0f, 0f)]
    [InlineData(AnimationUpdateMode.Unscaled, 0f, 1f)]
    [InlineData(AnimationUpdateMode.Scaled, 0.25f, 0.25f)]
    [InlineData(AnimationUpdateMode.Unscaled, 0.25f, 1f)]
    public void UpdateMode_ChoosesScaledOrRealTime(AnimationUpdateMode mode, float timeScale, float expected)
    {
        using var e = TestEngine.Create(out var run, 0.25f);
        var a = Locomotion(e, out _, out _);
        a.UpdateMode = mode;
        e.Time.TimeScale = timeScale;
        run.Step(4);
        Assert.Equal(expected, a.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void DisabledController_DoesNotAdvance_AndLeavesThePose()
    {
        using var e = TestEngine.Create(out var run, 0.25f);
        var a = Locomotion(e, out _, out _);
        var spine = a.GetBoneTransform(HumanBone.Spine)!;
        // Without this, Walk's transition to Idle would have its condition met and the test would
        // not stay in Walk.
        a.SetBool("walk", true);
        a.Play("Walk");
        run.Step();
        a.Enabled = false;
        // A rotation that no clip produces shows whether the disabled controller still writes to
        // the bone.
        spine.LocalRotation = Mathx.Euler(70f, 0, 0);
        run.Step(4);
        Assert.Equal(0.125f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(70f, TestRig.Pitch(spine), 2);
        a.Enabled = true;
        // The clock goes on from 0.125, not from the real time that passed while disabled: one
        // more frame gives 0.5 s of 2 s, or 0.25. The pose overwrites the 70 degrees.
        run.Step();
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(20f, TestRig.Pitch(spine), 2);
    }
}
