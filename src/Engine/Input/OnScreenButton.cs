using System.Numerics;

namespace Corvane.Engine;

/// <summary>A round on-screen button that holds a named button while a finger that touched down on it stays on it.</summary>
public sealed class OnScreenButton
{
    internal OnScreenButton(string name, string label, ScreenAnchor anchor, Vector2 offset, float radius)
    {
        Name = name;
        Label = label;
        Anchor = anchor;
        Offset = offset;
        Radius = radius;
    }

    /// <summary>The input name it holds ("Shoot", "Aim", ...).</summary>
    public string Name { get; }

    /// <summary>Text drawn on the button.</summary>
    public string Label { get; set; }

    public ScreenAnchor Anchor { get; set; }

    /// <summary>Offset of the centre from the anchor, in units of the shorter screen side.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Radius in units of the shorter screen side.</summary>
    public float Radius { get; set; }

    /// <summary>Hidden buttons are not drawn and take no touches.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Centre in pixels (bottom-left origin) for the last laid-out screen size.</summary>
    public Vector2 Center { get; private set; }

    /// <summary>Radius in pixels for the last laid-out screen size.</summary>
    public float PixelRadius { get; private set; }

    /// <summary>A finger holds the button in this frame.</summary>
    public bool IsHeld { get; internal set; }

    internal void Layout(int width, int height)
    {
        Center = ScreenLayout.Place(Anchor, Offset, width, height);
        PixelRadius = Radius * ScreenLayout.Unit(width, height);
    }

    /// <summary>The point (pixels, bottom-left origin) lies on the button, scaled by <paramref name="slack"/>.</summary>
    public bool Contains(Vector2 point, float slack = 1f) =>
        Vector2.DistanceSquared(point, Center) <= PixelRadius * slack * PixelRadius * slack;
}
