using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// The on-screen stick: a finger that touches down within <see cref="CaptureScale"/> radii of its centre takes it
/// until the finger lifts; the offset from the centre over the radius (at most length 1) is written to two axes.
/// </summary>
public sealed class OnScreenJoystick
{
    internal OnScreenJoystick() { }

    /// <summary>Axis the sideways deflection is written to (none writes nothing).</summary>
    public string? HorizontalAxis { get; set; }

    /// <summary>Axis the upward deflection is written to (none writes nothing).</summary>
    public string? VerticalAxis { get; set; }

    public ScreenAnchor Anchor { get; set; } = ScreenAnchor.BottomLeft;

    /// <summary>Offset of the centre from the anchor, in units of the shorter screen side.</summary>
    public Vector2 Offset { get; set; } = new(0.32f, 0.32f);

    /// <summary>Radius of the base in units of the shorter screen side.</summary>
    public float Radius { get; set; } = 0.17f;

    /// <summary>How far from the centre (in radii) a finger may touch down and still take the stick.</summary>
    public float CaptureScale { get; set; } = 1.5f;

    /// <summary>Deflections shorter than this (fraction of the radius) read as zero.</summary>
    public float DeadZone { get; set; } = 0.08f;

    public bool Visible { get; set; } = true;

    public Vector2 Center { get; private set; }

    public float PixelRadius { get; private set; }

    /// <summary>The stick's value in this frame (x right, y up), length at most 1.</summary>
    public Vector2 Value { get; internal set; }

    /// <summary>Where the knob is drawn (pixels, bottom-left origin).</summary>
    public Vector2 KnobPosition => Center + Value * PixelRadius;

    /// <summary>A finger holds the stick in this frame.</summary>
    public bool IsHeld { get; internal set; }

    internal void Layout(int width, int height)
    {
        Center = ScreenLayout.Place(Anchor, Offset, width, height);
        PixelRadius = Radius * ScreenLayout.Unit(width, height);
    }

    internal bool Captures(Vector2 point) =>
        Visible && Vector2.DistanceSquared(point, Center) <= PixelRadius * CaptureScale * PixelRadius * CaptureScale;

    internal Vector2 ValueAt(Vector2 point)
    {
        if (PixelRadius <= 0f) return Vector2.Zero;
        var v = (point - Center) / PixelRadius;
        var length = v.Length();
        if (length < DeadZone) return Vector2.Zero;
        return length > 1f ? v / length : v;
    }
}
