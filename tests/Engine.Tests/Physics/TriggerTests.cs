/*
 * Checks which enter and leave events a trigger zone reports when bodies, movers, static
 * colliders, layers or the zone itself change. Each test builds a small scene through PhysicsScene
 * or TestEngine, puts a TriggerJournal on the zone and sometimes on the other object, changes
 * something, steps the run and compares the journal's lines in order. Changes are followed by at
 * least one step before the journal is read, because the tests expect events from stepping and not
 * from the change itself. The journals keep growing through a test, so later expectations repeat
 * the earlier events.
 */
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
        // The ball's lower edge starts at 1.75 and the zone's top is at 0.5, so the fall begins
        // outside. There is no ground, which lets the ball drop out through the bottom and produce
        // the leave event.
        var ball = PhysicsScene.Ball(e, "ball", new Vector3(0f, 2f, 0f), 0.25f);
        var ballLog = ball.Object.AddComponent<TriggerJournal>();
        run.StepSeconds(2f);
        // The journal also records an "update" line per frame update, which is dropped here
        // because only the trigger events and their order matter.
        Assert.Equal(new[] { "entered:ball", "left:ball" }, zoneLog.Lines.Where(l => l != "update"));
        Assert.Equal(new[] { "entered:zone", "left:zone" }, ballLog.Lines.Where(l => l != "update"));
        Assert.True(ball.Transform.Position.Y < -1f, "a trigger does not stop bodies");
    }

    [Fact]
    public void OverlapAtSceneStart_IsReportedBeforeTheFirstFrameUpdate()
    {
        using var e = TestEngine.Create(out var run, frameTime: 0.01f); // no physics step in the first frame
        // Filled in by the scene callback, which has to run through LoadNow before the journal can
        // be read; until then it is null.
        TriggerJournal? log = null;
        e.Scenes.Register("Area", eng =>
        {
            var zone = PhysicsScene.Box(eng, "battle area", new Vector3(0f, 1f, 0f), new Vector3(50f, 4f, 50f), trigger: true);
            log = zone.Object.AddComponent<TriggerJournal>();
            PhysicsScene.Mover(eng, Vector3.Zero);
        });
        e.Scenes.LoadNow("Area");
        run.Step();
        // The lines are compared unfiltered here, since the place of "update" after the enter
        // event is exactly what is being tested.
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
        // Guards the test's own premise: without a ball that has really gone to sleep, the missing
        // leave event below would prove nothing about sleeping.
        Assert.True(ball.IsSleeping);
        Assert.Equal(new[] { "entered:ball" }, log.Lines.Where(l => l != "update"));

        // Only the collider is switched off; the body and its object stay. That alone has to end
        // the overlap, within a single step.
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
        // The pair is switched off before the first step, so the water box has no earlier enter
        // event to take back. All the boxes share the zone's centre, which leaves the trigger flag
        // and the layer pair as the only reasons for one to be missing from the journal.
        e.Physics.SetLayerCollision(Layers.Default, TestLayers.Pool, false);
        PhysicsScene.Box(e, "rock", Vector3.Zero, Vector3.One, TestLayers.Wall);
        run.Step(3);
        Assert.Equal(new[] { "entered:rock" }, log.Lines.Where(l => l != "update"));
    }

    // A layer of its own for scenery in these fixtures, so that its pair with the zone can be switched off.
    private const int RockLayer = 9;

    /// <summary>
    /// Returns a new array of the trigger events so far, in the order they were logged, without the
    /// per-frame "update" lines.
    /// </summary>
    private static string[] Events(TriggerJournal log) => log.Lines.Where(l => l != "update").ToArray();

    /// <summary>A dynamic ball that floats where it is put, asleep.</summary>
    private static RigidBody SleepingBall(GameEngine e, string name, Vector3 position)
    {
        var ball = PhysicsScene.Ball(e, name, position);
        // With gravity off the ball stays at its place even if something wakes it, so a test's own
        // position change is what carries it across a zone's border.
        ball.UseGravity = false;
        ball.Sleep();
        return ball;
    }

    [Fact]
    public void StaticBoxMovedIntoAZone_Enters_AndLeavesWhenDisabledOrDestroyed()
    {
        using var e = PhysicsScene.Create(out var run);
        var zone = PhysicsScene.Box(e, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var log = zone.Object.AddComponent<TriggerJournal>();
        // Neither the zone nor this box has a rigid body. The box spans 9.5 to 10.5 on X while the
        // zone ends at 2, so the first steps must log nothing.
        var box = PhysicsScene.Box(e, "box", new Vector3(10f, 0f, 0f), Vector3.One);
        var boxLog = box.Object.AddComponent<TriggerJournal>();
        run.Step(2);
        Assert.Empty(Events(log));

        // The box now spans 0.5 to 1.5 on X, wholly inside the zone.
        box.Transform.Position = new Vector3(1f, 0f, 0f);
        run.Step(3);
        Assert.Equal(new[] { "entered:box" }, Events(log));
        Assert.Equal(new[] { "entered:zone" }, Events(boxLog));

        // Disabling, enabling and destroying each get their own step, so that each shows up as a
        // separate event. Enabling the box again is needed before the destroy, because only a
        // collider that is inside can leave.
        box.Enabled = false;
        run.Step();
        box.Enabled = true;
        run.Step();
        e.Destroy(box.Object);
        run.Step(2);
        Assert.Equal(new[] { "entered:box", "left:box", "entered:box", "left:box" }, Events(log));
    }

    [Theory]
    [InlineData("static zone")]
    [InlineData("zone on a kinematic body")]
    public void ZoneMovedOverStaticScenery_EntersAndLeaves(string kind)
    {
        using var e = PhysicsScene.Create(out var run);
        var zone = PhysicsScene.Box(e, "zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        // The same moves and expectations run for a zone with no body and for one carried by a
        // kinematic body, so the two must not differ in what they report.
        if (kind != "static zone") zone.Object.AddComponent(new RigidBody { IsKinematic = true });
        var log = zone.Object.AddComponent<TriggerJournal>();
        var rock = PhysicsScene.Box(e, "rock", new Vector3(10f, 0f, 0f), Vector3.One, RockLayer);
        var rockLog = rock.Object.AddComponent<TriggerJournal>();
        run.Step(2);

        // The zone is 2 units wide, so here it covers 9 to 11 on X and -0.5 to 1.5 on Y, enclosing
        // the rock, which itself does not move.
        zone.Transform.Position = new Vector3(10f, 0.5f, 0f);
        run.Step(3);
        Assert.Equal(new[] { "entered:rock" }, Events(log));
        zone.Transform.Position = new Vector3(-10f, 0f, 0f);
        run.Step(3);
        Assert.Equal(new[] { "entered:rock", "left:rock" }, Events(log));
        // The rock has no body, yet it hears of the zone's arrival and departure just as the zone
        // hears of the rock.
        Assert.Equal(new[] { "entered:zone", "left:zone" }, Events(rockLog));
    }

    [Theory]
    [InlineData("kinematic body")]
    [InlineData("character mover")]
    [InlineData("sleeping body")]
    public void ThingsMovedInAndOutOfAStaticZone_EnterAndLeave_AndStayWithoutEventsInBetween(string kind)
    {
        using var e = PhysicsScene.Create(out var run);
        var zone = PhysicsScene.Box(e, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var log = zone.Object.AddComponent<TriggerJournal>();
        var outside = new Vector3(10f, 0f, 0f);
        Transform thing;
        switch (kind)
        {
            case "kinematic body":
                thing = PhysicsScene.Sphere(e, "thing", outside, 0.5f).Object.AddComponent(new RigidBody { IsKinematic = true }).Transform;
                break;
            case "character mover":
                thing = PhysicsScene.Mover(e, outside).Transform;
                // The mover helper gives its object another name, "player" in the scene start
                // test, while the expected events below are shared by the three kinds and say
                // "thing".
                thing.Object.Name = "thing";
                break;
            default:
                thing = SleepingBall(e, "thing", outside).Transform;
                break;
        }
        run.Step(2);
        Assert.Empty(Events(log));

        thing.Position = new Vector3(0f, -0.5f, 0f);
        // Ten steps without movement must add nothing: one enter event, no repeats, and no leave
        // event for a thing that is asleep or standing still.
        run.Step(10);
        Assert.Equal(new[] { "entered:thing" }, Events(log));
        thing.Position = outside;
        run.Step(2);
        Assert.Equal(new[] { "entered:thing", "left:thing" }, Events(log));
    }

    [Fact]
    public void RockInsideAZone_StaysInsideWhenItBecomesABody_AndLeavesWhenTheBodyCarriesItOut()
    {
        using var e = PhysicsScene.Create(out var run);
        var zone = PhysicsScene.Box(e, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var log = zone.Object.AddComponent<TriggerJournal>();
        var rock = PhysicsScene.Box(e, "rock", Vector3.Zero, Vector3.One, RockLayer);
        run.Step();
        // Gaining a body changes how the rock takes part in physics while it overlaps the zone.
        // The journal must not show this as a leave followed by a second enter.
        var body = rock.Object.AddComponent(new RigidBody { IsKinematic = true });
        run.Step(3);
        Assert.Equal(new[] { "entered:rock" }, Events(log));

        body.Transform.Position = new Vector3(10f, 0f, 0f);
        run.Step(2);
        Assert.Equal(new[] { "entered:rock", "left:rock" }, Events(log));
    }

    [Fact]
    public void SwitchingOffTheLayerPair_LetsAStaticRockLeaveTheZone_AndSwitchingItOnBringsItBack()
    {
        using var e = PhysicsScene.Create(out var run);
        var zone = PhysicsScene.Box(e, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var log = zone.Object.AddComponent<TriggerJournal>();
        PhysicsScene.Box(e, "rock", Vector3.Zero, Vector3.One, RockLayer);
        run.Step();
        // Nothing moves in this test, so the layer setting alone has to end the overlap and later
        // start it again. The step between the two calls is needed for the leave event to be seen.
        e.Physics.SetLayerCollision(Layers.Default, RockLayer, false);
        run.Step();
        e.Physics.SetLayerCollision(Layers.Default, RockLayer, true);
        run.Step();
        Assert.Equal(new[] { "entered:rock", "left:rock", "entered:rock" }, Events(log));
    }

    [Theory]
    [InlineData("static rock")]
    [InlineData("sleeping ball")]
    public void ColliderRestingInAZone_LeavesWhenPutOnALayerTheZoneIgnores(string kind)
    {
        using var e = PhysicsScene.Create(out var run);
        var zone = PhysicsScene.Box(e, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var log = zone.Object.AddComponent<TriggerJournal>();
        // Switched off before the thing exists. The thing is made without a layer argument and so
        // still enters; the pair starts to count only when its layer is changed below.
        e.Physics.SetLayerCollision(Layers.Default, RockLayer, false);
        SceneObject thing;
        if (kind == "static rock")
        {
            thing = PhysicsScene.Box(e, "thing", Vector3.Zero, Vector3.One).Object;
        }
        else
        {
            thing = SleepingBall(e, "thing", Vector3.Zero).Object;
        }
        run.Step(2);
        thing.Layer = RockLayer;
        run.Step(2);
        Assert.Equal(new[] { "entered:thing", "left:thing" }, Events(log));
    }

    [Fact]
    public void TurnedZone_DoesNotHoldWhatIsOnlyInsideItsBoundingBox()
    {
        using var e = PhysicsScene.Create(out var run);
        // Turned by 45 degrees, the box has a face 2 units from the centre along the X-Z diagonal,
        // while its bounding box reaches 2 × √2, about 2.83, along X and Z.
        var zone = PhysicsScene.Box(e, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        var log = zone.Object.AddComponent<TriggerJournal>();
        var pebble = PhysicsScene.Sphere(e, "pebble", new Vector3(10f, 0f, 0f), 0.2f);
        run.Step();
        // The pebble's centre is 2.4 × √2, about 3.39, out along the diagonal. Less its radius of
        // 0.2 that is 3.19, clear of the face at 2, so a test against bounds alone would wrongly
        // report it.
        pebble.Transform.Position = new Vector3(2.4f, 0f, 2.4f); // beyond the turned box's face, within its bounding box
        run.Step();
        Assert.Empty(Events(log));
        // A position truly inside the turned box, which shows that the empty journal above was not
        // due to a zone that reports nothing.
        pebble.Transform.Position = new Vector3(1f, 0f, 0f);
        run.Step();
        Assert.Equal(new[] { "entered:pebble" }, Events(log));
    }
}
