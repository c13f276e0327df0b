using Corvane.Engine;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// The menu's pictures, painted in code: the background pages (the battle area at dusk, the aliens at night,
/// the hero against the sunset), the studio panels' art and the loading ring. They carry fine detail (grass
/// strokes, stars, grain) so that a lower texture quality shows.
/// </summary>
public static class MenuPictures
{
    public const int PageWidth = 640;
    public const int PageHeight = 360;

    /// <summary>The battle area: hills, the pond, rocks and the ruined tower under a dusk sky.</summary>
    public static UiPicture BattleArea() => new UiPicture(PageWidth, PageHeight).Paint(static (x, y) =>
    {
        var horizon = 0.52f + 0.05f * MathF.Sin(x * 7f) + 0.03f * MathF.Sin(x * 19f + 1f);
        if (y < horizon)
        {
            var sky = Color.Lerp(Color.FromHex("2B3C5E"), Color.FromHex("E9A66B"), Smooth(0.05f, horizon, y));
            var far = 0.44f + 0.06f * MathF.Sin(x * 4f + 2f) + 0.02f * MathF.Sin(x * 31f);
            if (y > far) sky = Color.Lerp(sky, Color.FromHex("4F5A6B"), 0.75f);
            // The ruined tower on the left hill.
            if (Box(x, y, 0.17f, 0.3f, 0.035f, horizon) && !(y < 0.36f && Frac(x * 60f) < 0.45f)) sky = Color.FromHex("3A3630");
            return Grain(sky, x, y, 0.03f);
        }
        var depth = Smooth(horizon, 1f, y);
        var grass = Color.Lerp(Palette.DryGrass, Palette.Grass, depth);
        // Strokes of grass, finer towards the horizon.
        var stroke = Frac(x * (90f + 260f * (1f - depth)) + 3f * Hash(MathF.Floor(y * 140f), 7f));
        grass = Dim(grass, 0.82f + 0.25f * stroke);
        var pond = Sq((x - 0.66f) / 0.2f) + Sq((y - 0.78f) / (0.07f + 0.05f * depth));
        if (pond < 1f) grass = Color.Lerp(Palette.PondWater.WithAlpha(1f), Color.FromHex("F2C48C"), 0.25f * Frac(y * 90f));
        if (Ellipse(x, y, 0.3f, 0.86f, 0.07f, 0.05f) || Ellipse(x, y, 0.9f, 0.7f, 0.04f, 0.03f))
            grass = Dim(Palette.Rock, 0.7f + 0.3f * Hash(MathF.Floor(x * 80f), MathF.Floor(y * 80f)));
        return Grain(grass, x, y, 0.05f);
    });

    /// <summary>The aliens: three glowing-eyed figures on a ridge under a green night sky, one firing its beam.</summary>
    public static UiPicture Aliens() => new UiPicture(PageWidth, PageHeight).Paint(static (x, y) =>
    {
        var c = Color.Lerp(Color.FromHex("07120E"), Color.FromHex("2E6B45"), Smooth(0f, 0.75f, y));
        if (Hash(MathF.Floor(x * 300f), MathF.Floor(y * 170f)) > 0.995f && y < 0.6f) c = Color.White;
        var ridge = 0.74f + 0.04f * MathF.Sin(x * 9f);
        if (y > ridge) c = Dim(Color.FromHex("0B0F0C"), 0.8f + 0.2f * Hash(MathF.Floor(x * 200f), MathF.Floor(y * 120f)));
        for (var i = 0; i < 3; i++)
        {
            var cx = 0.3f + 0.2f * i;
            var top = 0.35f + 0.08f * (i % 2);
            var s = 1f - 0.15f * (i % 2);
            if (Ellipse(x, y, cx, top, 0.045f * s, 0.07f * s) || Box(x, y, cx, top + 0.05f, 0.03f * s, ridge + 0.02f)
                || Box(x, y, cx - 0.05f * s, top + 0.09f, 0.01f, top + 0.3f * s) || Box(x, y, cx + 0.05f * s, top + 0.09f, 0.01f, top + 0.3f * s))
                c = Color.FromHex("141A16");
            if (Ellipse(x, y, cx - 0.016f * s, top, 0.011f, 0.016f) || Ellipse(x, y, cx + 0.016f * s, top, 0.011f, 0.016f))
                c = Color.FromHex("9CFF6E");
        }
        // The beam of the middle alien towards the lower left.
        var beam = MathF.Abs(y - (0.43f + (0.5f - x) * 0.6f));
        if (x < 0.5f && x > 0.05f && beam < 0.012f) c = Color.Lerp(c, Color.FromHex("FF5A2E"), 1f - beam / 0.012f);
        return Grain(c, x, y, 0.04f);
    });

