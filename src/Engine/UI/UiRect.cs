using System.Numerics;

namespace Corvane.Engine;

/// <summary>A rectangle in screen pixels: x, y of the top-left corner, width and height.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// Where a UI element sits inside its parent's rectangle, in reference pixels (1280×720, y down).
/// Anchors (0 to 1, from the top-left of the parent) pin the element's corners; with both anchors at
/// one point the element has <see cref="Size"/> and its <see cref="Pivot"/> sits at <see cref="Offset"/>
/// from that point. Stretched anchors add <see cref="Size"/> to the anchored span.
/// An element without a rectangle fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of the element (0 to 1 from its top-left) that the offset places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Position of the pivot relative to the anchor point, in reference pixels (y down).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Size in reference pixels (added to the anchored span when anchors are apart).</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Pins anchors and pivot to one point of the parent (0, 0 top-left; 1, 1 bottom-right).</summary>
    public UiRect Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        Offset = offset;
        Size = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by <paramref name="inset"/> reference pixels on every side.</summary>
    public UiRect Fill(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        Offset = Vector2.Zero;
        Size = new Vector2(-2f * inset);
        return this;
    }

    /// <summary>The rectangle in screen pixels inside <paramref name="parent"/> at a canvas scale.</summary>
    public ScreenRect Resolve(ScreenRect parent, float scale)
    {
        var pmin = new Vector2(parent.X, parent.Y);
        var psize = new Vector2(parent.Width, parent.Height);
        var a0 = pmin + AnchorMin * psize;
        var a1 = pmin + AnchorMax * psize;
        var size = a1 - a0 + Size * scale;
        var pivotAt = a0 + (a1 - a0) * Pivot + Offset * scale;
        var topLeft = pivotAt - size * Pivot;
        return new ScreenRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>Common anchor points.</summary>
    public static class Anchor
    {
        public static readonly Vector2 TopLeft = new(0f, 0f);
        public static readonly Vector2 Top = new(0.5f, 0f);
        public static readonly Vector2 TopRight = new(1f, 0f);
        public static readonly Vector2 Left = new(0f, 0.5f);
        public static readonly Vector2 Center = new(0.5f, 0.5f);
        public static readonly Vector2 Right = new(1f, 0.5f);
        public static readonly Vector2 BottomLeft = new(0f, 1f);
        public static readonly Vector2 Bottom = new(0.5f, 1f);
        public static readonly Vector2 BottomRight = new(1f, 1f);
    }
}
