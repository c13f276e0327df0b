/*
 * Tests how an alien behaves towards the hero: what it sees, how its beam charges and fires, how
 * its grab is escaped or lost, and how it dies. Nearly all of it runs on an AlienFixture: a test
 * spawns an alien at a chosen distance from the hero at the origin, steps frames and reads the
 * alien's, player's and spawner's fields. Kills are counted on a spawner, which a test must add
 * itself through AddSpawner. Many checks bracket a moment, asserting just before and just after
 * it, so changed timings in the alien have to be matched here.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Aliens;

public class AlienViewTests
{
    /// <summary>A grab alien's half-angle of 35 goes into the cosine as radians: it is blind only within ~25.4° of straight behind.</summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(150f, true)]
    [InlineData(154f, true)]
    [InlineData(155.5f, false)]
    [InlineData(180f, false)]
    [InlineData(-160f, false)]
    public void GrabAlien_SeesAllButANarrowConeBehind(float bearing, bool inView)
    {
        using var f = new AlienFixture();
        var alien = f.Spawn(new Vector3(0f, 0f, -2f), grab: true);
        f.Run.Step();
        var rad = bearing * MathF.PI / 180f;
        // The alien stands at z = -2 facing +Z, so bearing 0 is straight ahead. The target is 2
        // away, inside the 3.5 reach, which leaves the angle alone to decide.
        var target = alien.Transform.Position + 2f * new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        Assert.Equal(inView, alien.lookingAngle(target, Vector3.UnitZ, 35f, 3.5f));
    }

    /// <summary>
    /// The limit itself still counts as seen: 3 ahead passes. Raising the target by 1 makes the
    /// distance the root of 10, about 3.16, and it fails although its flat distance is unchanged.
    /// </summary>
    [Fact]
    public void View_EndsAtTheDistance_MeasuredInThreeDimensions()
    {
        using var f = new AlienFixture();
        var alien = f.Spawn(new Vector3(0f, 0f, -2f));
        f.Run.Step();
        var at = alien.Transform.Position;
        Assert.True(alien.lookingAngle(at + new Vector3(0f, 0f, 3f), Vector3.UnitZ, 1f, 3f));
        Assert.False(alien.lookingAngle(at + new Vector3(0f, 1f, 3f), Vector3.UnitZ, 1f, 3f));
    }
}

public class AlienBeamTests
{
    [Fact]
    public void HardestDifficulty_StartsTheBeamInTheFirstFrameOfSightAndView()
    {
        using var f = new AlienFixture(mode: 4);
        var alien = f.Spawn(new Vector3(0f, 0f, 8f));
        f.Run.Step();
        Assert.True(alien.isRayHitted);
        Assert.True(alien.isShooting);
        Assert.NotNull(alien.attack);
    }

    [Fact]
    public void EasiestDifficulty_NeedsMoreThanASecondOfUnbrokenSight()
    {
        using var f = new AlienFixture(mode: 1);
        var alien = f.Spawn(new Vector3(0f, 0f, 8f));
        // The beam must start between the 60th and 63rd frame, so sight has to last slightly
        // longer than 60 frames.
        f.Run.Step(60);
        Assert.False(alien.isShooting);
        f.Run.Step(3);
        Assert.True(alien.isShooting);
    }

    [Fact]
    public void Beam_FiresFourteenToEighteenSeconds_BurnsThePlayer_ThenTheAlienVanishesAndIsReplaced()
    {
        using var f = new AlienFixture(mode: 1);
        // Replacements start far enough away that none of them reaches the hero during this test.
        var spawner = AddSpawner(f, distance: 400f);
        var alien = f.Spawn(new Vector3(0f, 0f, 8f));
        f.Run.StepUntil(() => alien.anim?.GetBool("ShootNow") == true, 300);
        // StepUntil gives up after 300 steps, so this confirms that firing really began.
        Assert.True(alien.anim!.GetBool("ShootNow"));
        var before = f.Player.health;
        f.Run.StepSeconds(5f);
        // Expects a burn of about 1.5 health a second, less a tenth for tolerance: over 5 seconds
        // more than 6.75 must be gone.
        Assert.True(f.Player.health < before - 5f * 1.5f * 0.9f);
        var kills = spawner.kills;
        Assert.True(f.Run.StepUntil(() => alien.isDead, 60 * 20));
        Assert.True(alien.shrink);
        // A beam that runs its full length counts as a kill although nobody shot the alien; the
        // spawner's count therefore covers every alien that is used up.
        Assert.Equal(kills + 1, spawner.kills);
        Assert.True(f.Run.StepUntil(() => !alien.Object.Exists, 60));
    }

    [Theory]
    [InlineData(0.3f)]  // charging
    [InlineData(5f)]    // firing
    public void AlienShotDuringItsBeam_DiesOnce(float after)
    {
        using var f = new AlienFixture(mode: 4);
        var spawner = AddSpawner(f, distance: 400f);
        var alien = f.Spawn(new Vector3(0f, 0f, 8f));
        f.Run.Step();
        Assert.True(alien.isShooting);
        f.Run.StepSeconds(after);
        var kills = spawner.kills;
        // Hits the part directly, so no aiming or gun is involved.
        alien.colsInBody[0].GetComponent<AlienImpact>()!.TakeDamage();
        Assert.Equal(kills + 1, spawner.kills);
        // Longer than a whole beam of up to eighteen seconds, so an attack still running after the
        // death would reach its end and count a second kill.
        f.Run.StepSeconds(25f);
        Assert.Equal(kills + 1, spawner.kills);
        Assert.False(alien.Object.Exists);
    }

    /// <summary>
    /// Adds a spawner that uses the fixture's own template. Its points are 1 apart along x,
    /// starting at (distance, 0, -distance): 21 puts the first about 30 from the origin, 400 about
    /// 566, too far for a replacement to interfere.
    /// </summary>
    internal static AlienSpawnScript AddSpawner(AlienFixture f, int points = 1, float distance = 21f)
    {
        var o = f.Engine.CreateObject("Spawner");
        var s = o.AddComponent(new AlienSpawnScript { alienTemplate = f.Template });
        for (var i = 0; i < points; i++)
        {
            var p = f.Engine.CreateObject("Spawn" + i);
            p.Transform.Position = new Vector3(distance + i, 0f, -distance);
            s.alienSpawn.Add(p);
        }
        return s;
    }
}

public class AlienGrabTests
{
    /// <summary>
    /// Puts a grab alien 2 from the hero, inside its reach of 3.5, and checks that the hold has
    /// begun on all sides. Alien and player must share one grab object, since the outcome is read
    /// from it later.
    /// </summary>
    private static Alien Seize(AlienFixture f)
    {
        var alien = f.Spawn(new Vector3(0f, 0f, 2f), grab: true);
        f.Run.Step(2);
        Assert.True(alien.thisIsFocusing);
        Assert.True(f.Player.isFocusing);
        Assert.True(f.Taps.listenTaps);
        Assert.Same(alien, f.Player.grab!.Holder);
        Assert.Same(alien.grab, f.Player.grab);
        Assert.Equal(GrabOutcome.Holding, alien.grab!.Outcome);
        return alien;
    }

    /// <summary>
    /// Presses whichever key the counter currently asks for, A while left is set and D otherwise,
    /// so each press counts as a proper alternation. The six steps give each press time to register
    /// before the next.
    /// </summary>
    private static void Tap(AlienFixture f, int count)
    {
        for (var i = 0; i < count; i++)
        {
            f.Input.PressKey(f.Taps.left ? Key.A : Key.D);
            f.Run.Step(6);
        }
    }

    [Fact]
    public void TwentyOneTaps_FreeThePlayer_AndTheAlienVanishes()
    {
        using var f = new AlienFixture();
        var alien = Seize(f);
        // One tap more than in the losing test, so the two together fix the number needed at
        // exactly 21.
        Tap(f, 21);
        Assert.True(alien.tapSucess);
        Assert.Equal(GrabOutcome.Escaped, alien.grab!.Outcome);
        Assert.True(alien.isDead);
        Assert.False(f.Player.isFocusing);
        // The player lets go of the grab object, while the alien keeps it with its outcome.
        Assert.Null(f.Player.grab);
        Assert.False(f.Player.wasted);
        f.Run.StepSeconds(1.6f);
        Assert.True(alien.shrink);
    }

    [Fact]
    public void TwentyTapsAndAPause_LoseTheGame_UntilThePlayerIsRevived()
    {
        using var f = new AlienFixture();
        var alien = Seize(f);
        Tap(f, 20);
        // The hold is lost between 4.7 and 5.1 seconds after the tapping ends.
        f.Run.StepSeconds(4.7f);
        Assert.False(alien.tapFail);
        f.Run.StepSeconds(0.4f);
        Assert.True(alien.tapFail);
        Assert.Equal(GrabOutcome.Lost, alien.grab!.Outcome);
        // The player takes up the loss in its own update, so it shows only after further steps.
        f.Run.Step(2);
        Assert.True(f.Player.wasted);
        Assert.Equal(Alien.HoldLostReason, f.Hero.Reason.Text);
        Assert.True(f.Player.isFocusing);

        // Losing does not end the hold by itself: the player stays held however long the death
        // screen lasts, and only the respawn lets the alien shrink away.
        f.Run.StepSeconds(8f);
        Assert.True(f.Player.isFocusing);
        f.Player.PlayerRespawn();
        f.Run.StepSeconds(1.7f);
        Assert.True(alien.shrink);
    }

    [Fact]
    public void OtherAliens_CrouchAndDropTheirBeam_WhileThePlayerIsHeld()
    {
        using var f = new AlienFixture(mode: 4);
        var shooter = f.Spawn(new Vector3(0f, 0f, 8f));
        f.Run.Step(5);
        Assert.True(shooter.isShooting);
        // A second alien seizes the hero while the first is mid-attack. The shooter must clear its
        // attack as well as its flags, or the beam would carry on under the crouch.
        Seize(f);
        Assert.False(shooter.isShooting);
        Assert.Null(shooter.attack);
        Assert.True(shooter.anim!.GetBool("crouch"));
        Assert.False(shooter.anim.GetBool("ShootNow"));
    }
}

public class AlienDeathTests
{
    [Theory]
    [InlineData("mixamorig:Spine", -50f, 25f, 25f, 25f)]
    [InlineData("mixamorig:Spine1", 0f, 180f, 180f, 180f)]  // no row: the spine row needs the whole name
    [InlineData("mixamorig:LeftUpLeg", -70f, 45f, 25f, 30f)] // "LeftLeg" does not occur in it
    [InlineData("mixamorig:RightLeg", -5f, 70f, 0f, 5f)]
    [InlineData("mixamorig:LeftArm", -35f, 35f, 35f, 35f)]
    [InlineData("mixamorig:LeftForeArm", -50f, 20f, 20f, 20f)] // gets "Arm" first, ends with "ForeArm"
    [InlineData("mixamorig:Head", -10f, 10f, 0f, 10f)]
    [InlineData("mixamorig:HeadTop_End", -10f, 10f, 0f, 10f)]
    public void JointLimits_ComeFromTheNameTable_LaterRowsWinning(string name, float lowX, float highX, float y, float z)
    {
        var e = GameTestEngine.Create(out var run);
        using (e)
        {
            var o = e.CreateObject(name);
            // The starting limit carries a bounciness of 0.3 so the last check can show that only
            // the angle is replaced. Its 0 is also what a name without a row keeps, as
            // "mixamorig:Spine1" does.
            var joint = o.AddComponent(new ConfigurableJoint { LowAngularXLimit = new JointLimit(0f, 0.3f, 2f) });
            var alien = e.CreateObject("Alien").AddComponent<Alien>();
            // This alien has no body of its own, so the joint is listed by hand and SetUpLimits is
            // called directly, without stepping a frame.
            alien.joints.Add(joint);
            alien.SetUpLimits();
            Assert.Equal(new[] { lowX, highX, y, z }, new[] { joint.LowAngularXLimit.Limit, joint.HighAngularXLimit.Limit, joint.AngularYLimit.Limit, joint.AngularZLimit.Limit });
            Assert.Equal(0.3f, joint.LowAngularXLimit.Bounciness);
        }
    }

    [Fact]
    public void OneHit_KillsAtOnce_CountsTheKill_AndTheBodyShrinksAwayLater()
    {
        using var f = new AlienFixture(mode: 0);
        var spawner = AlienBeamTests.AddSpawner(f);
        var alien = f.Spawn(new Vector3(0f, 0f, 8f));
        f.Run.Step();
        var part = alien.colsInBody[1];
        Assert.Equal(GameLayers.AlienBody, part.Object.Layer);
        part.GetComponent<AlienImpact>()!.TakeDamage();
        // No step has run since the hit, so death, kill count and ragdoll must all happen inside
        // TakeDamage.
        Assert.True(alien.isDead);
        Assert.Equal(1, spawner.kills);
        Assert.True(f.Player.killXstart);
        Assert.True(alien.GetComponent<RagdollSwitch>()!.IsRagdoll);
        // The agent and the shadow are looked for only after a step, as their removal need not be
        // finished within the hit.
        f.Run.Step();
        Assert.Null(alien.GetComponent<NavigationAgent>());
        Assert.Null(alien.Object.Transform.Find("Shadow"));

        // Brackets the removal of the body parts: still there after 3.9 seconds, gone by 5.1, with
        // the red burst in their place.
        f.Run.StepSeconds(3.9f);
        Assert.NotNull(part.GetComponent<RigidBody>());
        f.Run.StepSeconds(1.2f);
        Assert.Null(part.GetComponent<RigidBody>());
        Assert.NotNull(f.Engine.FindObject("RedBurst"));
        Assert.True(f.Run.StepUntil(() => !alien.Object.Exists, 60));
        Assert.Equal(1, spawner.kills);
    }

    [Fact]
    public void AShot_CountsTheKillInsideTheShot_AndPushesThePartAlongTheHerosFacing()
    {
        using var f = new AlienFixture(mode: 0);
        var spawner = AlienBeamTests.AddSpawner(f, distance: 400f);
        var alien = f.Spawn(new Vector3(0f, 0f, 8f));
        var sparks = 0;
        // The template's factory counts its calls, so exactly one spark effect per hit can be
        // checked.
        f.Player.AlienImpact = new ObjectTemplate("Sparks", e => { sparks++; return e.CreateObject("Sparks"); });
        // Limits the gun to the body part layer, so the shot cannot be stopped by the root's
        // capsule, which is on the Alien layer.
        f.Player.gunMask = LayerMask.Of(GameLayers.AlienBody);
        f.Run.Step();
        f.Input.Tap("Aim");
        f.Run.Step();
        f.Input.Hold("Shoot");
        while (f.Player.ShotsFired == 0) f.Run.Step();
        // The loop ends on the very frame of the shot, so the hit and the kill must already be
        // counted by then.
        Assert.Equal(1, f.Player.AlienHits);
        Assert.True(alien.isDead);
        Assert.Equal(1, spawner.kills);
        Assert.Equal(1, sparks);
        var spine = alien.colsInBody[1].GetComponent<RigidBody>()!;
        f.Run.Step(3);
        // The alien stands on the +Z side of the hero, so a push along his facing is a positive Z
        // velocity.
        Assert.True(spine.Velocity.Z > 1f);
        // Fails if the sparks are missing as well as if they hang under no parent.
        Assert.NotNull(f.Engine.FindObject("Sparks")?.Transform.Parent);
    }

    [Fact]
    public void Alien_GrowsIn_AndWalksOnlyAtFullSize()
    {
        using var f = new AlienFixture(startScale: 0.1f);
        var alien = f.Spawn(new Vector3(0f, 0f, 20f));
        f.Run.Step();
        // The agent stays off while the alien is small; it comes on only in a step after full size
        // is reached.
        Assert.False(alien.agent!.Enabled);
        f.Run.StepSeconds(0.3f);
        Assert.True(alien.Transform.LocalScale.X > 0.99f);
        f.Run.Step();
        Assert.True(alien.agent.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Respawn_BurstsYellowAtTheHero_OnlyWhenAnAlienExists(bool alienThere)
    {
        using var f = new AlienFixture();
        // At 60 the alien is beyond its view radius of 30, so it exists without attacking.
        if (alienThere) f.Spawn(new Vector3(0f, 0f, 60f));
        f.Run.Step();
        // Moves the hero off the origin, so a burst left at a default position would not pass for
        // one placed at him.
        f.Player.Transform.Position = new Vector3(2f, 0f, 3f);
        f.Player.WastedScreen("Corvane was abducted and returned to Earth.");
        f.Run.Step();
        // Death alone must not burst; the effect belongs to the respawn, which creates it within
        // the call.
        Assert.Null(f.Engine.FindObject("YellowBurst"));

        f.Player.PlayerRespawn();
        Assert.False(f.Player.isDead);
        var burst = f.Engine.FindObject("YellowBurst");
        if (!alienThere)
        {
            Assert.Null(burst);
            return;
        }
        Assert.NotNull(burst);
        Assert.Equal(f.Player.Transform.Position, burst.Transform.Position);
        Assert.Equal(Quaternion.Identity, burst.Transform.Rotation);
    }
}
