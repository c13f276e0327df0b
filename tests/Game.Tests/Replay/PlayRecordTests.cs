using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Replay;

public class PlayRecordTests
{
    private static void Tap(AlienFixture f, int count)
    {
        for (var i = 0; i < count; i++)
        {
            f.Input.PressKey(f.Taps.left ? Key.A : Key.D);
            f.Run.Step(6);
        }
    }

    /// <summary>An alien from the spawner (the record looks for new aliens when the spawner counts one), moved to <paramref name="at"/>.</summary>
    private static Alien Arrive(AlienSpawnScript spawner, Vector3 at, bool grab = false)
    {
        var alien = spawner.CreateSpawn()!;
        alien.Transform.Position = at;
        alien.Transform.Rotation = Mathx.LookRotation(Mathx.Flat(-at));
        alien.FocusAlien = grab;
        alien.angle = grab ? 35f : 1.2f;
        alien.radius = grab ? 3.5f : 30f;
        return alien;
    }

    [Fact]
    public void Counts_BeamsGrabsEscapesShotsAndDamage_OncePerEvent()
    {
        using var f = new AlienFixture(mode: 4);
        var spawner = AlienBeamTests.AddSpawner(f, distance: 400f);
        var record = f.Engine.CreateObject("Record").AddComponent<PlayRecord>();
        var shooter = Arrive(spawner, new Vector3(0f, 0f, 8f));
        f.Run.Step();
        Assert.True(shooter.isShooting);
        f.Run.StepSeconds(1f);
        Assert.Equal(1, record.BeamsStarted);
        Assert.InRange(record.DamageTaken, 5.0, 20.5);

        // While the hero is held the other alien starts and drops its beam within every frame: no beam reaches the end of a frame.
        var grab = Arrive(spawner, new Vector3(0f, 0f, 2f), grab: true);
        f.Run.Step(2);
        Assert.True(grab.thisIsFocusing);
        f.Run.StepSeconds(1f);
        Assert.Equal(1, record.BeamsStarted);
        Assert.Equal(1, record.GrabsStarted);
        Tap(f, 21);
        Assert.Equal((1, 0), (record.EscapesWon, record.EscapesLost));

        f.Run.Step(2);
        Assert.True(shooter.isShooting);
        Assert.Equal(2, record.BeamsStarted);
        shooter.colsInBody[0].GetComponent<AlienImpact>()!.TakeDamage();
        f.Run.StepSeconds(2f);
        // The freed grab alien went too, but it was not shot.
        Assert.Equal(1, record.ShotDown);

        var second = Arrive(spawner, new Vector3(0f, 0f, 2f), grab: true);
        f.Run.Step(2);
        Assert.True(second.thisIsFocusing);
        f.Run.StepSeconds(5.5f);
        Assert.Equal(2, record.GrabsStarted);
        Assert.Equal((1, 1), (record.EscapesWon, record.EscapesLost));
        Assert.Equal(1, record.DeathsOf(Alien.HoldLostReason));
        Assert.NotNull(record.FirstDeathAfter);
        Assert.Equal(1, record.ShotDown);
        Assert.True(spawner.kills >= 3);
        Assert.Equal(0, f.Engine.HookErrors);
    }
}
