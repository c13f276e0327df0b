using System.Runtime.InteropServices;
using Corvane.Engine;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// The intro video: a low fly-over of the battle area at dusk, drawn as a height-field landscape column by
/// column (nearer hills hide farther ones), with the alien ships' lights over the ridge, fading in from black.
/// Each frame is drawn when it is shown, at the size it is shown at (16:9, its own shape fitted into the window),
/// with the ground sampled smoothly between the cells of its height map so that it stays sharp at any size. It
/// ends on a full picture, so the title card that follows comes straight after it.
/// </summary>
public sealed class IntroClip
{
    /// <summary>The clip's shape (and its picture size where it is not painted at the window's size).</summary>
    public const int Width = 320, Height = 180;
    public const float Seconds = 7f, FramesPerSecond = 30f;

    private const int MapSize = 256;
    private readonly float[] _height = new float[MapSize * MapSize];
    private readonly Color[] _ground = new Color[MapSize * MapSize];
    private int[] _top = new int[Width];

    private IntroClip()
    {
        for (var z = 0; z < MapSize; z++)
            for (var x = 0; x < MapSize; x++)
            {
                // A tiling field of rolling hills; the map wraps so the flight never runs out of ground.
                var h = 0f;
                var amp = 1f;
                var freq = 4f;
                for (var o = 0; o < 4; o++)
                {
                    h += amp * (MathF.Sin((x * freq / MapSize + o * 0.37f) * MathF.Tau) * MathF.Cos((z * freq / MapSize + o * 0.61f) * MathF.Tau) * 0.5f + 0.5f);
                    amp *= 0.5f;
                    freq *= 2f;
                }
                h = h / 1.875f;
                _height[z * MapSize + x] = h * h * 60f;
                var grass = Color.Lerp(Color.FromHex("3E5A2C"), Color.FromHex("8C8A55"), h);
                _ground[z * MapSize + x] = Color.Lerp(grass, Color.FromHex("B8B39A"), MathF.Max(0f, h - 0.75f) * 3f);
            }
    }

    /// <summary>Makes the clip.</summary>
    public static VideoClip Create()
    {
        var clip = new IntroClip();
        return new VideoClip("IntroFlyOver", Width, Height, FramesPerSecond, Seconds, clip.Paint, paintsAtAnySize: true);
    }

    private static readonly Color SkyTop = Color.FromHex("1C2440");
    private static readonly Color SkyLow = Color.FromHex("D9865A");
    private static readonly Color Haze = Color.FromHex("B27A66");

    private void Paint(UiPicture target, float time)
    {
        var px = target.Pixels;
        int width = target.Width, height = target.Height;
        // Everything is laid out on the clip's own 320 by 180 grid and scaled to the picture.
        var k = height / (float)Height;
        if (_top.Length < width) _top = new int[width];

        var pixels = MemoryMarshal.Cast<byte, uint>(px.AsSpan());
        // The sky, darkening upwards.
        for (var y = 0; y < height; y++)
            pixels.Slice(y * width, width).Fill(Pack(Color.Lerp(SkyTop, SkyLow, y / (height * 0.6f))));
        // Alien ships: three slow lights over the ridge.
        for (var s = 0; s < 3; s++)
        {
            var sx = (60 + s * 95 + 20 * MathF.Sin(time * 0.7f + s * 2f)) * k;
            var sy = (38 + 8 * MathF.Sin(time * 1.1f + s)) * k;
            Glow(px, width, height, sx, sy, 6f * k, Color.FromHex("9CF5FF"));
        }

        // The camera flies forward and turns slowly.
        var camX = 40f + time * 6f;
        var camZ = 20f + time * 22f;
        var yaw = 0.35f * MathF.Sin(time * 0.4f);
        var camH = 70f + 6f * MathF.Sin(time * 0.9f);
        var sin = MathF.Sin(yaw);
        var cos = MathF.Cos(yaw);
        Array.Fill(_top, height, 0, width);
        for (var d = 1f; d < 220f; d += 0.5f + d * 0.012f)
        {
            var fog = MathF.Min(1f, d / 220f);
            var haze = fog * fog;
            for (var col = 0; col < width; col++)
            {
                var lx = (col / (float)width - 0.5f) * d * 1.4f;
                var wx = camX + cos * lx + sin * d;
                var wz = camZ - sin * lx + cos * d;
                Sample(wx, wz, out var groundHeight, out var ground);
                var screenY = (int)(((camH - groundHeight) / d * 120f + 40f) * k);
                if (screenY >= _top[col]) continue;
                var c = Pack(Color.Lerp(ground, Haze, haze));
                var from = Math.Max(0, screenY);
                for (var y = from; y < _top[col]; y++) pixels[y * width + col] = c;
                _top[col] = from;
            }
        }

        // Fade in from black over the first second.
        var fade = MathF.Min(1f, time);
        if (fade < 1f)
            for (var i = 0; i < px.Length; i += 4)
            {
                px[i] = (byte)(px[i] * fade);
                px[i + 1] = (byte)(px[i + 1] * fade);
                px[i + 2] = (byte)(px[i + 2] * fade);
            }
    }

