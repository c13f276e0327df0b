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
    private const float Margin = 12f;
    private const float Padding = 10f;
    private const float ColumnWidth = 1.5f;
    private const float GraphHeight = 110f;
    private const float TextSize = 16f;
    private const float LineHeight = 19f;
    private const float Width = FrameOverlayModel.Columns * ColumnWidth + 2 * Padding;

    /// <summary>Where the studio panel under the minimap ends, in the UI's reference pixels; on a phone the overlay starts below it.</summary>
    private const float BelowStudioPanel = 372f;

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
        var at = Arrange(screenWidth, screenHeight, engine.Platform.IsMobile, Model.FigureLineCount);
        var k = at.Scale;
        Raylib.DrawRectangleRec(new Rectangle(at.Left, at.Top, at.Width, at.Height), Panel);

        var x = at.Left + Padding * k;
        var y = at.Top + Padding * k;
        DrawText(font, Model.Header, x, y, k);
        y += LineHeight * k;
        DrawGraph(x, y, k);
        y += (GraphHeight + 8f) * k;
        // One legend entry a line: a long figure ("drawing 111.27") never runs into its neighbour.
        for (var g = 0; g < FrameOverlayModel.GroupCount; g++, y += LineHeight * k)
        {
            Raylib.DrawRectangleRec(new Rectangle(x, y + 4f * k, 10f * k, 10f * k), GroupColors[g]);
            DrawText(font, Model.GroupLabel((FrameOverlayModel.Group)g), x + 14f * k, y, k);
        }
        for (var i = 0; i < Model.FigureLineCount; i++, y += LineHeight * k) DrawText(font, Model.FigureLine(i), x, y, k);
    }

    /// <summary>The overlay's place on the screen (pixels, y down) and the factor its sizes are drawn at.</summary>
    public readonly record struct Arrangement(float Left, float Top, float Width, float Height, float Scale)
    {
        /// <summary>Room for one line of text inside the panel, in pixels.</summary>
        public float TextWidth => Width - 2 * Padding * Scale;

        public float TextSize => FrameOverlay.TextSize * Scale;
    }

    /// <summary>
    /// Scaled like the UI, in the bottom right corner on the desktop (where the death screen, the studio panel and the
    /// hint line leave room at every window size), below the studio panel at the right edge on a phone (its on-screen
    /// buttons hold the bottom corners).
    /// </summary>
    public static Arrangement Arrange(int screenWidth, int screenHeight, bool phone, int figureLines)
    {
        var k = UiCanvas.Scale(screenWidth, screenHeight, 0.5f);
        var lines = 1 + FrameOverlayModel.GroupCount + figureLines;
        var height = (2 * Padding + GraphHeight + 8f + lines * LineHeight) * k;
        var width = Width * k;
        var left = MathF.Max(0f, screenWidth - width - Margin * k);
        var top = phone ? BelowStudioPanel * k : screenHeight - height - Margin * k;
        return new Arrangement(left, MathF.Max(0f, top), width, height, k);
    }

    /// <summary>Ends the drawing phase of the frame's timings; while shown it first waits for the device, so drawing is not counted as waiting.</summary>
    public static void EndDrawing(GameEngine engine)
    {
        if (engine.Timings.Shown) DrawStats.Finish();
        engine.Timings.Mark(FramePhase.Drawing);
    }

    private void DrawGraph(float x, float top, float k)
    {
        var width = FrameOverlayModel.Columns * ColumnWidth * k;
        var graphHeight = GraphHeight * k;
        Raylib.DrawRectangleRec(new Rectangle(x, top, width, graphHeight), GraphBack);
        var pixelsPerMs = graphHeight / Model.ScaleMs;
        var bottom = top + graphHeight;
        for (var c = 0; c < FrameOverlayModel.Columns; c++)
        {
            var y = bottom;
            for (var g = 0; g < FrameOverlayModel.GroupCount; g++)
            {
                var h = (float)(Model.ColumnMs(c, (FrameOverlayModel.Group)g) * pixelsPerMs);
                if (h <= 0f) continue;
                h = MathF.Min(h, y - top);
                y -= h;
                Raylib.DrawRectangleRec(new Rectangle(x + c * ColumnWidth * k, y, ColumnWidth * k, h), GroupColors[g]);
            }
        }
        // Lines at 60 and 30 frames per second where they fit.
        for (var ms = 1000.0 / 60.0; ms < Model.ScaleMs; ms *= 2)
        {
            var gy = bottom - (float)(ms * pixelsPerMs);
            Raylib.DrawLineEx(new Vector2(x, gy), new Vector2(x + width, gy), 1f, Guide);
        }
    }

    /// <summary>Draws ASCII text glyph by glyph at the overlay's scale; returns the x after the last glyph.</summary>
    private float DrawText(Font font, ReadOnlySpan<char> text, float x, float y, float k)
    {
        if (_advanceFont != font.Texture.Id) CacheAdvances(font);
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i] < 128 ? text[i] : '?';
            if (ch != ' ') Raylib.DrawTextCodepoint(font, ch, new Vector2(MathF.Round(x), MathF.Round(y)), TextSize * k, TextColor);
            x += _advance[ch] * k;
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
