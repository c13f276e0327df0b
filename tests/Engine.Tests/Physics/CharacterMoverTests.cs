/*
 * Checks CharacterMover.Move against ground, ramps, walls, steps, ledges, triggers and
 * switched-off layers. Move takes a displacement in metres, not a speed, and updates the position,
 * IsGrounded, CollisionFlags and Velocity within the call. Most tests step the engine first and
 * then move, either once or through Walk, so that Move works with the current frame's time. The
 * mover's position is at its feet: standing on ground at y = 0 gives a height between 0 and 0.05.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class CharacterMoverTests
{
    /// <summary>
    /// Metres down per call, not an acceleration. It presses the mover onto the ground in each
    /// move, so that IsGrounded can be refreshed by contact.
    /// </summary>
    private const float Gravity = -0.2f;

    /// <summary>Moves the player by <paramref name="perFrame"/> plus a little gravity each frame, as the player's movement does.</summary>
    private static void Walk(FrameStepper run, CharacterMover mover, Vector3 perFrame, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The step comes first because Velocity is the distance moved divided by this frame's
            // DeltaTime.
            run.Step();
            mover.Move(perFrame + new Vector3(0f, Gravity, 0f));
        }
    }

    [Fact]
    public void OnFlatGround_MovesTheWholeWay_AndIsGrounded()
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        var mover = PhysicsScene.Mover(e, new Vector3(0f, 0.5f, 0f));
        Walk(run, mover, new Vector3(0.1f, 0f, 0f), 20);
        Assert.True(mover.IsGrounded);
        // 20 moves of 0.1 m make 2 m, and 0.1 m in a 0.02 s frame makes the 5 m/s below. The 0.5 m
        // drop at the start must not cost any forward distance.
        Assert.Equal(2f, mover.Transform.Position.X, 2);
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.05f);
        Assert.Equal(5f, mover.Velocity.X, 3);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(60f, false)]
    public void OnARamp_ClimbsUpToTheSlopeLimit(float degrees, bool climbs)
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        PhysicsScene.Ramp(e, degrees);
        var mover = PhysicsScene.Mover(e, new Vector3(0f, 0f, -2f));
        // 60 moves ask for 6 m from z = -2, which would end at z = 4 on flat ground. The ramp
        // begins at z = 0, so z > 3 means climbing and z < 0.5 means being held at its foot.
        Walk(run, mover, new Vector3(0f, 0f, 0.1f), 60);
        var z = mover.Transform.Position.Z;
        if (climbs)
        {
            Assert.True(mover.IsGrounded);
            Assert.True(z > 3f, $"z {z}");
            // Height of the ramp under the mover: at 20° and z = 3.5 it is about 1.27 m.
            var surface = z * MathF.Tan(degrees * MathF.PI / 180f);
            Assert.InRange(mover.Transform.Position.Y, surface - 0.1f, surface + 0.5f);
        }
        else
        {
            Assert.True(z < 0.5f, $"z {z}");
            Assert.True(mover.Transform.Position.Y < 0.6f);
            // A slope that is too steep is reported as a side contact, as a wall would be.
            Assert.True((mover.CollisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Fact]
    public void AgainstAWall_StopsAtIt_AndSlidesAlongIt()
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        PhysicsScene.Box(e, "wall", new Vector3(0f, 1.5f, 3f), new Vector3(20f, 3f, 0.2f), TestLayers.Wall);
        var mover = PhysicsScene.Mover(e, Vector3.Zero);
        run.Step();
        var flags = mover.Move(new Vector3(0f, Gravity, 10f));
        Assert.True((flags & CollisionFlags.Sides) != 0);
        // The wall's face is at z = 2.9, so the mover stops 0.4 to 0.45 m short of it, although
        // the single move asked for 10 m.
        Assert.InRange(mover.Transform.Position.Z, 2.45f, 2.5f);

        run.Step();
        mover.Move(new Vector3(1f, Gravity, 1f));
        // The part of the move along the wall is kept in full, while the part into it is dropped.
        Assert.Equal(1f, mover.Transform.Position.X, 2);
        Assert.InRange(mover.Transform.Position.Z, 2.45f, 2.5f);
    }

    [Fact]
    public void OffALedge_FallsAndLandsOnTheGroundBelow()
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        PhysicsScene.Box(e, "ledge", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), TestLayers.Floor);
        var mover = PhysicsScene.Mover(e, new Vector3(0f, 2f, 0f));
        Walk(run, mover, Vector3.Zero, 2);
        Assert.True(mover.IsGrounded);

        var fall = 0f;
        var left = false;
        // Waits for a landing that follows a fall: the mover is grounded on the ledge from the
        // start, so IsGrounded alone would end the loop at once. The limit of 120 frames stops it
        // if no landing comes.
        for (var i = 0; i < 120 && !(left && mover.IsGrounded); i++)
        {
            run.Step();
            // In the air the drop grows by 0.01 m a frame, on from the -0.2 used on the ground:
            // -0.21, -0.22 and so on.
            if (!mover.IsGrounded) fall -= 0.01f;
            else fall = Gravity;
            mover.Move(new Vector3(0.1f, fall, 0f));
            left |= !mover.IsGrounded;
        }
        Assert.True(left);
        Assert.True(mover.IsGrounded);
        // The ledge ends at x = 2, so a landing past 2.4 is clear of its side.
        Assert.True(mover.Transform.Position.X > 2.4f);
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void AHalfSecondFrame_DoesNotTunnelThroughThinFloorsOrWalls()
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Box(e, "floor", new Vector3(0f, -0.05f, 0f), new Vector3(40f, 0.1f, 40f), TestLayers.Floor);
        PhysicsScene.Box(e, "wall", new Vector3(0f, 1.5f, 4f), new Vector3(20f, 3f, 0.05f), TestLayers.Wall);
        var mover = PhysicsScene.Mover(e, new Vector3(0f, 5f, 0f));
        run.Step(1, 0.5f);
        // One 40 m move from 5 m up has to stop at a floor only 0.1 m thick, which checking just
        // the end position would miss.
        mover.Move(new Vector3(0f, -40f, 0f));
        Assert.True(mover.IsGrounded);
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.05f);
        mover.Move(new Vector3(0f, -1f, 12f));
        // The wall's near face is at z = 3.975, and the mover stops about 0.4 m before it.
        Assert.InRange(mover.Transform.Position.Z, 3.5f, 3.6f);
        Assert.Equal(mover.Transform.Position.Z / e.Time.DeltaTime, mover.Velocity.Z, 3); // the clock clamps long frames
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void AStep_IsClimbedOnlyUpToTheStepOffset(float height, bool climbs)
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        PhysicsScene.Box(e, "step", new Vector3(0f, height / 2f, 3f), new Vector3(10f, height, 2f), TestLayers.Floor);
        var mover = PhysicsScene.Mover(e, Vector3.Zero);
        Walk(run, mover, new Vector3(0f, 0f, 0.1f), 30);
        // The block's front is at z = 2, where a blocked mover stops short. A climbing one covers
        // nearly the whole 30 × 0.1 = 3 m, so 2.6 separates the two.
        Assert.Equal(climbs, mover.Transform.Position.Z > 2.6f);
        if (climbs) Assert.InRange(mover.Transform.Position.Y, height - 0.01f, height + 0.05f);
    }

    [Fact]
    public void PassesThroughTriggersAndSwitchedOffLayers_ButNotThroughOthers()
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        PhysicsScene.Box(e, "area", new Vector3(0f, 1f, 2f), new Vector3(4f, 2f, 0.5f), trigger: true);
        PhysicsScene.Box(e, "ragdoll part", new Vector3(0f, 1f, 4f), new Vector3(4f, 2f, 0.5f), TestLayers.Limb);
        PhysicsScene.Box(e, "rock", new Vector3(0f, 1f, 6f), new Vector3(4f, 2f, 0.5f), TestLayers.Wall);
        e.Physics.SetLayerCollision(TestLayers.Walker, TestLayers.Limb, false);
        var mover = PhysicsScene.Mover(e, Vector3.Zero);
        run.Step();
        mover.Move(new Vector3(0f, Gravity, 10f));
        // A single 10 m move crosses the trigger and the Limb box, then ends 0.4 to 0.45 m before
        // the rock's face at z = 5.75.
        Assert.InRange(mover.Transform.Position.Z, 5.3f, 5.35f);
    }

    [Fact]
    public void DisabledMover_DoesNotMove()
    {
        using var e = PhysicsScene.Create(out var run);
        var mover = PhysicsScene.Mover(e, Vector3.Zero);
        run.Step();
        mover.Enabled = false;
        Assert.Equal(CollisionFlags.None, mover.Move(new Vector3(1f, 0f, 0f)));
        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        // The ray runs through the spot where the mover stands, so finding nothing shows that
        // disabling also takes its shape out of queries.
        Assert.False(e.Physics.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out _, 10f, LayerMask.Everything));
    }

    [Fact]
    public void StartingInsideAnObstacle_IsPushedOut()
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        // Starts 0.3 m below the ground's surface. The move itself goes further down, so ending at
        // 0 or above can only come from being pushed out.
        var mover = PhysicsScene.Mover(e, new Vector3(0f, -0.3f, 0f));
        run.Step();
        mover.Move(new Vector3(0f, Gravity, 0f));
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.05f);
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void Move_AllocatesNothing()
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        PhysicsScene.Ramp(e, 20f);
        var mover = PhysicsScene.Mover(e, new Vector3(0f, 0f, -2f));
        Walk(run, mover, new Vector3(0f, 0f, 0.1f), 2);
        // The 50 moves run within one frame and ask for 5 m from about z = -1.8, so flat ground
        // and ramp are both covered.
        Assert.Equal(0, Allocations.LeastOf(() => { for (var i = 0; i < 50; i++) mover.Move(new Vector3(0f, Gravity, 0.1f)); }));
    }
}
