using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A 16×16×16 colour look-up table made in code: for each input colour on the grid, the graded colour.
/// The host stores it as a 256×16 picture (blue slices side by side, red across, green down).
/// </summary>
public sealed class ColorLut
{
    public const int Size = 16;

    private readonly Vector3[] _entries = new Vector3[Size * Size * Size];

    private ColorLut() { }

    /// <summary>Rises when the table changes; the host re-uploads then.</summary>
    public int Version { get; private set; }

    /// <summary>The graded colour at grid point (r, g, b), each 0 to 15.</summary>
    public Vector3 this[int r, int g, int b] => _entries[Index(r, g, b)];

    private static int Index(int r, int g, int b) => (b * Size + g) * Size + r;

    /// <summary>A table that applies <paramref name="grade"/> (input and output colours in [0, 1]).</summary>
    public static ColorLut FromFunction(Func<Vector3, Vector3> grade)
    {
        var lut = new ColorLut();
        lut.Fill(grade);
        return lut;
    }

    public void Fill(Func<Vector3, Vector3> grade)
    {
        for (var b = 0; b < Size; b++)
            for (var g = 0; g < Size; g++)
                for (var r = 0; r < Size; r++)
                {
                    var input = new Vector3(r, g, b) / (Size - 1);
                    _entries[Index(r, g, b)] = Vector3.Clamp(grade(input), Vector3.Zero, Vector3.One);
                }
        Version++;
    }

    /// <summary>Leaves every colour as it is.</summary>
    public static ColorLut Identity() => FromFunction(static c => c);

    /// <summary>A warm, gently contrasted look with cool shadows and a little extra saturation.</summary>
    public static ColorLut Filmic() => FromFunction(static c =>
    {
        var luma = Vector3.Dot(c, new Vector3(0.2126f, 0.7152f, 0.0722f));
        c = Vector3.Lerp(new Vector3(luma), c, 1.15f);
        c = new Vector3(SCurve(c.X), SCurve(c.Y), SCurve(c.Z));
        var shadow = 1f - Mathx.Clamp01(luma * 2f);
        var light = Mathx.Clamp01(luma * 2f - 1f);
        return c + shadow * new Vector3(-0.015f, 0.005f, 0.03f) + light * new Vector3(0.035f, 0.015f, -0.03f);
    });

    private static float SCurve(float x)
    {
        x = Mathx.Clamp01(x);
        var s = x * x * (3f - 2f * x);
        return x + (s - x) * 0.35f;
    }

    /// <summary>Grades a colour with trilinear interpolation between grid points (as the device does).</summary>
    public Vector3 Apply(Vector3 c)
    {
        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One) * (Size - 1);
        int r0 = (int)c.X, g0 = (int)c.Y, b0 = (int)c.Z;
        int r1 = Math.Min(r0 + 1, Size - 1), g1 = Math.Min(g0 + 1, Size - 1), b1 = Math.Min(b0 + 1, Size - 1);
        float fr = c.X - r0, fg = c.Y - g0, fb = c.Z - b0;
        Vector3 L(int r, int g, int b) => _entries[Index(r, g, b)];
        var x00 = Vector3.Lerp(L(r0, g0, b0), L(r1, g0, b0), fr);
        var x10 = Vector3.Lerp(L(r0, g1, b0), L(r1, g1, b0), fr);
        var x01 = Vector3.Lerp(L(r0, g0, b1), L(r1, g0, b1), fr);
        var x11 = Vector3.Lerp(L(r0, g1, b1), L(r1, g1, b1), fr);
        return Vector3.Lerp(Vector3.Lerp(x00, x10, fg), Vector3.Lerp(x01, x11, fg), fb);
    }

    /// <summary>Writes the table as RGBA bytes of a 256×16 picture (x = b × 16 + r, y = g).</summary>
    public void WritePixels(Span<byte> rgba)
    {
        if (rgba.Length < Size * Size * Size * 4) throw new ArgumentException("The buffer needs 256×16 RGBA pixels.", nameof(rgba));
        for (var g = 0; g < Size; g++)
            for (var b = 0; b < Size; b++)
                for (var r = 0; r < Size; r++)
                {
                    var v = _entries[Index(r, g, b)];
                    var at = (g * Size * Size + b * Size + r) * 4;
                    rgba[at] = (byte)MathF.Round(v.X * 255f);
                    rgba[at + 1] = (byte)MathF.Round(v.Y * 255f);
                    rgba[at + 2] = (byte)MathF.Round(v.Z * 255f);
                    rgba[at + 3] = 255;
                }
    }
}
