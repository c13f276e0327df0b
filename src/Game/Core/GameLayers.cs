using System.Collections.Immutable;
using Corvane.Engine;

namespace Corvane.Game.Core;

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

    /// <summary>The pairs of layers that never collide (every other pair does).</summary>
    public static readonly ImmutableArray<(int A, int B)> NeverCollide =
    [
        // The hero walks through alien ragdolls and the pond's surface, and ragdolls fall through that surface too.
        (Player, AlienBody),
        (Player, Water),
        (Water, AlienBody),
        // An alien's own capsule (its walking body) never pushes its ragdoll parts.
        (Alien, AlienBody),
        // Spent cases bounce off the ground and scenery, not off the hero or each other.
        (Shell, Player),
        (Shell, Shell),
    ];

    /// <summary>Switches off the collisions of <see cref="NeverCollide"/> in <paramref name="physics"/>; doing it twice does no harm.</summary>
    public static void ApplyCollisions(PhysicsWorld physics)
    {
        foreach (var (a, b) in NeverCollide) physics.SetLayerCollision(a, b, false);
    }

    /// <summary>Names the game's layers in <paramref name="engine"/> and sets which of them collide; doing it twice does no harm.</summary>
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
        ApplyCollisions(engine.Physics);
    }
}
