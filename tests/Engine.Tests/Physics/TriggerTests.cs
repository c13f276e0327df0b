using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class TriggerTests
{
    [Fact]
    public void BodyFallingThroughATrigger_EntersThenLeaves_OnBothObjects()
    {
        using var e = PhysicsScene.Create(out var run);
        var zone = PhysicsScene.Box(e, "zone", Vector3.Zero, new Vector3(4f, 1f, 4f), trigger: true);
        var zoneLog = zone.Object.AddComponent<TriggerJournal>();
        var ball = PhysicsScene.Ball(e, "ball", new Vector3(0f, 2f, 0f), 0.25f);
        var ballLog = ball.Object.AddComponent<TriggerJournal>();
        run.StepSeconds(2f);
        Assert.Equal(new[] { "entered:ball", "left:ball" }, zoneLog.Lines.Where(l => l != "update"));
        Assert.Equal(new[] { "entered:zone", "left:zone" }, ballLog.Lines.Where(l => l != "update"));
        Assert.True(ball.Transform.Position.Y < -1f, "a trigger does not stop bodies");
    }

    [Fact]
    public void OverlapAtSceneStart_IsReportedBeforeTheFirstFrameUpdate()
    {
        using var e = TestEngine.Create(out var run, frameTime: 0.01f); // no physics step in the first frame
        TriggerJournal? log = null;
        e.Scenes.Register("Area", eng =>
        {
            var zone = PhysicsScene.Box(eng, "battle area", new Vector3(0f, 1f, 0f), new Vector3(50f, 4f, 50f), trigger: true);
            log = zone.Object.AddComponent<TriggerJournal>();
            PhysicsScene.Mover(eng, Vector3.Zero);
        });
        e.Scenes.LoadNow("Area");
        run.Step();
        Assert.Equal(new[] { "entered:player", "update" }, log!.Lines);
        run.Step(10);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("left"));
    }

    [Fact]
    public void SleepingBodyInside_DoesNotLeave_ButADisabledOneDoes()
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        var zone = PhysicsScene.Box(e, "zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var log = zone.Object.AddComponent<TriggerJournal>();
        var ball = PhysicsScene.Ball(e, "ball", new Vector3(0f, 0.6f, 0f));
        run.StepSeconds(5f);
        Assert.True(ball.IsSleeping);
        Assert.Equal(new[] { "entered:ball" }, log.Lines.Where(l => l != "update"));

        ball.Object.GetComponent<SphereCollider>()!.Enabled = false;
        run.Step();
        Assert.Equal(new[] { "entered:ball", "left:ball" }, log.Lines.Where(l => l != "update"));
    }

    [Fact]
    public void Trigger_IgnoresOtherTriggers_AndLayerPairsThatAreSwitchedOff()
    {
        using var e = PhysicsScene.Create(out var run);
        var zone = PhysicsScene.Box(e, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var log = zone.Object.AddComponent<TriggerJournal>();
        PhysicsScene.Box(e, "other zone", Vector3.Zero, Vector3.One, trigger: true);
        PhysicsScene.Box(e, "water", Vector3.Zero, Vector3.One, TestLayers.Pool);
        e.Physics.SetLayerCollision(Layers.Default, TestLayers.Pool, false);
        PhysicsScene.Box(e, "rock", Vector3.Zero, Vector3.One, TestLayers.Wall);
        run.Step(3);
        Assert.Equal(new[] { "entered:rock" }, log.Lines.Where(l => l != "update"));
    }
}
