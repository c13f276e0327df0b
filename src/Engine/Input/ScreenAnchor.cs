using System.Numerics;

namespace Corvane.Engine;

/// <summary>The point of the screen that an on-screen control is placed from.</summary>
public enum ScreenAnchor
{
    BottomLeft,
    BottomRight,
    BottomCenter,
    TopLeft,
    TopRight,
    TopCenter,
    Center,
}

/// <summary>Places on-screen controls: offsets and radii are in units of the shorter screen side.</summary>
public static class ScreenLayout
{
    /// <summary>
    /// Pixel position (bottom-left origin) of a point given by an anchor and an offset measured inwards from it
    /// (rightwards from left anchors, leftwards from right anchors, upwards from bottom anchors, downwards from top anchors;
    /// from centre anchors x and y point right and up).
    /// </summary>
    public static Vector2 Place(ScreenAnchor anchor, Vector2 offset, int width, int height)
    {
        var u = Unit(width, height);
        var dx = offset.X * u;
        var dy = offset.Y * u;
        return anchor switch
        {
            ScreenAnchor.BottomLeft => new Vector2(dx, dy),
            ScreenAnchor.BottomRight => new Vector2(width - dx, dy),
            ScreenAnchor.BottomCenter => new Vector2(width * 0.5f + dx, dy),
            ScreenAnchor.TopLeft => new Vector2(dx, height - dy),
            ScreenAnchor.TopRight => new Vector2(width - dx, height - dy),
            ScreenAnchor.TopCenter => new Vector2(width * 0.5f + dx, height - dy),
            _ => new Vector2(width * 0.5f + dx, height * 0.5f + dy),
        };
    }

    /// <summary>The layout unit in pixels: the shorter side of the screen.</summary>
    public static float Unit(int width, int height) => MathF.Max(1, MathF.Min(width, height));
}
