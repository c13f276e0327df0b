using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Scenes;

/// <summary>
/// A walled practice yard for the camera: the hero stands with his back to a wall, so the orbit camera
/// is pulled in front of it; turning the view away from the wall lets it back out.
/// </summary>
public static class CameraYardScene
{
    public static IEnumerable<float> Build(GameEngine engine)
    {
        var shapes = new ContentShapes();
        var sounds = GameSounds.Create();

        var light = engine.CreateObject("Lighting").AddComponent<SceneLighting>();
        light.SunDirection = new Vector3(-0.45f, -0.8f, 0.4f);

        var ground = engine.CreateObject("Yard floor");
        ground.Layer = Layers.Ground;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var floor = ground.CreateChild("Surface");
        floor.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        MeshRenderer.AddTo(floor, Mesh.Plane(40f, 40f), Color.FromHex("7A8C5A")).CastShadows = false;
        yield return 0.3f;

        Wall(engine, "Back wall", new Vector3(0f, 1.5f, -1.6f), new Vector3(12f, 3f, 0.4f), Color.FromHex("9C8F7A"));
        Wall(engine, "Side wall", new Vector3(-6f, 1.5f, 4f), new Vector3(0.4f, 3f, 11f), Color.FromHex("8F8471"));
        Wall(engine, "Crate", new Vector3(3f, 0.6f, 5f), new Vector3(1.2f, 1.2f, 1.2f), Color.FromHex("A4743F"));
        yield return 0.6f;

        var hero = HeroRig.Build(engine, shapes, sounds, Vector3.Zero, 0f);
        var rig = CameraRig.Build(engine, hero.Player);
        HeroFade.AddTo(hero.Root, rig.Camera.Transform);
        yield return 1f;
    }

    private static void Wall(GameEngine engine, string name, Vector3 position, Vector3 size, Color color)
    {
        var wall = engine.CreateObject(name);
        wall.Layer = Layers.Scenery;
        wall.Transform.Position = position;
        wall.AddComponent<BoxCollider>().Size = size;
        MeshRenderer.AddTo(wall, Mesh.Box(size), color);
    }
}
