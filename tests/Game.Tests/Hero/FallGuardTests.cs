/*
 * Checks that the hero cannot be lost below the world, and that the camera yard gives him no
 * chance to fall. The first test builds a tiny floor and walks him off its edge, so FallGuard has
 * to bring him back; the second lets the bot roam the yard and expects no catch at all. Both step
 * frame by frame and watch the hero's position on the way.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.Hero;

public class FallGuardTests
{
    [Fact]
    public void HeroWalkingOffAFloor_IsPutBackAtTheStartOnce_WithOneLogLine_AndCanWalkOn()
    {
        using var engine = GameTestEngine.Create(out var run);
        var floor = engine.CreateObject("Floor");
        floor.Layer = GameLayers.Ground;
        // The box is 1 high and its centre is at -0.5, so its top lies at height 0 under the hero.
        // It reaches 2 units from the middle to each side.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        var hero = HeroRig.Build(engine, new ContentShapes(), GameSounds.Create(), Vector3.Zero);
        var input = ScriptedInput.AttachTo(engine);
        run.StepSeconds(0.5f);
        var start = hero.Root.Transform.Position;

        input.SetAxis("Vertical", 1f);
        var lowest = float.MaxValue;
        // StepUntil asks the condition as it steps, so the lambda also records the lowest point of
        // the fall. The limit is 1200 frames, or 20 seconds.
        Assert.True(run.StepUntil(() =>
        {
            lowest = MathF.Min(lowest, hero.Root.Transform.Position.Y);
            return hero.FallGuard.Catches > 0;
        }, 60 * 20), "the hero should have walked off and been caught");
        // The stick has to be let go at once, or the hero would walk off again and Catches would
        // pass 1.
        input.SetAxis("Vertical", 0f);
        Assert.InRange(lowest, -60f, -1f);
        Assert.Equal(1, engine.Log.Recent.Count(l => l.Contains("fell below the world")));

        run.StepSeconds(1f);
        Assert.Equal(1, hero.FallGuard.Catches);
        var back = hero.Root.Transform.Position; // the smoothed stick lets him drift a step after the catch
        Assert.True(Vector3.Distance(Mathx.Flat(start), Mathx.Flat(back)) < 0.6f && MathF.Abs(back.Y - start.Y) < 0.05f, $"back at {back}, started at {start}");
        Assert.True(hero.Player.groundD!.isGrounded);

        input.SetAxis("Horizontal", 1f);
        run.StepSeconds(0.4f);
        Assert.True(Vector3.Distance(back, hero.Root.Transform.Position) > 0.3f, "the hero should walk again after the catch");
    }
}

public class CameraYardTests
{
    [Fact]
    public void Bot_StaysInsideTheWalledYard_OnItsFloor_ForAMinute()
    {
        using var engine = GameTestEngine.Create(out var run, seed: 5);
        GameSetup.Register(engine);
        GameSetup.CreateBot(engine);
        Assert.True(engine.Scenes.LoadNow("CameraYard"));
        var player = engine.FindSingle<MyPlayer>()!;
        var guard = player.Object.GetComponent<FallGuard>()!;
        var farthest = 0f;
        for (var i = 0; i < 60 * 60; i++)
        {
            run.Step();
            var p = player.Transform.Position;
            // The larger of the two distances fits a square yard, whose walls lie at HalfSize on
            // both axes. The lower limit of 5 below shows that the bot really walked about.
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
            Assert.True(p.Y > -0.5f, $"fell to {p} at frame {i}");
        }
        Assert.InRange(farthest, 5f, CameraYardScene.HalfSize);
        Assert.Equal(0, guard.Catches);
    }
}
