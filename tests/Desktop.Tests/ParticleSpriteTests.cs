/*
 * Checks the shape of the particle sprite, first in the generated RGBA pixels and then in the
 * opacity function over distance, where 0 is the centre and 1 the rim.
 */
using Corvane.Desktop.Rendering;

namespace Corvane.Desktop.Tests;

public class ParticleSpriteTests
{
    private const int Size = EffectRenderer.SpriteSize;

    /// <summary>
    /// Pixels are stored row by row with four bytes each, alpha last, so (1, 0) reads index 7.
    /// </summary>
    private static byte AlphaAt(byte[] pixels, int x, int y) => pixels[(y * Size + x) * 4 + 3];

    [Fact]
    public void TheSprite_IsARoundSoftDot_NotASquare()
    {
        var pixels = EffectRenderer.SpritePixels(Size);
        Assert.Equal(Size * Size * 4, pixels.Length);
        var mid = Size / 2;
        Assert.True(AlphaAt(pixels, mid, mid) > 240, "the centre is bright");
        foreach (var (x, y) in new[] { (0, 0), (Size - 1, 0), (0, Size - 1), (Size - 1, Size - 1), (mid, 0), (0, mid) })
            Assert.True(AlphaAt(pixels, x, y) == 0, $"({x}, {y}) at the edge of the quad is clear");
        // Round: the same distance from the centre gives the same opacity along an axis and a diagonal.
        var d = Size / 4;
        var onAxis = AlphaAt(pixels, mid + d, mid);
        // Moving d/√2 along both axes covers a distance of about d. The tolerance of 12 absorbs
        // rounding to whole pixels.
        var onDiagonal = AlphaAt(pixels, mid + (int)MathF.Round(d / MathF.Sqrt(2f)), mid + (int)MathF.Round(d / MathF.Sqrt(2f)));
        Assert.InRange(onDiagonal, onAxis - 12, onAxis + 12);
        Assert.InRange(onAxis, 40, 220);
    }

    [Fact]
    public void Opacity_FallsSmoothlyFromTheCentre_AndStaysClearOutsideTheCircle()
    {
        var previous = EffectRenderer.SpriteAlpha(0f);
        Assert.Equal(1f, previous);
        for (var i = 1; i <= 100; i++)
        {
            var a = EffectRenderer.SpriteAlpha(i / 100f);
            // Equal neighbours are allowed, a rise is not.
            Assert.True(a <= previous, $"opacity rises again at {i / 100f}");
            // No hard rim: neighbouring rings differ by little.
            Assert.True(previous - a < 0.05f, $"a step at {i / 100f}");
            previous = a;
        }
        Assert.Equal(0f, EffectRenderer.SpriteAlpha(1f));
        // 1.42 lies just beyond √2, the distance of the quad's corners.
        Assert.Equal(0f, EffectRenderer.SpriteAlpha(1.42f));
    }
}
