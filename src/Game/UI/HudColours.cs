using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.UI;

/// <summary>The colours of the crosshair, the hit marker and the health bar in one of the HUD's colour sets.</summary>
public readonly record struct HudColourSet(Color Crosshair, Color HitMarker, Color HealthFill, Color HealthBack, bool Outlined);

/// <summary>
/// Keeps the crosshair, the hit marker and the health bar in the colour set the player chose: the standard one (a red
/// marker, a green bar on dark red) or one that players with any of the three common colour blindnesses tell apart
/// from the battle's grass and sky (a yellow marker and a sky-blue bar, each with a dark outline or back).
/// </summary>
public sealed class HudColours : Component
{
    public static readonly HudColourSet Standard = new(new Color(1f, 1f, 1f, 0.9f), Color.FromHex("E72F22"), Color.FromHex("8FD14F"), new Color(0.25f, 0.05f, 0.04f, 0.9f), Outlined: false);

    public static readonly HudColourSet ColourBlind = new(new Color(1f, 1f, 1f, 0.95f), Color.FromHex("FFE033"), Color.FromHex("56B4E9"), new Color(0.08f, 0.08f, 0.1f, 0.9f), Outlined: true);

    /// <summary>The set of a "hudColours" value.</summary>
    public static HudColourSet Set(int set) => set == PlayerOptions.ColourBlindColours ? ColourBlind : Standard;

    public UiImage? crosshair;
    public UiImage? hitMarker;
    public UiImage? healthFill;
    public UiImage? healthBack;

    private readonly UiPicture?[] _crosshairs = new UiPicture?[2];
    private readonly UiPicture?[] _markers = new UiPicture?[2];
    private int _shown = -1;

    /// <summary>The set now shown (-1 before the first frame).</summary>
    public int Shown => _shown;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>Shows the chosen set if another one is shown.</summary>
    public void Refresh()
    {
        var set = PlayerOptions.HudColours(Engine.Settings);
        if (set == _shown) return;
        _shown = set;
        var colours = Set(set);
        if (crosshair != null) crosshair.Picture = _crosshairs[set] ??= Crosshair(colours.Crosshair, colours.Outlined);
        if (hitMarker != null) hitMarker.Picture = _markers[set] ??= Cross(colours.HitMarker, colours.Outlined);
        if (healthFill != null) healthFill.Color = colours.HealthFill;
        if (healthBack != null) healthBack.Color = colours.HealthBack;
    }

    private static readonly Color Outline = new(0.05f, 0.05f, 0.05f, 0.95f);
    private const float OutlineWidth = 0.03f;

    /// <summary>The ring, ticks and dot of the crosshair.</summary>
    public static UiPicture Crosshair(Color color, bool outlined) => Paint(color, outlined, static (u, v) =>
    {
        var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f));
        var ring = MathF.Abs(d - 0.3f) < 0.035f && (MathF.Abs(u - 0.5f) > 0.1f && MathF.Abs(v - 0.5f) > 0.1f);
        var dot = d < 0.05f;
        var tick = (MathF.Abs(u - 0.5f) < 0.025f && MathF.Abs(v - 0.5f) is > 0.18f and < 0.42f) ||
                   (MathF.Abs(v - 0.5f) < 0.025f && MathF.Abs(u - 0.5f) is > 0.18f and < 0.42f);
        return dot || tick || ring;
    });

    /// <summary>The slanted cross of the hit marker.</summary>
    public static UiPicture Cross(Color color, bool outlined) => Paint(color, outlined, static (u, v) =>
    {
        var a = MathF.Abs(u - v);
        var b = MathF.Abs(u + v - 1f);
        var edge = MathF.Max(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f));
        return (a < 0.07f || b < 0.07f) && edge is > 0.12f and < 0.46f;
    });

    // A shape in its colour; outlined, every clear point next to the shape is dark.
    private static UiPicture Paint(Color color, bool outlined, Func<float, float, bool> inside) => new UiPicture(64, 64).Paint((u, v) =>
    {
        if (inside(u, v)) return color;
        if (!outlined) return Color.Clear;
        for (var k = 0; k < 8; k++)
        {
            var angle = k * MathF.PI / 4f;
            if (inside(u + OutlineWidth * MathF.Cos(angle), v + OutlineWidth * MathF.Sin(angle))) return Outline;
        }
        return Color.Clear;
    });
}
