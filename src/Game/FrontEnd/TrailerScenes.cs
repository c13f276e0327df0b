using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// The trailer shot "TrailerGunDraw": a soldier on the edge of the battle area puts his phone away and
/// draws his gun, while a small scout quadcopter hovers beside him; "Change" (Space) moves the camera between
/// three mount points. It draws at 80 percent of the window to keep the recording smooth.
/// </summary>
public static class TrailerScenes
{
    public static IEnumerable<float> BuildGunDraw(GameEngine engine)
    {
        var shapes = new ContentShapes();
        var light = engine.CreateObject("Lighting").AddComponent<SceneLighting>();
        light.SunDirection = new Vector3(-0.5f, -0.6f, 0.5f);
        var ground = engine.CreateObject("Ground");
        MeshRenderer.AddTo(ground, Mesh.Plane(60f, 60f), Palette.YardFloor).CastShadows = false;
        ContentShapes.Part(ground, "Rock", shapes.Ball, new Vector3(-3f, 0.4f, 4f), new Vector3(2.2f, 1.2f, 1.8f), Color.FromHex("7A7468"));
        ContentShapes.Part(ground, "Crate", shapes.Box, new Vector3(2f, 0.4f, 2.5f), new Vector3(0.8f, 0.8f, 0.8f), Palette.CrateWood);
        yield return 0.3f;

        var figure = TrailerFigure.Build(engine, shapes, Vector3.Zero);
        yield return 0.7f;

        var mounts = new Transform[3];
        mounts[0] = Mount(engine, "CamFront", new Vector3(0.4f, 1.6f, 2.6f), new Vector3(4f, 190f, 0f));
        mounts[1] = Mount(engine, "CamSide", new Vector3(2.6f, 1.4f, 0.3f), new Vector3(2f, 265f, 0f));
        mounts[2] = Mount(engine, "CamHigh", new Vector3(-1.8f, 3.2f, 3.4f), new Vector3(30f, 150f, 0f));
        var camera = engine.CreateObject("TrailerCamera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>().FieldOfView = 45f;
        camera.Transform.SetParent(mounts[0], keepWorldPose: false);

        var director = engine.CreateObject("Director");
        director.AddComponent(new CamChangerTrailer { cam = camera.Transform, camPos = mounts });
        director.AddComponent(new TrailerScene { player = figure.Animator, phone = figure.Phone, gun = figure.Gun });
        director.AddComponent<ReduceResolutionOnStart>();

        // The drone hangs from the soldier's hand in the rig but is held where the shot wants it.
        var drone = figure.Hand.Object.CreateChild("Drone");
        BuildDrone(drone, shapes);
        director.AddComponent(new movement { transform = drone.Transform, position = new Vector3(-0.9f, 2.1f, 0.6f) });
        yield return 1f;
    }

    /// <summary>A small scout quadcopter: a flat body with a camera eye, four arms and a rotor at the end of each.</summary>
    private static void BuildDrone(SceneObject drone, ContentShapes shapes)
    {
        var hull = Color.FromHex("5B6066");
        var dark = Color.FromHex("2A2C2F");
        ContentShapes.Part(drone, "Body", shapes.Box, Vector3.Zero, new Vector3(0.16f, 0.06f, 0.22f), hull);
        ContentShapes.Part(drone, "Eye", shapes.Ball, new Vector3(0f, -0.035f, 0.1f), new Vector3(0.05f, 0.05f, 0.05f), Color.FromHex("9CF5FF"));
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var tip = new Vector3(0.17f * x, 0.01f, 0.17f * z);
            ContentShapes.Part(drone, "Arm", shapes.Box, tip * 0.5f, new Vector3(0.025f, 0.02f, 0.24f), dark, new Vector3(0f, 45f * x * z, 0f));
            ContentShapes.Part(drone, "Rotor", shapes.Tube, tip + new Vector3(0f, 0.025f, 0f), new Vector3(0.14f, 0.008f, 0.14f), Color.FromHex("C8CCD0").WithAlpha(0.8f));
        }
    }

    private static Transform Mount(GameEngine engine, string name, Vector3 position, Vector3 euler)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.Transform;
    }
}
