using Corvane.Engine;

namespace Corvane.Game.Battle;

/// <summary>How the aliens' walkable ground is baked in the play scenes: ground to walk on, scenery and water in the way.</summary>
public static class GameNavigation
{
    /// <summary>Bake settings for an alien: about its own body's radius and height.</summary>
    public static NavigationBakeSettings BakeSettings() => new()
    {
        AgentRadius = 0.45f,
        AgentHeight = 2.4f,
        WalkableLayers = LayerMask.Of(Layers.Default, GameLayers.Ground),
        ObstacleLayers = LayerMask.Of(GameLayers.Scenery, GameLayers.Water),
        // Behind the loading screen each step is a frame: a few rows each keeps those frames short.
        RowsPerStep = 8,
    };
}