    /// <summary>The hero with his gun against the sunset.</summary>
    public static UiPicture Hero() => new UiPicture(PageWidth, PageHeight).Paint(static (x, y) =>
    {
        var c = Color.Lerp(Color.FromHex("F4C15C"), Color.FromHex("8E2D2A"), Smooth(0.1f, 0.9f, y));
        var sun = Sq((x - 0.52f) / 0.18f) + Sq((y - 0.55f) / 0.32f);
        if (sun < 1f) c = Color.Lerp(c, Color.FromHex("FFE9B0"), 1f - sun);
        // Bands across the sun.
        if (sun < 1f && Frac(y * 40f) < 0.15f && y > 0.5f) c = Dim(c, 0.85f);
        if (y > 0.86f) c = Color.FromHex("2A1512");
        const float hx = 0.47f;
        // Shoulders wider than the waist, legs apart, the gun held across the chest and pointing right.
        var torsoHalf = Mathx.Lerp(0.052f, 0.034f, (y - 0.37f) / 0.24f);
        var stride = Mathx.Clamp01((y - 0.6f) / 0.3f) * 0.025f;
        var body = Ellipse(x, y, hx, 0.3f, 0.028f, 0.05f) // head
            || Ellipse(x, y, hx, 0.275f, 0.036f, 0.03f) // helmet
            || Box(x, y, hx, 0.345f, 0.012f, 0.38f) // neck
            || Box(x, y, hx, 0.37f, torsoHalf, 0.62f) // torso
            || Box(x, y, hx - 0.018f - stride, 0.6f, 0.016f, 0.88f) || Box(x, y, hx + 0.018f + stride, 0.6f, 0.016f, 0.88f) // legs
            || Box(x, y, hx + 0.07f, 0.45f, 0.07f, 0.49f) // the gun
            || Box(x, y, hx + 0.16f, 0.455f, 0.03f, 0.47f) // its barrel
            || Box(x, y, hx + 0.03f, 0.49f, 0.008f, 0.53f); // its grip
        if (body) c = Color.FromHex("161012");
        return Grain(c, x, y, 0.03f);
    });

    /// <summary>The art of studio panel <paramref name="index"/> (each a different colour and motif).</summary>
    public static UiPicture StudioPanel(int index) => new UiPicture(320, 160).Paint((x, y) =>
    {
        var hue = index switch
        {
            0 => (Color.FromHex("1D3B5A"), Color.FromHex("4FA3D9")),
            1 => (Color.FromHex("4A1D2E"), Color.FromHex("E0645C")),
            _ => (Color.FromHex("23401E"), Color.FromHex("A6D65A")),
        };
        var c = Color.Lerp(hue.Item1, hue.Item2, Smooth(0f, 1.2f, x + 0.3f * y));
        var ring = MathF.Abs(MathF.Sqrt(Sq((x - 0.8f) * 2f) + Sq(y - 0.5f)) - 0.3f);
        if (ring < 0.04f) c = Color.Lerp(c, Color.White, 0.6f);
        if (Frac((x + y) * 24f) < 0.1f) c = Dim(c, 0.9f);
        return c;
    });

    /// <summary>The loading ring: a bright arc that fades round the circle, so its spin shows.</summary>
    public static UiPicture LoadingRing() => new UiPicture(96, 96).Paint(static (x, y) =>
    {
        var dx = x - 0.5f;
        var dy = y - 0.5f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        if (r < 0.3f || r > 0.46f) return Color.Clear;
        var around = (MathF.Atan2(dy, dx) / (2f * MathF.PI) + 1f) % 1f;
        return Color.FromHex("FFDE17").WithAlpha(0.15f + 0.85f * around);
    });

    private static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry) => Sq((x - cx) / rx) + Sq((y - cy) / ry) < 1f;

    /// <summary>A box centred on <paramref name="cx"/>, half <paramref name="halfWidth"/> wide, from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    private static bool Box(float x, float y, float cx, float top, float halfWidth, float bottom) => MathF.Abs(x - cx) < halfWidth && y > top && y < bottom;

    private static float Sq(float v) => v * v;

    private static Color Dim(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static float Frac(float v) => v - MathF.Floor(v);

    private static float Smooth(float from, float to, float v)
    {
        var t = Mathx.Clamp01((v - from) / (to - from));
        return t * t * (3f - 2f * t);
    }

    private static float Hash(float a, float b) => Frac(MathF.Sin(a * 12.9898f + b * 78.233f) * 43758.547f);

    /// <summary>Pixel-fine grain: the detail that a coarser texture step smooths away.</summary>
    private static Color Grain(Color c, float x, float y, float amount)
    {
        var n = Hash(MathF.Floor(x * PageWidth), MathF.Floor(y * PageHeight)) - 0.5f;
        return new Color(c.R + n * amount, c.G + n * amount, c.B + n * amount, c.A);
    }
}
