/*
 * Checks that the hero turns transparent as the camera nears his body and whole again when it
 * leaves. Most tests use the small Hero setup, where the eye is a free object they place by hand
 * before stepping a frame. The last one loads the play scenes to see that the fade is attached
 * there and watches the main camera.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Cameras;

public sealed class HeroFadeTests
{
    /// <summary>A hero-sized body (capsule 1.8 m tall, 0.35 m radius, standing at the origin) with two meshes, and a free camera.</summary>
    private static (GameEngine Engine, FrameStepper Run, HeroFade Fade, MeshRenderer[] Renderers, Transform Eye) Hero()
    {
        var e = GameTestEngine.Create(out var run);
        var hero = e.CreateObject("Hero");
        var body = hero.AddComponent<CharacterMover>();
        body.Radius = 0.35f;
        body.Height = 1.8f;
        // Half the height, so the capsule runs from the feet at 0 up to 1.8.
        body.Center = new Vector3(0f, 0.9f, 0f);
        var torso = MeshRenderer.AddTo(hero.CreateChild("Torso"), Mesh.Box(0.5f), Color.White);
        // Nested two levels down, so a fade that reached only direct children would miss it.
        var gun = MeshRenderer.AddTo(hero.CreateChild("Hand").CreateChild("Gun"), Mesh.Box(0.2f), Color.White);
        var eye = e.CreateObject("Main Camera").Transform;
        eye.Position = new Vector3(0f, 1.7f, -3f);
        var fade = HeroFade.AddTo(hero, eye);
        return (e, run, fade, [torso, gun], eye);
    }

    /// <summary>
    /// Distances count from the capsule's surface, whose axis runs from 0.35 to 1.45 high. At (0.6,
    /// 1.7, 0) the eye is about 0.65 from the axis top, so 0.3 outside: partly faded. At 0.96 it is
    /// 0.61 outside: whole.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Eyes => new()
    {
        { "behind, normal view", 0f, 1.7f, -3f, 1f, 1f },
        { "just outside the fade", 0.96f, 1f, 0f, 1f, 1f },
        { "above the head", 0f, 2.45f, 0f, 1f, 1f },
        { "at the rig's pivot beside the head", 0.6f, 1.7f, 0f, 0.05f, 0.95f },
        { "inside the body", 0.1f, 1f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void EveryRendererOfTheHero_FadesWithTheCameraDistanceToHisBody(string where, float x, float y, float z, float low, float high)
    {
        var (e, run, fade, renderers, eye) = Hero();
        using var _ = e;
        eye.Position = new Vector3(x, y, z);
        run.Step(2);
        Assert.InRange(fade.Opacity, low, high);
        // Exact equality, because the renderers must share one value and not fade by their own
        // distances.
        foreach (var r in renderers)
            Assert.True(r.Opacity == fade.Opacity, $"{where}: {r.Object.Name} has {r.Opacity}, the fade {fade.Opacity}");
    }

    [Fact]
    public void MovingAway_OrDisablingTheFade_ShowsTheHeroWhole()
    {
        var (e, run, fade, renderers, eye) = Hero();
        using var _ = e;
        eye.Position = new Vector3(0.5f, 1.5f, 0f);
        run.Step();
        Assert.True(renderers[0].Opacity < 0.5f);

        eye.Position = new Vector3(0f, 1.7f, -3f);
        // A single frame must restore him fully, so a gradual fade-in would fail here.
        run.Step();
        Assert.All(renderers, r => Assert.Equal(1f, r.Opacity));

        eye.Position = new Vector3(0.5f, 1.5f, 0f);
        run.Step();
        // He is faded again first, and no frame runs after the switch, so disabling must itself
        // restore the opacity.
        fade.Enabled = false;
        Assert.All(renderers, r => Assert.Equal(1f, r.Opacity));
    }

    [Theory]
    [InlineData("Survival")]
    [InlineData("CameraYard")]
    public void ThePlayScenes_FadeTheHero_FromTheRigCamera(string scene)
    {
        using var e = GameTestEngine.Create(out var run);
        using var _ = e;
        GameSetup.Register(e);
        Assert.True(e.Scenes.LoadNow(scene));
        run.Step(30);
        var fade = e.FindSingle<HeroFade>();
        Assert.NotNull(fade);
        Assert.Same(Corvane.Engine.Camera.Main(e)!.Transform, fade.Viewer);
        Assert.Equal(1f, fade.Opacity);
        // Asks for the opacity at a point 1 m above his feet, inside the body, without moving the
        // rig's camera.
        Assert.True(fade.OpacityAt(fade.Transform.Position + new Vector3(0f, 1f, 0f)) == 0f);
    }
}
