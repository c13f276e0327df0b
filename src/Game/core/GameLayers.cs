using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The game's layers, letter for letter, on top of the ones the engine reserves
/// (<see cref="Layers.Default"/>, <see cref="Layers.IgnoreRaycast"/>, <see cref="Layers.UI"/>...).
/// </summary>
public static class GameLayers
{
    public const int Water = 4;
    public const int Player = 8;
    public const int AlienBody = 9;
    public const int Ground = 10;
    public const int Scenery = 11;
    public const int Shell = 12;
    public const int Alien = 13;
    public const int Effects = 14;

    /// <summary>Names the game's layers in <paramref name="engine"/>; doing it twice does no harm.</summary>
    public static void Register(GameEngine engine)
    {
        var names = engine.LayerNames;
        names.Define(Water, "Water");
        names.Define(Player, "Player");
        names.Define(AlienBody, "AlienBody");
        names.Define(Ground, "Ground");
        names.Define(Scenery, "Scenery");
        names.Define(Shell, "Shell");
        names.Define(Alien, "Alien");
        names.Define(Effects, "Effects");
    }
}
