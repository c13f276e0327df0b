using System.Collections.Immutable;
using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// The frame-time overlay the host draws over the UI while <see cref="FrameTimings.Shown"/> is set (F3, or the
/// pause menu): frames per second, a stacked graph of the last seconds of frame times with its legend, garbage
/// collections, draw calls, triangles, memory and the game's counts. Hidden, it costs a flag test; shown, it
/// draws rectangles and glyph by glyph from reused character buffers, so nothing is allocated.
/// </summary>
internal sealed class FrameOverlay
{
    private const int Margin = 12;
    private const int Padding = 10;
    private const int ColumnWidth = 2;
    private const int GraphHeight = 110;
    private const float TextSize = 16f;
    private const float LineHeight = 19f;
    private const int Width = FrameOverlayModel.Columns * ColumnWidth + 2 * Padding;

    private static readonly Color Panel = new(8, 10, 12, 200);
    private static readonly Color GraphBack = new(255, 255, 255, 18);
    private static readonly Color Guide = new(255, 255, 255, 70);
    private static readonly Color TextColor = new(235, 235, 235, 255);

    /// <summary>Colours of the graph's groups, bottom first.</summary>
    private static readonly ImmutableArray<Color> GroupColors =
    [
        new(255, 222, 23, 255), // logic
        new(70, 150, 255, 255), // physics
        new(220, 90, 230, 255), // animation
        new(80, 210, 110, 255), // drawing
        new(120, 120, 130, 255), // waiting
    ];

    private readonly float[] _advance = new float[128];
    private uint _advanceFont;

    public FrameOverlayModel Model { get; } = new();

    /// <summary>Works out and draws the overlay when it is shown; call after everything else of the frame is drawn.</summary>
    public void Draw(GameEngine engine, DrawStats stats, Font font, int screenWidth, int screenHeight)
    {
        if (!engine.Timings.Shown) return;
        Model.Update(engine.Timings, new OverlayFigures(stats.DrawCalls, stats.Triangles, GC.GetTotalMemory(false),
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)));
        var textLines = 1 + 2 + Model.FigureLineCount;
        var height = Padding * 2 + GraphHeight + 8 + (int)(textLines * LineHeight);
        var left = Math.Max(0, screenWidth - Width - Margin);
        // Below the minimap in the top right corner, moved up when the window is too short for that.
        var top = Math.Max(Margin, Math.Min((int)(screenHeight * 0.29f), screenHeight - height - Margin));
        Raylib.DrawRectangle(left, top, Width, height, Panel);

        var x = left + Padding;
        var y = top + Padding;
        DrawText(font, Model.Header, x, y);
        y += (int)LineHeight;
        DrawGraph(x, y);
        y += GraphHeight + 8;
        const int legendSlot = (Width - 2 * Padding) / 3;
        for (var g = 0; g < FrameOverlayModel.GroupCount; g++)
        {
            var lx = x + g % 3 * legendSlot;
            var ly = y + g / 3 * (int)LineHeight;
            Raylib.DrawRectangle(lx, ly + 4, 10, 10, GroupColors[g]);
            DrawText(font, Model.GroupLabel((FrameOverlayModel.Group)g), lx + 14, ly);
        }
        y += 2 * (int)LineHeight;
        for (var i = 0; i < Model.FigureLineCount; i++, y += (int)LineHeight) DrawText(font, Model.FigureLine(i), x, y);
    }

    /// <summary>Ends the drawing phase of the frame's timings; while shown it first waits for the device, so drawing is not counted as waiting.</summary>
    public static void EndDrawing(GameEngine engine)
    {
        if (engine.Timings.Shown) DrawStats.Finish();
        engine.Timings.Mark(FramePhase.Drawing);
    }

    private void DrawGraph(int x, int top)
    {
        Raylib.DrawRectangle(x, top, FrameOverlayModel.Columns * ColumnWidth, GraphHeight, GraphBack);
        var pixelsPerMs = GraphHeight / Model.ScaleMs;
        var bottom = top + GraphHeight;
        for (var c = 0; c < FrameOverlayModel.Columns; c++)
        {
            var y = (float)bottom;
            for (var g = 0; g < FrameOverlayModel.GroupCount; g++)
            {
                var h = (float)(Model.ColumnMs(c, (FrameOverlayModel.Group)g) * pixelsPerMs);
                if (h <= 0f) continue;
                h = MathF.Min(h, y - top);
                y -= h;
                Raylib.DrawRectangleRec(new Rectangle(x + c * ColumnWidth, y, ColumnWidth, h), GroupColors[g]);
            }
        }
        // Lines at 60 and 30 frames per second where they fit.
        for (var ms = 1000.0 / 60.0; ms < Model.ScaleMs; ms *= 2)
        {
            var gy = bottom - (float)(ms * pixelsPerMs);
            Raylib.DrawLineEx(new Vector2(x, gy), new Vector2(x + FrameOverlayModel.Columns * ColumnWidth, gy), 1f, Guide);
        }
    }

    /// <summary>Draws ASCII text glyph by glyph; returns the x after the last glyph.</summary>
    private float DrawText(Font font, ReadOnlySpan<char> text, float x, float y)
    {
        if (_advanceFont != font.Texture.Id) CacheAdvances(font);
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i] < 128 ? text[i] : '?';
            if (ch != ' ') Raylib.DrawTextCodepoint(font, ch, new Vector2(MathF.Round(x), y), TextSize, TextColor);
            x += _advance[ch];
        }
        return x;
    }

    private void CacheAdvances(Font font)
    {
        _advanceFont = font.Texture.Id;
        for (var c = 32; c < 128; c++)
        {
            var index = Raylib.GetGlyphIndex(font, c);
            unsafe
            {
                var g = font.Glyphs[index];
                var adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width + g.OffsetX;
                _advance[c] = adv * TextSize / font.BaseSize;
            }
        }
    }
}
