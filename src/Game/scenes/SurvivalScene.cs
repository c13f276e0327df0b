using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Scenes;

/// <summary>
/// The Survival play scene: the battle area with its light, the hero with his gun, the orbit camera rig
/// and the HUD. Built in steps (ground, obstacles, vegetation, hero, camera and HUD) that report progress.
/// </summary>
public static class SurvivalScene
{
    public static IEnumerable<float> Build(GameEngine engine)
    {
        var shapes = new ContentShapes();
        var sounds = GameSounds.Create();
        yield return 0.1f;

        var area = BattleArea.Create(engine, shapes);
        area.BuildGround();
        yield return 0.35f;
        area.BuildObstacles();
        yield return 0.55f;
        area.BuildVegetation();
        yield return 0.7f;
        area.BuildMarkers();

        var hero = HeroRig.Build(engine, shapes, sounds, area.PlayerStart);
        yield return 0.85f;

        var rig = CameraRig.Build(engine, hero.Player);
        HeroFade.AddTo(hero.Root, rig.Camera.Transform);
        Hud.Build(engine, hero.Player, area);

        // Spent cases bounce off the ground and scenery, not off the hero or each other.
        var physics = engine.Physics;
        physics.SetLayerCollision(Layers.Shell, Layers.Player, false);
        physics.SetLayerCollision(Layers.Shell, Layers.Shell, false);
        yield return 1f;
    }
}
