using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Cameras;

/// <summary>The camera rig as the play scenes build it, behind the real hero.</summary>
public class CameraRigSceneTests
{
    private static (GameEngine Engine, FrameStepper Run, MyPlayer Player, MyCamera Orbit) Load(string scene)
    {
        var engine = GameTestEngine.Create(out var run);
        GameSetup.Register(engine);
        Assert.True(engine.Scenes.LoadNow(scene));
        return (engine, run, engine.FindSingle<MyPlayer>()!, engine.FindSingle<MyCamera>()!);
    }

    /// <summary>How far the camera is from the hero's body: a 1.8 m upright segment at his feet.</summary>
    private static float ClearanceFromHero(MyPlayer player, MyCamera orbit)
    {
        var feet = player.Transform.Position;
        var eye = orbit.ViewCamera!.Transform.Position;
        var onBody = new Vector3(feet.X, Math.Clamp(eye.Y, feet.Y, feet.Y + 1.8f), feet.Z);
        return Vector3.Distance(eye, onBody);
    }

    [Theory]
    [InlineData("Survival")]
    [InlineData("CameraYard")]
    public void FirstFrames_AreSeenFromTheRestingPlaceBehindTheHero_NeverFromInsideHim(string scene)
    {
        var (engine, run, player, orbit) = Load(scene);
        using var _ = engine;
        var seen = new List<Vector3>();
        for (var frame = 0; frame < 10; frame++)
        {
            run.Step();
            Assert.True(ClearanceFromHero(player, orbit) > 0.8f, $"frame {frame}: camera {orbit.ViewCamera!.Transform.Position}, hero {player.Transform.Position}");
            seen.Add(orbit.ViewCamera!.Transform.Position);
        }
        run.StepSeconds(2f);
        var rest = orbit.ViewCamera!.Transform.Position;
        Assert.All(seen, p => Assert.True(Vector3.Distance(p, rest) < 0.1f, $"{p} is not the resting place {rest}"));
    }

    [Fact]
    public void ClipProtection_PlacesTheCameraAtTheDistanceTheOrbitCameraWroteInTheSameFrame()
    {
        var (engine, run, player, orbit) = Load("Survival");
        using var _ = engine;
        var input = ScriptedInput.AttachTo(engine);
        var fix = orbit.Object.GetComponent<PlayerCameraFix>()!;
        run.StepSeconds(2f);
        input.Tap("Aim");
        var shrinking = 0;
        for (var i = 0; i < 60; i++)
        {
            var before = orbit.SmoothOffset.Z;
            run.Step();
            Assert.False(fix.protecting);
            if (orbit.SmoothOffset.Z < before) shrinking++;
            // The orbit camera writes the offset it starts the frame with; a shorter wanted distance is clamped
            // in at once, while a distance read before the write would be a frame older and further out.
            Assert.Equal(before, -orbit.ViewCamera!.Transform.LocalPosition.Z, 4);
        }
        Assert.True(player.aiming);
        Assert.True(shrinking > 10);
    }
}
