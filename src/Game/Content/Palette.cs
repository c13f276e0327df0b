using Corvane.Engine;

namespace Corvane.Game.Content;

/// <summary>
/// The game's colours, one place for every content builder: the Survival meadow and its light, stone,
/// wood and vegetation, the props, the gun's effects and the test scenes. Tints that builders vary per
/// object are given at full strength and shaded with <see cref="Shade"/>.
/// </summary>
public static class Palette
{
    // Sky, light and fog of the battle area.
    public static readonly Color Sky = Color.FromHex("9EC4DD");
    public static readonly Color AmbientSky = Color.FromHex("8497B0");
    public static readonly Color AmbientGround = Color.FromHex("5C5242");
    public static readonly Color Sun = Color.FromHex("FFEBCB");
    public static readonly Color Fog = Color.FromHex("B3C9D6");

    // Ground and water.
    public static readonly Color Grass = Color.FromHex("557634");
    public static readonly Color DryGrass = Color.FromHex("838746");
    public static readonly Color Dirt = Color.FromHex("80694A");
    public static readonly Color Mud = Color.FromHex("5A4B36");
    public static readonly Color HillStone = Color.FromHex("7C7A70");
    public static readonly Color PondWater = Color.FromHex("3F7F9ACC");
    public static readonly Color Reeds = Color.FromHex("6E8A3C");

    // Rocks and ruins.
    public static readonly Color Rock = Color.FromHex("7E7C75");
    public static readonly Color DarkRock = Color.FromHex("716E67");
    public static readonly Color PaleRock = Color.FromHex("86837A");
    public static readonly Color RuinStone = Color.FromHex("A39C8C");
    public static readonly Color DarkRuinStone = Color.FromHex("948D7E");
    public static readonly Color PaleRuinStone = Color.FromHex("B0A896");

    // Wood and props.
    public static readonly Color TowerWood = Color.FromHex("6E5238");
    public static readonly Color TowerBrace = Color.FromHex("54402C");
    public static readonly Color TowerRoof = Color.FromHex("5A4A3A");
    public static readonly Color CrateWood = Color.FromHex("A4743F");
    public static readonly Color CrateBand = Color.FromHex("6B4A2A");
    public static readonly Color RedBarrel = Color.FromHex("8B3A2A");
    public static readonly Color BlueBarrel = Color.FromHex("3E5A6B");
    public static readonly Color GreenBarrel = Color.FromHex("5F6B3A");
    public static readonly Color BarrelHoop = Color.FromHex("3A3A3A");
    public static readonly Color Sandbag = Color.FromHex("9E8D69");

    // Vegetation (shaded per plant).
    public static readonly Color TreeTrunk = Color.FromHex("5E4330");
    public static readonly Color PineNeedles = new(0.17f, 0.36f, 0.2f);
    public static readonly Color Leaves = new(0.31f, 0.47f, 0.2f);
    public static readonly Color Bush = new(0.27f, 0.42f, 0.19f);
    public static readonly Color GrassTuft = new(0.42f, 0.56f, 0.25f);

    // The gun's effects.
    public static readonly Color ShellCase = Color.FromHex("D9AE4E");
    public static readonly Color BulletTrail = Color.FromHex("FFE7A0");
    public static readonly Color DirtBurst = Color.FromHex("B59A72");
    public static readonly Color WaterBurst = Color.FromHex("DCEBF2");
    public static readonly Color AlienBlood = Color.FromHex("8CFF4F");

    // The test scenes.
    public static readonly Color SandboxGrass = new(0.36f, 0.52f, 0.26f);
    public static readonly Color SandboxPath = Color.FromHex("A08A66");
    public static readonly Color SandboxTrunk = Color.FromHex("6B4A2E");
    public static readonly Color SandboxCrown = new(0.2f, 0.42f, 0.22f);
    public static readonly Color SandboxRock = Color.FromHex("8A8780");
    public static readonly Color SandboxFigure = Color.FromHex("3E6FA8");
    public static readonly Color SandboxVisor = Color.FromHex("FFC94A");
    public static readonly Color Pedestal = Color.FromHex("9C968C");
    public static readonly Color Crystal = Color.FromHex("E72F22");
    public static readonly Color Spark = Color.FromHex("FFB36B");
    public static readonly Color YardFloor = Color.FromHex("7A8C5A");
    public static readonly Color YardWall = Color.FromHex("9C8F7A");
    public static readonly Color YardSideWall = Color.FromHex("8F8471");

    /// <summary>The colour with its red, green and blue scaled by <paramref name="k"/>, fully opaque.</summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k);
}
