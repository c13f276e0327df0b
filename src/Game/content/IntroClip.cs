using Corvane.Engine;

namespace Corvane.Game.Content;

/// <summary>
/// The intro video: a low fly-over of the battle area at dusk, drawn as a height-field landscape column by
/// column (nearer hills hide farther ones), with the alien ships' lights over the ridge, fading in from and
/// out to black. Each frame is drawn when it is shown, into a 320×180 picture.
/// </summary>
public sealed class IntroClip
{
    public const int Width = 320, Height = 180;
    public const float Seconds = 7f, FramesPerSecond = 30f;

    private const int MapSize = 256;
    private readonly float[] _height = new float[MapSize * MapSize];
    private readonly Color[] _ground = new Color[MapSize * MapSize];
    private readonly int[] _top = new int[Width];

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
        return new VideoClip("IntroFlyOver", Width, Height, FramesPerSecond, Seconds, clip.Paint);
    }

    private static readonly Color SkyTop = Color.FromHex("1C2440");
    private static readonly Color SkyLow = Color.FromHex("D9865A");
    private static readonly Color Haze = Color.FromHex("B27A66");

    private void Paint(UiPicture target, float time)
    {
        var px = target.Pixels;
        // The sky, darkening upwards.
        for (var y = 0; y < Height; y++)
        {
            var c = Color.Lerp(SkyTop, SkyLow, (float)y / (Height * 0.6f));
            for (var x = 0; x < Width; x++) Put(px, x, y, c);
        }
        // Alien ships: three slow lights over the ridge.
        for (var s = 0; s < 3; s++)
        {
            var sx = (int)(60 + s * 95 + 20 * MathF.Sin(time * 0.7f + s * 2f));
            var sy = (int)(38 + 8 * MathF.Sin(time * 1.1f + s));
            Glow(px, sx, sy, 6, Color.FromHex("9CF5FF"));
        }

        // The camera flies forward and turns slowly.
        var camX = 40f + time * 6f;
        var camZ = 20f + time * 22f;
        var yaw = 0.35f * MathF.Sin(time * 0.4f);
        var camH = 70f + 6f * MathF.Sin(time * 0.9f);
        var sin = MathF.Sin(yaw);
        var cos = MathF.Cos(yaw);
        Array.Fill(_top, Height);
        for (var d = 1f; d < 220f; d += 0.5f + d * 0.012f)
        {
            var fog = MathF.Min(1f, d / 220f);
            for (var col = 0; col < Width; col++)
            {
                var lx = (col / (float)Width - 0.5f) * d * 1.4f;
                var wx = camX + cos * lx + sin * d;
                var wz = camZ - sin * lx + cos * d;
                var i = Wrap((int)wz) * MapSize + Wrap((int)wx);
                var screenY = (int)((camH - _height[i]) / d * 120f + 40f);
                if (screenY >= _top[col]) continue;
                var c = Color.Lerp(_ground[i], Haze, fog * fog);
                for (var y = Math.Max(0, screenY); y < _top[col]; y++) Put(px, col, y, c);
                _top[col] = Math.Max(0, screenY);
            }
        }

        // Fade in from black over the first second and out over the last.
        var fade = MathF.Min(1f, MathF.Min(time, Seconds - time));
        if (fade < 1f)
            for (var i = 0; i < px.Length; i += 4)
            {
                px[i] = (byte)(px[i] * fade);
                px[i + 1] = (byte)(px[i + 1] * fade);
                px[i + 2] = (byte)(px[i + 2] * fade);
            }
    }

    private static int Wrap(int v) => ((v % MapSize) + MapSize) % MapSize;

    private static void Glow(byte[] px, int cx, int cy, int r, Color c)
    {
        for (var y = cy - r; y <= cy + r; y++)
            for (var x = cx - r; x <= cx + r; x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                var k = 1f - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                if (k <= 0f) continue;
                var at = (y * Width + x) * 4;
                var under = Color.FromBytes(px[at], px[at + 1], px[at + 2]);
                Put(px, x, y, Color.Lerp(under, c, k));
            }
    }

    private static void Put(byte[] px, int x, int y, Color c)
    {
        var at = (y * Width + x) * 4;
        px[at] = (byte)(Mathx.Clamp01(c.R) * 255f);
        px[at + 1] = (byte)(Mathx.Clamp01(c.G) * 255f);
        px[at + 2] = (byte)(Mathx.Clamp01(c.B) * 255f);
        px[at + 3] = 255;
    }
}