    /// <summary>The ground's height and colour at a point, blended between the four map cells around it.</summary>
    private void Sample(float x, float z, out float height, out Color colour)
    {
        var x0 = (int)MathF.Floor(x);
        var z0 = (int)MathF.Floor(z);
        var fx = x - x0;
        var fz = z - z0;
        int a = Wrap(z0) * MapSize, b = Wrap(z0 + 1) * MapSize, c0 = Wrap(x0), c1 = Wrap(x0 + 1);
        float w00 = (1f - fx) * (1f - fz), w10 = fx * (1f - fz), w01 = (1f - fx) * fz, w11 = fx * fz;
        height = _height[a + c0] * w00 + _height[a + c1] * w10 + _height[b + c0] * w01 + _height[b + c1] * w11;
        Color g00 = _ground[a + c0], g10 = _ground[a + c1], g01 = _ground[b + c0], g11 = _ground[b + c1];
        colour = new Color(
            g00.R * w00 + g10.R * w10 + g01.R * w01 + g11.R * w11,
            g00.G * w00 + g10.G * w10 + g01.G * w01 + g11.G * w11,
            g00.B * w00 + g10.B * w10 + g01.B * w01 + g11.B * w11);
    }

    private static int Wrap(int v) => ((v % MapSize) + MapSize) % MapSize;

    private static void Glow(byte[] px, int width, int height, float cx, float cy, float r, Color c)
    {
        for (var y = (int)(cy - r); y <= (int)(cy + r); y++)
            for (var x = (int)(cx - r); x <= (int)(cx + r); x++)
            {
                if (x < 0 || y < 0 || x >= width || y >= height) continue;
                var t = 1f - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                if (t <= 0f) continue;
                var at = (y * width + x) * 4;
                var under = Color.FromBytes(px[at], px[at + 1], px[at + 2]);
                Put(px, at, Color.Lerp(under, c, t));
            }
    }

    /// <summary>A colour as the four bytes R, G, B, A of one pixel read as a little-endian word.</summary>
    private static uint Pack(Color c) =>
        (uint)(Mathx.Clamp01(c.R) * 255f) | (uint)(Mathx.Clamp01(c.G) * 255f) << 8 | (uint)(Mathx.Clamp01(c.B) * 255f) << 16 | 0xFF000000u;

    private static void Put(byte[] px, int at, Color c)
    {
        px[at] = (byte)(Mathx.Clamp01(c.R) * 255f);
        px[at + 1] = (byte)(Mathx.Clamp01(c.G) * 255f);
        px[at + 2] = (byte)(Mathx.Clamp01(c.B) * 255f);
        px[at + 3] = 255;
    }
}
