namespace Corvane.Engine;

/// <summary>
/// A picture made in code: RGBA pixels, row by row from the top. Change the pixels and call
/// <see cref="MarkChanged"/> so the host uploads them again.
/// </summary>
public sealed class UiPicture
{
    public UiPicture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, <see cref="Width"/> × <see cref="Height"/> × 4.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; } = 1;

    /// <summary>Smooth (bilinear) rather than blocky scaling.</summary>
    public bool Smooth { get; set; } = true;

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        var at = (y * Width + x) * 4;
        Pixels[at] = ToByte(c.R);
        Pixels[at + 1] = ToByte(c.G);
        Pixels[at + 2] = ToByte(c.B);
        Pixels[at + 3] = ToByte(c.A);
    }

    /// <summary>Fills every pixel from a function of its centre in [0, 1]² (x right, y down).</summary>
    public UiPicture Paint(Func<float, float, Color> shade)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                SetPixel(x, y, shade((x + 0.5f) / Width, (y + 0.5f) / Height));
        MarkChanged();
        return this;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f);
}

/// <summary>
/// A coloured rectangle, or a picture tinted by <see cref="Color"/>. <see cref="FillAmount"/> shows only
/// the left part (health bars, progress). It catches pointer clicks (so covered buttons get none) unless
/// <see cref="RaycastTarget"/> is off. A picture turns about its centre with its object's rotation about z
/// (positive angles counter-clockwise on the screen), as a spinning loading icon does.
/// </summary>
public sealed class UiImage : Component
{
    private float _fill = 1f;

    public Color Color { get; set; } = Color.White;

    public UiPicture? Picture { get; set; }

    /// <summary>Shown fraction of the width from the left, kept in [0, 1].</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Mathx.Clamp01(value);
    }

    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Whether the image catches pointer clicks.</summary>
    public bool RaycastTarget { get; set; } = true;
}
