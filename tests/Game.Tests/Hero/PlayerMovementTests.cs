/*
 * Pins down how the player component turns scripted sticks and buttons into motion, turning,
 * animation parameters, footstep sound, hand IK and bone weights. Each test makes its own
 * HeroFixture, sets input, steps whole frames and compares the outcome with numbers worked out
 * from the frame time. Input takes effect only when a frame is stepped, so the order of setting
 * and stepping is part of what is tested.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Hero;

public class PlayerMovementTests
{
    [Fact]
    public void ReleasedStick_KeepsWalkingFor0_2s_AndMoveYFollowsTheSmoothedStick()
    {
        using var f = new HeroFixture();
        f.Input.SetAxis("Vertical", 1f);
        // One second is ample for the smoothed stick to reach 1, so the next frame gives the
        // full-speed step that later frames are scaled against.
        f.Run.StepSeconds(1f);
        Assert.Equal(1f, f.Anim.GetFloat(HeroParams.MoveY), 4);
        var full = f.StepFrame();
        Assert.Equal(HeroFixture.Speed * f.DeltaTime, full, 3);

        f.Input.SetAxis("Vertical", 0f);
        var walking = 0;
        for (var i = 1; i <= 20; i++)
        {
            var step = f.StepFrame();
            // The stick loses 5 / 60 = 1/12 per frame, so it is 11/12 after the first frame and
            // reaches 0 on the twelfth.
            var smoothed = MathF.Max(0f, 1f - 5f * f.DeltaTime * i);
            // The stick value eases off at 5 per second; "moveY" is allowed 15 per second, so it tracks it exactly.
            Assert.Equal(smoothed, f.Anim.GetFloat(HeroParams.MoveY), 3);
            Assert.Equal(smoothed * full, step, 3);
            // The threshold separates rounding noise from walking: the smallest real step, on
            // frame eleven, is 1/12 of 0.0667, about 0.0056.
            if (step > 1e-3f) walking++;
        }
        Assert.Equal(11, walking); // 0.2 s at 60 frames per second: eleven frames of easing walk, then standing still

        // "moveY" itself never jumps faster than 15 per second.
        f.Anim.SetFloat(HeroParams.MoveY, 1f);
        // The smoothed stick is already 0 here, so only the parameter's own limit shows: one frame
        // takes it from 1 down by 15 / 60 to 0.75.
        f.Run.Step();
        Assert.Equal(1f - 15f * f.DeltaTime, f.Anim.GetFloat(HeroParams.MoveY), 4);
    }

    [Fact]
    public void DiagonalFullDeflection_CoversRootTwoTimesThePlayerSpeedPerSecond()
    {
        using var f = new HeroFixture();
        f.Input.SetAxis("Horizontal", 1f).SetAxis("Vertical", 1f);
        // Lets the smoothed sticks reach full deflection before the measured second begins.
        f.Run.StepSeconds(0.5f);
        var start = f.Position;
        f.Run.StepSeconds(1f);
        var moved = f.Position - start;
        // The two axes are not normalised together, so the expected speed is 1.414 * 4, about 5.66
        // units per second.
        Assert.Equal(MathF.Sqrt(2f) * HeroFixture.Speed, new Vector2(moved.X, moved.Z).Length(), 1);
        Assert.Equal(moved.X, moved.Z, 2); // along the shoot centre's heading: right and forward alike
    }

    [Fact]
    public void StopTaggedState_StillTurnsAndFalls_ButDoesNotMoveSideways()
    {
        // Starting three units up keeps the hero in the air, so gravity can be seen working while
        // sideways movement is blocked.
        using var f = new HeroFixture(start: new Vector3(0f, 3f, 0f));
        f.Run.Step();
        f.Anim.Play("Land", 0);
        f.Input.SetAxis("Horizontal", 1f);
        var start = f.Position;
        f.Run.StepSeconds(0.5f);
        Assert.Equal(start.X, f.Position.X, 4);
        Assert.Equal(start.Z, f.Position.Z, 4);
        Assert.True(f.Position.Y < start.Y - 0.5f, $"gravity still pulls: {f.Position.Y}");
        // Half a second at that rate gives about 40 degrees; the range leaves room for the stick
        // easing in.
        Assert.InRange(f.Yaw, 30f, 45f); // turning right at 80 degrees per second
    }

    [Fact]
    public void AimingWithTheStickAtRest_TurnsTowardsTheAimYawPlusAimOffset()
    {
        using var f = new HeroFixture();
        f.ShootCenter.EulerAngles = new Vector3(0f, 60f, 0f);
        f.Run.Step();
        f.Input.Tap("Aim");
        f.Run.Step(); // the aim step comes after this frame's movement step
        Assert.True(f.Player.aiming);
        // Pressing aim does not turn the hero in the same frame, because movement has already run
        // by the time aiming becomes true.
        Assert.Equal(0f, f.Yaw, 3);
        f.Run.Step();
        var early = f.Yaw;
        Assert.InRange(early, 0.01f, 5f); // the turn starts slowly
        f.Run.StepSeconds(2f);
        // The aim yaw is 60 and the hero settles at 70, so the aim offset contributes 10 degrees.
        Assert.Equal(70f, f.Yaw, 1);
    }

    [Fact]
    public void WalkingOffALedge_StoredVerticalSpeedGainsGravity_IsScaledBySpeed_ThenClamped()
    {
        using var f = new HeroFixture(start: new Vector3(0f, 50f, 0f), withGround: false);
        f.Input.SetAxis("Vertical", 1f); // never both sticks at 0, so the no-input decay stays out of it
        var dt = f.DeltaTime;
        var v = 0f;
        var y = 50f;
        var reachedClamp = false;
        for (var i = 0; i < 12; i++)
        {
            f.Run.Step();
            // Speed multiplies the stored value again on each frame, so it grows fast: at 60
            // frames per second it runs -0.533, -2.667, then -11.2.
            v = (v - 8f * dt) * HeroFixture.Speed;
            y += v * dt;
            // The clamp comes after the move, so the third frame still falls by 11.2 * dt although
            // only -8 is stored. Swapping these two steps would break the expected heights.
            v = Math.Clamp(v, -8f, 0f);
            reachedClamp |= v == -8f;
            Assert.Equal(y, f.Position.Y, 3);
            Assert.Equal(v, f.Player.MoveDirection.Y, 4);
        }
        Assert.True(reachedClamp);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Footsteps_AreDrivenWhenAssigned_AndSkippedWhenNot(bool assigned, bool running)
    {
        using var f = new HeroFixture();
        // Offsets that bring the pitch (speed + offset) into the emitter's range at these speeds.
        f.Player.footstepFix = new Vector3(-4.5f, -3.5f, 0.8f);
        AudioEmitter? steps = null;
        if (assigned) f.Player.footsteps = steps = f.Hero.AddComponent<AudioEmitter>();
        f.Input.SetAxis("Vertical", 1f);
        if (running) f.Input.Hold("Run");
        f.Run.StepSeconds(1f);
        Assert.True(f.Position.Z > 2f);
        // Without an emitter the test only shows that walking works with footsteps left
        // unassigned.
        if (steps == null) return;
        Assert.Equal(running, f.Anim.GetBool(HeroParams.Run));
        Assert.Equal(0.8f, steps.Volume, 2);
        var speed = new Vector3(f.Mover.Velocity.X, 0f, f.Mover.Velocity.Z).Length();
        Assert.Equal(speed + (running ? -4.5f : -3.5f), steps.Pitch, 3);

        f.Input.SetAxis("Vertical", 0f);
        f.Run.StepSeconds(1f);
        // The volume fades once the hero stands still, so it is compared with a small limit and
        // not with exact zero.
        Assert.True(steps.Volume < 0.01f);
    }

    [Fact]
    public void Focusing_HidesTheGun_ShowsTheHint_SetsFocus_AndStandsStill()
    {
        using var f = new HeroFixture();
        f.Input.Tap("Aim");
        f.Run.Step();
        Assert.True(f.Player.aiming);
        Assert.True(f.Gun.ActiveSelf);
        Assert.False(f.Hint.ActiveSelf);

        // Set while aiming is on and just before the stick is pushed, so the test shows that
        // focusing both cancels aiming and overrides movement.
        f.Player.isFocusing = true;
        f.Input.SetAxis("Vertical", 1f);
        var start = f.Position;
        f.Run.StepSeconds(0.5f);
        Assert.False(f.Gun.ActiveSelf);
        Assert.True(f.Hint.ActiveSelf);
        Assert.True(f.Anim.GetBool(HeroParams.Focus));
        Assert.False(f.Player.aiming);
        Assert.Equal(start, f.Position);

        f.Player.isFocusing = false;
        // A single frame is enough to restore the gun, the hint and the animation flag.
        f.Run.Step();
        Assert.True(f.Gun.ActiveSelf);
        Assert.False(f.Hint.ActiveSelf);
        Assert.False(f.Anim.GetBool(HeroParams.Focus));
    }

    [Fact]
    public void HandIk_PinsTheRightHandToTheGun_AndLetsGoAtOnceWhenHeld()
    {
        using var f = new HeroFixture();
        // Turned on before the first step, since the hand goals are expected to be set within that
        // same frame.
        f.Anim.GetLayer(0).IkPass = true;
        var grip = f.Engine.CreateObject("Grip").Transform;
        grip.Position = new Vector3(0.3f, 1.2f, 0.4f);
        f.Player.rightHandPos = grip;
        f.Run.Step();
        Assert.Equal(grip.Position, f.Anim.GetIKPosition(IkGoal.RightHand));
        Assert.Equal(1f, f.Anim.GetIKPositionWeight(IkGoal.RightHand));
        Assert.Equal(1f, f.Anim.GetIKRotationWeight(IkGoal.RightHand));

        f.Player.isFocusing = true;
        // Both weights must fall from 1 to 0 in this one frame; a gradual release would fail here.
        f.Run.Step();
        Assert.Equal(0f, f.Anim.GetIKPositionWeight(IkGoal.RightHand));
        Assert.Equal(0f, f.Anim.GetIKRotationWeight(IkGoal.RightHand));
    }

    [Fact]
    public void BoneOverrideWeights_FollowRunningAimingAndIdle()
    {
        using var f = new HeroFixture();
        // Played by hand, since the fixture sets up states but no transitions between them.
        f.Anim.Play("Run", 0);
        f.Input.SetAxis("Vertical", 1f).Hold("Run");
        f.Run.StepSeconds(2f);
        Assert.True(f.Anim.GetBool(HeroParams.Run));
        Assert.True(f.RunFix.weight > 0.99f);
        Assert.True(f.Fixer.behaviors[4].RotationWeight < 0.01f);

        f.Input.Release("Run").SetAxis("Vertical", 0f).Tap("Aim");
        // The override weights approach their targets gradually, hence two seconds and limits of
        // 0.99 and 0.01 instead of exact values.
        f.Run.StepSeconds(2f);
        Assert.True(f.RunFix.weight < 0.01f);
        Assert.Equal(1f, f.Anim.GetLayerWeight(1), 4);
        Assert.Equal(1f, f.Anim.GetLayerWeight(2), 4);
        Assert.True(f.Fixer.behaviors[3].RotationWeight > 0.99f); // follows the aiming layer
        Assert.True(f.Fixer.behaviors[4].RotationWeight > 0.99f); // standing still while aiming
    }
}
