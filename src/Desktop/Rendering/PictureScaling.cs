using Corvane.Engine;

namespace Corvane.Desktop.Rendering;

/// <summary>The texture-quality step of pictures made in code: each pixel of the upload averages a block of divisor × divisor pixels.</summary>
internal static class PictureScaling
{
    /// <summary>The pixels of <paramref name="p"/> reduced to <paramref name="w"/> × <paramref name="h"/> (the picture's own pixels when not reduced).</summary>
    public static byte[] Reduce(UiPicture p, int divisor, int w, int h, ref byte[] scratch)
    {
        if (divisor <= 1) return p.Pixels;
        if (scratch.Length < w * h * 4) scratch = new byte[w * h * 4];
        var src = p.Pixels;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                for (var ch = 0; ch < 4; ch++)
                {
                    var sum = 0;
                    var n = 0;
                    for (var dy = 0; dy < divisor && y * divisor + dy < p.Height; dy++)
                        for (var dx = 0; dx < divisor && x * divisor + dx < p.Width; dx++)
                        {
                            sum += src[((y * divisor + dy) * p.Width + x * divisor + dx) * 4 + ch];
                            n++;
                        }
                    scratch[(y * w + x) * 4 + ch] = (byte)(sum / Math.Max(1, n));
                }
        return scratch;
    }
}
