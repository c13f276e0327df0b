using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Cameras;

/// <summary>
/// A walled practice yard for the camera: the hero stands with his back to a wall, so the orbit camera
/// is pulled in front of it; turning the view away from the wall lets it back out. Walls round the floor
/// keep him in the yard.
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
        ground.Layer = GameLayers.Ground;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2f * HalfSize, 1f, 2f * HalfSize);
        var floor = ground.CreateChild("Surface");
        floor.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        MeshRenderer.AddTo(floor, Mesh.Plane(2f * HalfSize, 2f * HalfSize), Palette.YardFloor).CastShadows = false;
        yield return 0.3f;

        Wall(engine, "Back wall", new Vector3(0f, 1.5f, -1.6f), new Vector3(12f, 3f, 0.4f), Palette.YardWall);
        Wall(engine, "Side wall", new Vector3(-6f, 1.5f, 4f), new Vector3(0.4f, 3f, 11f), Palette.YardSideWall);
        Wall(engine, "Crate", new Vector3(3f, 0.6f, 5f), new Vector3(1.2f, 1.2f, 1.2f), Palette.CrateWood);
        BuildBoundary(engine);
        yield return 0.6f;

        var hero = HeroRig.Build(engine, shapes, sounds, Vector3.Zero, 0f);
        var rig = CameraRig.Build(engine, hero.Player);
        HeroFade.AddTo(hero.Root, rig.Camera.Transform);
        PauseMenu.Build(engine);
        // On a phone the joystick and buttons steer the hero here too.
        engine.CreateObject("OnScreenControls").AddComponent(new TouchButtonsFollow { player = hero.Player });
        yield return 1f;
    }

    /// <summary>Half the side of the square yard floor, metres.</summary>
    public const float HalfSize = 20f;

    /// <summary>A wall along each edge of the floor, too high to step over, so the yard cannot be left.</summary>
    private static void BuildBoundary(GameEngine engine)
    {
        const float height = 2.4f, thickness = 0.4f;
        var colour = Color.FromHex("8A8070");
        var along = 2f * HalfSize + 2f * thickness;
        var at = HalfSize + thickness / 2f;
        Wall(engine, "North wall", new Vector3(0f, height / 2f, at), new Vector3(along, height, thickness), colour);
        Wall(engine, "South wall", new Vector3(0f, height / 2f, -at), new Vector3(along, height, thickness), colour);
        Wall(engine, "East wall", new Vector3(at, height / 2f, 0f), new Vector3(thickness, height, along), colour);
        Wall(engine, "West wall", new Vector3(-at, height / 2f, 0f), new Vector3(thickness, height, along), colour);
    }

    private static void Wall(GameEngine engine, string name, Vector3 position, Vector3 size, Color color)
    {
        var wall = engine.CreateObject(name);
        wall.Layer = GameLayers.Scenery;
        wall.Transform.Position = position;
        wall.AddComponent<BoxCollider>().Size = size;
        MeshRenderer.AddTo(wall, Mesh.Box(size), color);
    }
}
