using Corvane.Engine;

namespace Corvane.Game.Battle;

/// <summary>
/// The ground's surface picture: pale, fine detail of blades, pebbles and patches (near white, so the ground's
/// own colours stay), seamless across its edges so it repeats over the battle area.
/// </summary>
public static class GroundTexture
{
    public const int Size = 256;

    /// <summary>Metres of ground covered by one repeat.</summary>
    public const float Tile = 3f;

    public static UiPicture Create() => new UiPicture(Size, Size).Paint(static (x, y) =>
    {
        // Periodic waves keep the edges seamless.
        const float tau = 2f * MathF.PI;
        var patches = 0.5f + 0.25f * MathF.Sin(tau * (x * 2f + 0.3f * MathF.Sin(tau * y))) * MathF.Sin(tau * (y * 3f + 0.2f * MathF.Cos(tau * x * 2f)));
        var px = (int)(x * Size);
        var py = (int)(y * Size);
        var grain = Hash(px, py);
        // Short blades: streaks along y in columns that differ from pixel to pixel.
        var blade = Hash(px, py / 6) > 0.82f ? 0.12f : 0f;
        var pebble = Hash(px / 3, py / 3) > 0.985f ? 0.14f : 0f;
        var v = 1f - 0.1f * patches - 0.06f * grain - blade - pebble;
        return new Color(v, v * 1.01f, v * 0.97f);
    });

    private static float Hash(int a, int b)
    {
        var h = (uint)(a * 374761393 + b * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }
}
