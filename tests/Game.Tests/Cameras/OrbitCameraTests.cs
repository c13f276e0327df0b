/*
 * Exercises the orbit camera from the outside: a test builds a CameraRig, feeds it input or player
 * state, steps whole frames and reads the camera (Cam), the rig's transform or the stored
 * settings. Tests that turn the view by mouse or touch call Settle first, because look input has
 * no effect until StartSmooth passes 25. Input is given before a Step and its effect read after
 * it. Some state, such as the pitch range, acts one frame after it was set, so the number and
 * order of the Steps is part of what is checked.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Cameras;

public class OrbitCameraTests
{
    /// <summary>
    /// Maps an Euler angle from [0, 360) to (−180, 180], so 350 becomes −10 and 180 stays. Without
    /// it a slight look upwards would compare as a huge pitch.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// Settles the rig, moves the mouse once by (200, −50) pixels and samples the rig's (pitch, yaw) every
    /// 1/6 s for 1.5 s. At 10 degrees per axis unit (10 pixels) that asks for 200 degrees more yaw and 50 more pitch (clamped to 45).
    /// </summary>
    private static (float CamYaw, float CamPitch, float Yaw, float Pitch, Vector2[] Samples) TurnOnce(float fps)
    {
        using var rig = new CameraRig(heroYaw: 30f, frameTime: 1f / fps);
        rig.Settle();
        float yaw = rig.Cam.yaw, pitch = rig.Cam.pitch;
        rig.Input.MoveMouse(new Vector2(200f, -50f));
        var samples = new Vector2[9];
        for (var i = 0; i < samples.Length; i++)
        {
            // At 30, 60 and 144 frames per second this is 5, 10 and 24 frames, each exactly 1/6 s,
            // so sample i stands for the same moment at every rate.
            rig.Run.Step((int)MathF.Round(fps / 6f));
            samples[i] = new Vector2(Signed(rig.RigEuler.X), rig.RigEuler.Y);
        }
        return (rig.Cam.yaw, rig.Cam.pitch, yaw, pitch, samples);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void RotationSmoothing_ConvergesOnTheWantedAngles_WithoutPassingThem(float fps)
    {
        var (camYaw, camPitch, yaw, pitch, samples) = TurnOnce(fps);
        Assert.Equal(yaw + 200f, camYaw, 3);
        // Compared exactly, since the clamp returns the limit itself, while the yaw is a sum and
        // gets three decimals of tolerance.
        Assert.Equal(45f, camPitch);
        // Yaw is reported in [0, 360): unwrap it against the start.
        var unwrapped = new float[samples.Length];
        // A sample more than 1 degree below the start must have passed 360, so a full turn is
        // added. The 1 degree of slack keeps rounding noise at the start from being taken for a
        // wrap.
        for (var i = 0; i < samples.Length; i++)
            unwrapped[i] = samples[i].Y < yaw - 1f ? samples[i].Y + 360f : samples[i].Y;
        // Starts from the angles before the mouse moved, so the first sample is held to the same
        // rule as the later ones: no step back and no overshoot.
        var previous = new Vector2(pitch, yaw);
        for (var i = 0; i < samples.Length; i++)
        {
            Assert.True(unwrapped[i] >= previous.Y - 1e-3f && unwrapped[i] <= yaw + 200f + 1e-3f, $"yaw {unwrapped[i]} at sample {i}");
            Assert.True(samples[i].X >= previous.X - 1e-3f && samples[i].X <= 45f + 1e-3f, $"pitch {samples[i].X} at sample {i}");
            previous = new Vector2(samples[i].X, unwrapped[i]);
        }
        // After 1/6 s the turn must have covered between 50 and 190 of its 200 degrees, which
        // rules out both a stalled rig and one that snaps to the target.
        Assert.InRange(unwrapped[0], yaw + 50f, yaw + 190f); // moving, not jumping
        Assert.Equal(yaw + 200f, unwrapped[^1], 1);
        Assert.Equal(45f, samples[^1].X, 1);
    }

    [Fact]
    public void RotationSmoothing_GivesTheSameTurnAt30And144FramesPerSecond()
    {
        var slow = TurnOnce(30f);
        var fast = TurnOnce(144f);
        for (var i = 0; i < slow.Samples.Length; i++)
        {
            // The third argument is a float, so it is a tolerance in degrees and not a number of
            // decimals. Yaw gets the wider one because it turns much further than pitch.
            Assert.Equal(slow.Samples[i].X, fast.Samples[i].X, 0.5f);
            Assert.Equal(slow.Samples[i].Y, fast.Samples[i].Y, 2f);
        }
    }

    [Fact]
    public void StartUpBlend_IgnoresLookInput_UntilItPasses25()
    {
        using var rig = new CameraRig(heroYaw: 30f);
        // Ten frames of 50 pixels each would be 500 degrees of yaw if they counted. The loop also
        // requires that StartSmooth is still at or below 25 in each of these frames.
        for (var i = 0; i < 10; i++)
        {
            rig.Input.MoveMouse(new Vector2(50f, 50f));
            rig.Run.Step();
            Assert.True(rig.Cam.StartSmooth <= 25f);
            Assert.Equal(30f, rig.Cam.yaw, 4);
            Assert.Equal(0f, rig.Cam.pitch);
        }
        rig.Settle();
        rig.Input.MoveMouse(new Vector2(10f, 0f));
        rig.Run.Step();
        // 30 + 10: only the movement made after Settle counts, so the earlier input was dropped
        // and not saved up for later.
        Assert.Equal(40f, rig.Cam.yaw, 4);
        // Locked to the player from then on: right of it by the offset's x and above it by its y.
        var hero = rig.Hero.Transform.Position;
        // The offset's z plays no part in the rig's own position. The height is added along the
        // world's up axis, so pitch does not change it.
        Assert.Equal(hero + rig.Rig.Transform.Right * 0.5f + Vector3.UnitY * 1.6f, rig.Rig.Transform.Position);
    }

    /// <summary>
    /// The position after the drag decides, and it must be strictly greater than 640: 600 + 40
    /// lands on the limit and does nothing, while 641 already turns the view.
    /// </summary>
    [Theory]
    [InlineData(600f, 40f, 0f, 0f, 0f)]  // ends exactly at half the width (640): no turn
    [InlineData(640f, 0f, 20f, 0f, 0f)]
    [InlineData(641f, 0f, 20f, 0f, -8f)] // y movement ÷ −2.5
    [InlineData(700f, 20f, 0f, 10f, 0f)] // x movement × 0.5
    [InlineData(100f, 20f, 20f, 0f, 0f)] // the left half is the joystick's
    public void TouchLook_UsesOnlyTouchesRightOfHalfTheScreenWidth(float x, float dx, float dy, float yawDelta, float pitchDelta)
    {
        using var rig = new CameraRig(mobile: true);
        rig.Settle();
        float yaw = rig.Cam.yaw, pitch = rig.Cam.pitch;
        // The finger goes down in a frame of its own. The angles were read before it, so the
        // expected change also requires that the touch alone turns nothing.
        rig.Input.PutTouch(1, new Vector2(x, 300f));
        rig.Run.Step();
        rig.Input.DragTouch(1, new Vector2(dx, dy));
        rig.Run.Step();
        Assert.Equal(yaw + yawDelta, rig.Cam.yaw, 4);
        Assert.Equal(pitch + pitchDelta, rig.Cam.pitch, 4);
    }

    [Fact]
    public void TwoFingersOnTheRightHalf_BothTurnInTheSameFrame_ScaledByTheStoredSensitivity()
    {
        using var rig = new CameraRig(mobile: true, stored: s => s.SetFloat("sensitive", 2f));
        rig.Settle();
        Assert.Equal(2f, rig.Cam.Sensitivity);
        float yaw = rig.Cam.yaw, pitch = rig.Cam.pitch;
        rig.Input.PutTouch(1, new Vector2(700f, 300f)).PutTouch(2, new Vector2(900f, 300f));
        rig.Run.Step();
        rig.Input.DragTouch(1, new Vector2(20f, 0f)).DragTouch(2, new Vector2(10f, -10f));
        rig.Run.Step();
        // Both drags add up: 20 + 10 = 30 pixels × 0.5 × sensitivity 2 = 30 degrees. Using one
        // finger only would give 20 or 10.
        Assert.Equal(yaw + 2f * 0.5f * 30f, rig.Cam.yaw, 4);
        // Only the second finger moves in y: −10 ÷ −2.5 = 4 degrees, doubled by the sensitivity to
        // 8.
        Assert.Equal(pitch + 2f * 4f, rig.Cam.pitch, 4);
    }

    [Fact]
    public void PitchRange_IsMinus40To85OnTheFirstFrame_ThenWhatTheLastFrameLeft()
    {
        using var rig = new CameraRig();
        // The writer puts a pitch straight into the camera, so the clamp can be tested without
        // look input and therefore from the very first frame, without Settle.
        var writer = rig.Engine.CreateObject("Writer").AddComponent(new PitchWriter { Cam = rig.Cam });
        void Frame(float wanted, float expected)
        {
            writer.Pitch = wanted;
            rig.Run.Step();
            Assert.Equal(expected, rig.Cam.pitch);
        }

        // 80 fits under the starting limit of 85. That frame leaves the range −40 to 45 behind, so
        // the same request ends at 45 one frame later.
        Frame(80f, 80f);
        Frame(80f, 45f);
        Frame(-60f, -40f);
        rig.Player.aiming = true;
        Frame(80f, 45f); // this frame's range was left by a frame without aim
        Frame(80f, 30f);
        Frame(-30f, -20f);
        rig.Player.aiming = false;
        // Leaving aim lags by one frame too: −50 first stops at the aim limit of −20 and reaches
        // −40 only in the next frame.
        Frame(-50f, -20f);
        Frame(-50f, -40f);
    }

    [Fact]
    public void HeldView_LooksAtTheAlien_PitchAndYawComeFromTheRig_AndRecoilIsOverwritten()
    {
        using var rig = new CameraRig(heroYaw: 30f);
        rig.Settle();
        // Look input lets yaw grow past 360. Two extra turns make it visible below that the held
        // view replaces yaw with the rig's Euler angle instead of adding to it.
        rig.Cam.yaw += 720f; // full turns accumulated so far
        rig.Run.Step();
        var alien = rig.Engine.CreateObject("Alien").Transform;
        alien.Position = rig.Rig.Transform.Position + new Vector3(0f, 6f, 6f); // above: the rig looks upwards
        rig.Cam.lastAlien = alien;
        rig.Player.isFocusing = true;

        rig.Run.StepSeconds(1f);
        var euler = rig.RigEuler;
        Assert.InRange(euler.X, 300f, 360f);
        // The rig looks upwards, yet the stored pitch is the lower limit of the view: an Euler x
        // of 315, say, is clamped as 315 and not as −45, which gives 45.
        Assert.Equal(45f, rig.Cam.pitch); // Euler x just below 360, clamped to (−40, 45)
        Assert.Equal(euler.Y, rig.Cam.yaw, 3);
        Assert.InRange(rig.Cam.yaw, 0f, 360f);
        Assert.Equal(new Vector3(0f, 2f, 4f), rig.Cam.currentOffset);
        Assert.Equal(-15f, rig.Cam.FovBias);

        rig.Cam.Recoil();
        // Recoil changes yaw at once, outside a frame. The next held frame copies the rig's angles
        // again, so the kick is gone after one Step.
        Assert.NotEqual(euler.Y, rig.Cam.yaw);
        rig.Run.Step();
        Assert.Equal(rig.RigEuler.Y, rig.Cam.yaw, 3);
        Assert.Equal(45f, rig.Cam.pitch);

        // When the grab ends the view turns to 45 degrees downwards.
        rig.Player.isFocusing = false;
        // The 45 stored during the grab becomes the wanted pitch as soon as the rig follows pitch
        // and yaw again, which is why it swings from looking up to looking down.
        rig.Run.StepSeconds(2f);
        Assert.Equal(45f, rig.RigEuler.X, 1);
        Assert.Equal(0f, rig.Cam.FovBias);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnteringAim_MovesToTheAimOffsetAndNarrowsTheView_UnlessBothOffsetsAreEqual(bool equalOffsets)
    {
        var normal = new[] { new Vector3(0.5f, 1.6f, 3f) };
        // The equal case passes the very same array for both, so entering aim changes no offset
        // and must leave the field of view at 55.
        var aim = equalOffsets ? normal : new[] { new Vector3(0.8f, 1.5f, 1.5f) };
        using var rig = new CameraRig(normal, aim);
        rig.Settle(3f);
        Assert.Equal(normal[0], rig.Cam.SmoothOffset);
        Assert.Equal(0f, rig.Cam.FovBias);
        Assert.Equal(55f, rig.View.FieldOfView, 2);
        // The collision distance follows the z of the offset, here 3.
        Assert.Equal(3f, rig.Fix.m_OriginalDist, 4);

        rig.Player.aiming = true;
        rig.Run.StepSeconds(3f);
        Assert.Equal(aim[0], rig.Cam.currentOffset);
        // Vector3 equality is exact, so the smoothed offset has to arrive at the target and not
        // merely come close.
        Assert.Equal(aim[0], rig.Cam.SmoothOffset);
        Assert.Equal(equalOffsets ? 0f : -10f, rig.Cam.FovBias);
        Assert.Equal(equalOffsets ? 55f : 45f, rig.View.FieldOfView, 2);
        // Checked for both cases: the narrower pitch range depends on aiming alone, not on the
        // offsets being different.
        Assert.Equal(new Vector2(-20f, 30f), rig.Cam.PitchRange);
    }

    [Fact]
    public void OffsetChange_StartsAt5UnitsPerSecond_AndSpeedsUpTowards20()
    {
        // The sets differ only in z, so the speed of the change can be read from that one
        // component.
        using var rig = new CameraRig([new(0f, 0f, 3f)], [new(0f, 0f, 13f)]);
        rig.Settle(3f);
        rig.Player.aiming = true;
        rig.Run.Step(); // the aim offset is taken at the end of this frame
        var dt = rig.Run.FrameTime;
        var before = rig.Cam.SmoothOffset.Z;
        rig.Run.Step();
        var first = rig.Cam.SmoothOffset.Z - before;
        // The speed is raised before the move, so the first step is already a little faster than
        // 5. With frames of 1/60 s it is 5.75 units per second, or about 0.096 units.
        Assert.Equal(Mathx.Lerp(5f, 20f, 3f * dt) * dt, first, 4);
        rig.Run.StepSeconds(0.5f);
        before = rig.Cam.SmoothOffset.Z;
        rig.Run.Step();
        // Repeating that blend for half a second gives about 20 − 15 × e^−1.5 ≈ 16.7 units per
        // second. Roughly 6 of the 10 units are covered by then, so the offset is still on its
        // way.
        Assert.InRange((rig.Cam.SmoothOffset.Z - before) / dt, 15f, 20f);
    }

    /// <summary>
    /// The index wraps at the number of sets: one set stays at 0, two go 0, 1, 0 and three go 0, 1,
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(2, 1, 0)]
    [InlineData(3, 1, 2)]
    public void CamButton_CyclesTheCameraSets_AndStoresEachChoice(int sets, int afterOne, int afterTwo)
    {
        var normal = CameraRig.TwoSets.Concat([new Vector3(1f, 2f, 5f)]).Take(sets).ToArray();
        using var rig = new CameraRig(normal, normal);
        rig.Settle(0.1f);
        rig.Input.Tap("Cam");
        rig.Run.Step();
        Assert.Equal(afterOne, rig.Cam.current);
        Assert.Equal(afterOne, rig.Engine.Settings.GetInt("cam"));
        Assert.Equal(normal[afterOne], rig.Cam.currentOffset);
        // A frame without a tap separates the two presses.
        rig.Run.Step();
        rig.Input.Tap("Cam");
        rig.Run.Step();
        Assert.Equal(afterTwo, rig.Cam.current);
        Assert.Equal(afterTwo, rig.Engine.Settings.GetInt("cam"));
    }

    [Fact]
    public void StoredCameraSet_IsRememberedAcrossARestart()
    {
        var path = Path.Combine(Path.GetTempPath(), "corvane-cam-" + Guid.NewGuid().ToString("N") + ".cfg");
        try
        {
            var sets = CameraRig.TwoSets.Append(new Vector3(1f, 2f, 5f)).ToArray();
            using var first = new CameraRig(sets, sets, settingsPath: path);
            first.Run.Step();
            // Running alone stores nothing; the key appears only once the button has been pressed.
            Assert.False(first.Engine.Settings.HasKey("cam"));
            for (var i = 0; i < 2; i++)
            {
                first.Input.Tap("Cam");
                first.Run.Step(2);
            }
            Assert.Equal(2, first.Cam.current);
            // The first engine is closed before the second rig is made, so the second can get the
            // choice only from the file at this path.
            first.Engine.Dispose();

            using var second = new CameraRig(sets, sets, settingsPath: path);
            second.Run.Step();
            Assert.Equal(2, second.Cam.current);
            Assert.Equal(sets[2], second.Cam.currentOffset);
            second.Engine.Dispose();
        }
        finally
        {
            // Both rigs are declared inside the try block and so are disposed before this runs.
            // File.Delete does not throw when the file was never written.
            File.Delete(path);
        }
    }

    /// <summary>
    /// With two sets the valid indices are 0 and 1, so 2 is the first one past the end and −1 the
    /// first one below.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void StoredCameraSet_OutsideTheOffsets_FallsBackToTheFirstSet_AndIsStored(int stored)
    {
        using var rig = new CameraRig(stored: s => s.SetInt("cam", stored));
        rig.Run.Step();
        Assert.Equal(0, rig.Cam.current);
        Assert.Equal(0, rig.Engine.Settings.GetInt("cam"));
        Assert.Equal(CameraRig.TwoSets[0], rig.Cam.currentOffset);
    }

    /// <summary>
    /// Null stands for a setting that was never stored. The 2 shows that the value is compared with
    /// 1 and not merely tested for being non-zero.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void BloomAndColourGrading_AreOnOnlyWhenTheStoredValueIs1(int? stored, bool on)
    {
        using var rig = new CameraRig(stored: s =>
        {
            if (stored is { } v)
            {
                s.SetInt("bloom", v);
                s.SetInt("lut", v);
            }
        });
        rig.Run.Step();
        Assert.Equal(on, rig.Bloom.Enabled);
        Assert.Equal(on, rig.Lut.Enabled);
    }

    [Fact]
    public void ShootingLayer_RisesTo0_2WhileFiring_AndTheLensFlickers()
    {
        using var rig = new CameraRig();
        rig.Settle(0.1f);
        rig.Cam.shoot = true;
        rig.Run.StepSeconds(2f);
        Assert.Equal(0.2f, rig.RigAnim.GetLayerWeight(1), 3);
        rig.Cam.shoot = false;
        rig.Run.StepSeconds(2f);
        Assert.Equal(0f, rig.RigAnim.GetLayerWeight(1), 3);

        // Firing has ended by now, so the flicker does not depend on it. The set keeps distinct
        // amounts only: 30 frames of 1/60 s last 0.5 s, which makes about five.
        var seen = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            rig.Run.Step();
            Assert.InRange(rig.Lens.ChromaticAberration, 10f, 30f);
            seen.Add(rig.Lens.ChromaticAberration);
        }
        Assert.InRange(seen.Count, 4, 6); // a new amount every 0.1 s
    }

    [Fact]
    public void DeadView_TurnsTheRigTowardsTheHips_IgnoringLookInput()
    {
        using var rig = new CameraRig();
        var hips = rig.Engine.CreateObject("Hips", rig.Hero.Transform).Transform;
        hips.LocalPosition = new Vector3(0f, 1f, 0f);
        rig.Player.anim = rig.Hero.AddComponent<AnimationController>();
        rig.Settle();
        var yaw = rig.Cam.yaw;
        rig.Player.isDead = true;
        // The hips are a child of the hero and move along to (5, 1, 5), which gives the rig a
        // clearly different direction to turn to.
        rig.Hero.Transform.Position = new Vector3(5f, 0f, 5f);
        rig.Input.MoveMouse(new Vector2(100f, 0f));
        for (var i = 0; i < 30; i++)
        {
            // Read anew in each frame, because the rig turns by a share of the remaining way: 5 ×
            // 1/60, about 8 percent, at 60 frames per second.
            var before = rig.Rig.Transform.Rotation;
            rig.Run.Step();
            var look = Mathx.LookRotation(hips.Position - rig.Rig.Transform.Position, Vector3.UnitY);
            var expected = Mathx.Nlerp(before, look, 5f * rig.Run.FrameTime);
            // Compares the angle between the rotations, not their components, since a quaternion
            // and its negative are the same rotation.
            Assert.True(Mathx.Angle(expected, rig.Rig.Transform.Rotation) < 0.01f, $"frame {i}");
            // The 100 pixels of mouse movement would otherwise show up here as 100 degrees.
            Assert.Equal(yaw, rig.Cam.yaw);
        }
    }
}
