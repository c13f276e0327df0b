/*
 * Turns the notice into a plate, an outline and text, sized against a 1280 × 720 layout and faded
 * together by the notice's alpha.
 */
using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Corvane.Desktop.Rendering;

/// <summary>Draws the engine's notice line (<see cref="GameEngine.Notice"/>) on a dark plate near the bottom centre, over everything else.</summary>
internal static class NoticeOverlay
{
    public static void Draw(GameEngine engine, Font font, int width, int height, DrawStats stats)
    {
        var notice = engine.Notice;
        // At an alpha of 0.002 even the text's 255 × 0.002 = 0.51 would truncate to 0, so nothing
        // visible is skipped.
        if (notice.Text is not { } text || notice.Alpha <= 0.002f) return;
        // The tighter side decides: 1920 × 720 gives min(1.5, 1) = 1.
        var scale = MathF.Min(width / 1280f, height / 720f);
        var size = MathF.Max(16f, 30f * scale);
        var measured = Raylib.MeasureTextEx(font, text, size, 1f);
        // Long lines (a file name) shrink to fit the window.
        while (measured.X > width * 0.9f && size > 10f) measured = Raylib.MeasureTextEx(font, text, --size, 1f);
        var pad = new Vector2(22f, 10f) * MathF.Max(0.6f, scale);
        // Padding is added on both sides, so the text stays centred and its bottom sits 170 scaled
        // pixels above the window's.
        var box = new Rectangle((width - measured.X) * 0.5f - pad.X, height - 170f * scale - measured.Y - pad.Y,
            measured.X + 2f * pad.X, measured.Y + 2f * pad.Y);
        var a = notice.Alpha;
        Raylib.DrawRectangleRounded(box, 0.35f, 6, new RlColor((byte)12, (byte)14, (byte)12, (byte)(220f * a)));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.35f, 6, MathF.Max(1f, 2f * scale), new RlColor((byte)255, (byte)222, (byte)23, (byte)(200f * a)));
        Raylib.DrawTextEx(font, text, new Vector2(box.X + pad.X, box.Y + pad.Y), size, 1f, new RlColor((byte)255, (byte)255, (byte)255, (byte)(255f * a)));
        // Two triangles a character, plus a flat 40 for plate and outline.
        stats.Add(3, 40 + 2 * text.Length);
    }
}
