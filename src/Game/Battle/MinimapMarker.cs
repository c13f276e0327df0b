using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Battle;

/// <summary>
/// Keeps the hero's marker on the north-up minimap: placed over the point of the drawn area where he
/// stands and pointing where he faces. The map itself never turns, so north stays at the top.
/// </summary>
public sealed class MinimapMarker : Component
{
    /// <summary>Turns smaller than this keep the arrow as painted, degrees.</summary>
    public const float HeadingStep = 3f;

    /// <summary>The hero that is shown.</summary>
    public Transform? hero;
    /// <summary>The marker element; its offset from the map's centre is set every frame.</summary>
    public UiRect? marker;
    /// <summary>The marker's picture, repainted as an arrow whenever the heading moves on by a step.</summary>
    public UiPicture? arrow;
    /// <summary>Side of the drawn map in reference pixels.</summary>
    public float mapPixels = 160f;
    /// <summary>Side of the area the map shows, metres, centred on the world origin.</summary>
    public float worldSize = 200f;
    /// <summary>Colour of the arrow.</summary>
    public Color color = Color.FromHex("FFDE17");

    private float paintedHeading = float.NaN;

    /// <summary>The heading the arrow shows, degrees clockwise from north (+Z).</summary>
    public float PaintedHeading => paintedHeading;

    /// <summary>Where on the map (reference pixels from its centre, y down) a world point lies, kept inside the map.</summary>
    public Vector2 MapOffset(Vector3 world)
    {
        var scale = mapPixels / worldSize;
        var half = mapPixels / 2f;
        return new Vector2(Math.Clamp(world.X * scale, -half, half), Math.Clamp(-world.Z * scale, -half, half));
    }

    /// <summary>After the hero has moved and turned this frame.</summary>
    protected override void LateUpdate()
    {
        if (hero == null || marker == null) return;
        marker.Offset = MapOffset(hero.Position);
        var f = hero.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-6f) return;
        var heading = MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
        if (arrow != null && !(MathF.Abs(TurnBetween(paintedHeading, heading)) < HeadingStep))
            PaintArrow(heading);
    }

    private static float TurnBetween(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    /// <summary>An arrow head pointing along <paramref name="heading"/>, drawn into the picture in place.</summary>
    private void PaintArrow(float heading)
    {
        paintedHeading = heading;
        var a = heading * Mathx.Deg2Rad;
        // Screen axes: x right, y down; the heading turns clockwise from up.
        var along = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var across = new Vector2(-along.Y, along.X);
        var picture = arrow!;
        var clear = Color.Clear;
        var edge = new Color(0.1f, 0.1f, 0.1f, 0.9f);
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var p = new Vector2((x + 0.5f) / picture.Width - 0.5f, (y + 0.5f) / picture.Height - 0.5f) * 2f;
                var u = Vector2.Dot(p, along);   // -1 tail .. 1 tip
                var v = MathF.Abs(Vector2.Dot(p, across));
                // A head from the tip (u = 0.95) widening to the tail (u = −0.55), with a notch cut into the tail;
                // the tip is the point farthest from the centre.
                var width = (0.95f - u) * 0.4f;
                var inside = u < 0.95f && v < width && u > -0.55f + v * 0.8f;
                var rim = inside && (v > width - 0.16f || u < -0.4f + v * 0.8f);
                picture.SetPixel(x, y, inside ? rim ? edge : color : clear);
            }
        picture.MarkChanged();
    }
}
