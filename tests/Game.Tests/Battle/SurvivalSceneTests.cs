/*
 * Checks the Survival battle scene end to end: what it contains once loaded, how the hero behaves
 * in it, and how a background load progresses. Tests that only read the scene share the
 * BuiltBattle fixture. Tests that step frames or move the hero get a fresh engine from
 * LoadSurvival, so they can't disturb the shared one. The background test builds its own engine
 * because it has to watch the load itself. In all three routes the game is registered before the
 * scene is requested by name.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.Battle;

/// <summary>
/// xUnit makes a new instance of this class per test but hands the same BuiltBattle to them. A test
/// that steps or changes that battle would alter what later tests see, in whatever order they run.
/// </summary>
public sealed class SurvivalSceneTests(SurvivalSceneTests.BuiltBattle built) : OwnsEngines, IClassFixture<SurvivalSceneTests.BuiltBattle>
{
    /// <summary>
    /// One battle, loaded and run for two frames, for the tests that only look at what the scene built (they
    /// step no frames and change nothing, so each sees it as it was built).
    /// </summary>
    public sealed class BuiltBattle : IDisposable
    {
        public readonly GameEngine Engine;
        public readonly MyPlayer Player;

        /// <summary>
        /// The two frames run before the player is looked up, so the tests see a scene whose
        /// objects have already been through their first updates.
        /// </summary>
        public BuiltBattle()
        {
            Engine = GameTestEngine.Create(out var run);
            GameSetup.Register(Engine);
            Assert.True(Engine.Scenes.LoadNow("Survival"));
            run.Step(2);
            Player = Engine.FindSingle<MyPlayer>()!;
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Returns before any frame has run, so a test that needs a settled hero must step first. The
    /// engine goes through Own of the base class; the lost-hero test declares no using of its own.
    /// </summary>
    private (GameEngine Engine, FrameStepper Run, MyPlayer Player) LoadSurvival()
    {
        var engine = Own(GameTestEngine.Create(out var run));
        GameSetup.Register(engine);
        Assert.True(engine.Scenes.LoadNow("Survival"));
        var player = engine.FindSingle<MyPlayer>();
        Assert.NotNull(player);
        return (engine, run, player);
    }

    [Fact]
    public void Survival_PlaysSixHundredFramesWithTheBot_WithoutHookErrorsAndStaysOnTheGround()
    {
        var (engine, run, player) = LoadSurvival();
        using var _ = engine;
        // Read before the first step, as the walked distance is measured from here.
        var start = player.Transform.Position;
        engine.Input.AddSource(new PlayerBot());

        run.Step(600);

        Assert.Equal(0, engine.HookErrors);
        var end = player.Transform.Position;
        // Height is left out on both ends, so falling or climbing can't count as walking.
        Assert.True(Vector3.Distance(Mathx.Flat(start), Mathx.Flat(end)) > 5f, $"the bot should have walked away from {start}, is at {end}");
        Assert.True(player.groundD!.isGrounded, $"the hero should stand on the ground at {end}");
        var area = engine.FindObject("BattleArea")!.GetComponent<BoxCollider>()!;
        // Half the size is compared with world coordinates directly, which holds only while the
        // area is centred on the origin, unrotated and unscaled.
        Assert.True(MathF.Abs(end.X) < area.Size.X / 2f && MathF.Abs(end.Z) < area.Size.Z / 2f);
    }

    [Theory]
    [InlineData("Respawn")]
    [InlineData("Retry")]
    public void LostOutsideTheArea_ComesBackInside_AndStaysAlive(string button)
    {
        var (engine, run, player) = LoadSurvival();
        var input = ScriptedInput.AttachTo(engine);
        // Lets the hero settle inside first; the place he has then is what the return is measured
        // against.
        run.Step(30);
        var inside = player.Transform.Position;
        // The test depends on Z = 95 lying beyond the battle area. Making the area deeper than 190
        // would leave the hero inside it, and he would never count as lost.
        var outside = new Vector3(0f, inside.Y + 2f, 95f);
        player.Transform.SetPositionAndRotation(outside, Quaternion.Identity);
        // Waits at most 720 frames for the buttons. The text check that follows makes sure he
        // failed for leaving the area and not for another reason.
        run.StepUntil(() => player.wastedButtons!.ActiveSelf, 12 * 60);
        Assert.Equal(WarnTriggers.LostReason, player.missionFailedInfo!.Text);

        // The return place has to be recorded before a button is tapped, since both buttons are
        // expected to bring him back to it.
        Assert.NotNull(player.comeBackAt);
        input.Tap(button);
        run.Step(2);
        Assert.False(player.isDead);
        var back = player.Transform.Position;
        Assert.True(Vector3.Distance(Mathx.Flat(inside), Mathx.Flat(back)) < 1f, $"back at {back}, last inside at {inside}");
        // The vector -back points from him to the origin, so the product is negative once he turns
        // more than 90 degrees away. At (0, 0, 40), facing -Z gives 40 and passes, while facing +Z
        // gives -40 and fails.
        Assert.True(Vector3.Dot(player.Transform.Forward, Mathx.Flat(-back)) >= 0f, "he faces into the area");

        // No further input is given, so a return place too near the edge, or a warning still
        // counting down, would show up here as a second loss.
        run.StepSeconds(10f);
        Assert.False(player.isDead || player.wasted, "lost again after coming back");
        var area = engine.FindObject("BattleArea")!.GetComponent<BoxCollider>()!;
        var at = player.Transform.Position;
        Assert.True(MathF.Abs(at.X) < area.Size.X / 2f && MathF.Abs(at.Z) < area.Size.Z / 2f, $"outside the area at {at}");
    }

    [Fact]
    public void Survival_LoadedInTheBackground_ReportsRisingProgressBeforeItActivates()
    {
        using var engine = GameTestEngine.Create(out var run);
        GameSetup.Register(engine);
        var load = engine.Scenes.LoadAsync("Survival");
        var seen = new List<float>();
        // The cap of 400 samples keeps a load that never finishes from hanging the run; the IsDone
        // check then fails instead. Progress is read after the step, so the activating frame is
        // counted too.
        while (!load.IsDone && seen.Count < 400)
        {
            run.Step();
            seen.Add(load.Progress);
        }
        Assert.True(load.IsDone && !load.Failed);
        Assert.Equal("Survival", engine.Scenes.ActiveSceneName);
        // Samples at 0 or from 0.9 up don't count, so a load that jumps straight from start to end
        // fails.
        Assert.True(seen.Count(p => p > 0f && p < 0.9f) >= 3, "the build should report progress over several frames: " + string.Join(", ", seen));
        // A recording that enters the battle through the loading screen replays through as many build frames.
        Assert.True(seen.Count == BuildFrames, $"{seen.Count} build frames, not {BuildFrames}");
    }

    /// <summary>Frames from the start of a background load of Survival to its activation, one build step a frame.</summary>
    private const int BuildFrames = 99;

    [Fact]
    public void Hero_HasEveryBone_StandsOnItsFeetAndIsAboutOnePointEightMetresTall()
    {
        var player = built.Player;
        var anim = player.GetComponent<AnimationController>()!;
        foreach (var bone in HeroRig.Bones)
        {
            // Looks each bone up through the controller and then compares names, which catches a
            // bone mapped to the wrong transform as well as a missing one.
            var t = anim.GetBoneTransform(bone);
            Assert.True(t != null, $"the rig lacks {bone}");
            Assert.Equal(bone.ToString(), t.Name);
        }

        var renderers = new List<MeshRenderer>();
        player.Object.GetComponentsInChildren(renderers);
        // The extremes start inverted, so if no vertex is found low stays at float.MaxValue and
        // the range check fails.
        float low = float.MaxValue, high = float.MinValue;
        foreach (var r in renderers)
        {
            var m = r.Object.Transform.LocalToWorld;
            foreach (var v in r.Mesh!.Vertices)
            {
                // Takes the vertex to world space and subtracts the hero's own height, so 0 means
                // the level of his feet wherever he stands.
                var y = Vector3.Transform(v, m).Y - player.Transform.Position.Y;
                low = MathF.Min(low, y);
                high = MathF.Max(high, y);
            }
        }
        Assert.InRange(low, -0.06f, 0.06f);
        Assert.InRange(high, 1.72f, 1.9f);
    }

    [Fact]
    public void Hero_BoneOverrides_HoldTheFiveCorrectionsThePlayerBlends()
    {
        var player = built.Player;
        var fixer = player.animFixer!;
        Assert.True(fixer.behaviors.Length >= 5);
        Assert.All(fixer.behaviors, b => Assert.NotEqual(Vector3.Zero, b.RotationOffset));
        // Entries 1 and 2 lean to opposite sides while running.
        Assert.Equal(-fixer.behaviors[1].RotationOffset.Z, fixer.behaviors[2].RotationOffset.Z);
        // The running correction must be a separate component, because its weight is blended on
        // its own.
        Assert.NotSame(fixer, player.runAnimFix);
        Assert.NotEmpty(player.runAnimFix!.behaviors);
    }

    [Theory]
    [InlineData(0, "Idle", "")]
    [InlineData(0, "Walk", "")]
    [InlineData(0, "Run", "")]
    [InlineData(0, "Focus", "Stop")]
    [InlineData(0, "Death", "Stop")]
    [InlineData(1, "Non", "")]
    [InlineData(2, "NullD", "")]
    public void HeroController_HasTheStatesThePlayerPlays(int layer, string state, string tag)
    {
        var anim = built.Player.GetComponent<AnimationController>()!;
        Assert.Equal(3, anim.LayerCount);
        var s = anim.GetLayer(layer).FindState(state);
        Assert.NotNull(s);
        Assert.Equal(tag, s.Tag);
        Assert.True(anim.GetLayer(1).IkPass);
        // Holds because the shared battle gets no input: layer 1 contributes nothing until
        // something raises its weight.
        Assert.Equal(0f, anim.GetLayerWeight(1));
        foreach (var p in new[] { HeroParams.MoveX, HeroParams.MoveY, HeroParams.VelX, HeroParams.Look, HeroParams.Run, HeroParams.Focus, HeroParams.Shoot })
            Assert.True(anim.HasParameter(p), p);
    }

    [Fact]
    public void Hero_WalksWhenPushedAndRunsWhenRunIsHeld_ThenStopsWhenLetGo()
    {
        var (engine, run, player) = LoadSurvival();
        using var _ = engine;
        var input = ScriptedInput.AttachTo(engine);
        var anim = player.GetComponent<AnimationController>()!;
        // The waits here and below leave time for the transitions to finish before the state name
        // is read.
        run.StepSeconds(0.5f);
        Assert.Equal("Idle", anim.GetCurrentStateInfo(0).Name);

        input.SetAxis("Vertical", 1f);
        run.StepSeconds(1f);
        Assert.Equal("Walk", anim.GetCurrentStateInfo(0).Name);

        input.Hold("Run");
        run.StepSeconds(1f);
        Assert.Equal("Run", anim.GetCurrentStateInfo(0).Name);
        // Being in the Run state isn't enough; the running correction must also have blended in
        // past half.
        Assert.True(player.runAnimFix!.weight > 0.5f);

        input.Release("Run").SetAxis("Vertical", 0f);
        run.StepSeconds(1f);
        Assert.Equal("Idle", anim.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void CameraRig_FollowsTheHeroWithTheCameraStatesAndShootsFromThePivot()
    {
        var (engine, run, player) = LoadSurvival();
        using var _ = engine;
        run.Step(240);
        var orbit = player.camControl!;
        Assert.True(orbit.anim!.HasState("CamIdle", 0) && orbit.anim.HasState("Wasted", 0));
        Assert.Equal(2, orbit.anim.LayerCount);
        // With the rig as its root, the shooting pivot turns and moves along with the camera.
        Assert.Same(orbit.Transform, player.shootCenter!.Root);
        var cam = Camera.Main(engine)!;
        Assert.True(cam.Transform.IsChildOf(orbit.Transform));
        // Looking from the camera through the pivot passes over the hero's shoulder, a few metres behind him.
        var behind = Vector3.Distance(cam.Transform.Position, player.Transform.Position);
        Assert.InRange(behind, 2.5f, 5f);
        // The pivot may lie up to 1 m from a point 1.7 m above the hero's feet, which leaves room
        // for a shoulder offset.
        Assert.InRange(Vector3.Distance(player.shootCenter.Position, player.Transform.Position + Vector3.UnitY * 1.7f), 0f, 1f);
    }

    [Fact]
    public void BattleArea_HasSpawnPointsNearTheEdgeOnTheGround_InsideNestedVolumes()
    {
        var (engine, player) = (built.Engine, built.Player);
        var inner = engine.FindObject("BattleArea")!.GetComponent<BoxCollider>()!;
        var outer = engine.FindObject("BattleEdge")!.GetComponent<BoxCollider>()!;
        Assert.True(inner.IsTrigger && outer.IsTrigger);
        Assert.True(inner.Size.X < outer.Size.X && inner.Size.Z < outer.Size.Z);

        var spawns = new List<SceneObject>();
        // Spawn points share one name, so the whole object list is searched instead of asking for
        // a single object.
        foreach (var o in engine.Objects)
            if (o.Name == "SpawnPoint" && o.Exists) spawns.Add(o);
        Assert.True(spawns.Count >= 6);
        foreach (var s in spawns)
        {
            var p = s.Transform.Position;
            // Uses the larger of the two axis distances, matching a square edge. (10, 0, -45)
            // gives 45 and passes; (30, 0, 30) gives 30 and fails, although it is about 42 m from
            // the centre.
            Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)), 40f, inner.Size.X / 2f);
            // The ray starts 1 m above the point, so a distance of 1 means ground exactly at the
            // point, and 0.5 to 1.5 allows half a metre either way.
            Assert.True(engine.Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var hit, 3f, LayerMask.Of(GameLayers.Ground)), $"no ground under {p}");
            Assert.InRange(hit.Distance, 0.5f, 1.5f);
        }
        var start = player.Transform.Position;
        Assert.True(MathF.Abs(start.X) < inner.Size.X / 2f && MathF.Abs(start.Z) < inner.Size.Z / 2f);
    }
}
