/*
 * Draws a laid-out UI through raylib, in list order, so that later items cover earlier ones. Draw
 * sends pictures and plain rectangles to DrawImage and labels to DrawText, and slips the focus
 * frame in at the place the layout names. Pictures go through a texture cache that uploads again
 * when a picture's version or the divisor changes and is swept for unused entries every 300 draws.
 * A label passes through FillGlyphs, BreakLines and DrawLines in that order; they hand glyphs,
 * colours and lines to each other in shared buffers, so one label must be finished before the next
 * starts.
 */
using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Corvane.Desktop.Rendering;

/// <summary>Draws a <see cref="UiLayout"/> over the picture: coloured and pictured rectangles and rich-text labels.</summary>
internal sealed class UiRenderer : IDisposable
{
    private sealed class PictureTexture
    {
        public Texture2D Texture;
        public int Version;
        public int Divisor;
        /// <summary>
        /// The value of _frame when the picture was last asked for; ReleaseUnusedPictures measures
        /// age from it.
        /// </summary>
        public long LastUsed;
    }

    /// <summary>
    /// A range of _codepoints, with End exclusive, and its measured width in pixels, which centred
    /// and right-aligned text needs.
    /// </summary>
    private readonly struct Line(int start, int end, float width)
    {
        public readonly int Start = start;
        public readonly int End = end;
        public readonly float Width = width;
    }

    private readonly UiFonts _fonts;
    private readonly DrawStats _stats;
    /// <summary>
    /// Keyed by reference, so two pictures with equal content still get a texture each.
    /// </summary>
    private readonly Dictionary<UiPicture, PictureTexture> _pictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiPicture> _release = new();
    /// <summary>
    /// Font texture id to a map from codepoint to glyph index, filled by GlyphIndex on first use of
    /// a font.
    /// </summary>
    private readonly Dictionary<uint, Dictionary<int, int>> _glyphIndex = new();
    /// <summary>
    /// Runs parallel to _colors: entry i of both describes the same glyph, so the two must grow
    /// together.
    /// </summary>
    private int[] _codepoints = new int[256];
    private Engine.Color[] _colors = new Engine.Color[256];
    private Line[] _lines = new Line[16];
    private byte[] _scratch = [];
    private long _frame;

    public UiRenderer(UiFonts fonts, DrawStats stats)
    {
        _fonts = fonts;
        _stats = stats;
    }

    public void Draw(UiLayout layout, int textureDivisor)
    {
        _frame++;
        var items = layout.Items;
        var lastWasText = false;
        for (var i = 0; i < items.Count; i++)
        {
            // The frame goes in before item i, so FocusDrawIndex names the first item that may
            // cover it.
            if (i == layout.FocusDrawIndex && layout.Focus is { } f) DrawFocus(f);
            var it = items[i];
            switch (it.Element)
            {
                case UiImage img:
                    DrawImage(img, it, textureDivisor);
                    // A draw call is counted where text and images alternate, so a run of labels
                    // counts once.
                    if (lastWasText) _stats.DrawCalls++;
                    lastWasText = false;
                    break;
                case UiText text:
                    DrawText(text, it);
                    if (!lastWasText) _stats.DrawCalls++;
                    lastWasText = true;
                    break;
            }
        }
        // An index at or past the end means nothing covers the frame, and the loop never reached
        // it.
        if (layout.FocusDrawIndex >= items.Count && layout.Focus is { } focus) DrawFocus(focus);
        if (_frame % 300 == 0) ReleaseUnusedPictures();
    }

    /// <summary>
    /// A white frame edged in black round the control that holds the keyboard and gamepad focus, so that it reads on
    /// dark and on bright (yellow) buttons alike; drawn after the control, under whatever is drawn over it later.
    /// </summary>
    private void DrawFocus(in UiItem it)
    {
        if (it.Alpha <= 0.002f) return;
        var r = it.Rect;
        var t = MathF.Max(2f, 3f * it.Scale);
        var a = (byte)(255f * Mathx.Clamp01(it.Alpha));
        // DrawRectangleLinesEx draws its border inwards. At scale 1, t is 3: the white band lies 3
        // to 6 pixels outside the control and the black one 6 to 9, leaving a 3 pixel gap around
        // the control.
        var inner = new Rectangle(r.X - 2f * t, r.Y - 2f * t, r.Width + 4f * t, r.Height + 4f * t);
        var outer = new Rectangle(inner.X - t, inner.Y - t, inner.Width + 2f * t, inner.Height + 2f * t);
        Raylib.DrawRectangleLinesEx(outer, t, new RlColor((byte)0, (byte)0, (byte)0, (byte)(a * 0.85f)));
        Raylib.DrawRectangleLinesEx(inner, t, new RlColor((byte)255, (byte)255, (byte)255, a));
        // Two frames of four sides, at two triangles a side, make 16.
        _stats.Add(2, 16);
    }

    /// <summary>The colour of a control's own picture under the pointer (lit) or while pressed (darker).</summary>
    private static Engine.Color LookOf(Engine.Color c, UiLook look) => look switch
    {
        UiLook.Hovered => Engine.Color.Lerp(c, Engine.Color.White, 0.28f).WithAlpha(c.A),
        UiLook.Pressed => Engine.Color.Lerp(c, Engine.Color.Black, 0.35f).WithAlpha(c.A),
        _ => c,
    };

    private void DrawImage(UiImage img, in UiItem it, int divisor)
    {
        var c = LookOf(img.Color, it.Look);
        var r = it.Rect;
        // A see-through control (a toggle's row) still shows that the pointer is on it.
        if (it.Look != UiLook.Normal && c.A < 0.1f && it.Alpha > 0.002f)
        {
            // Drawn before the alpha test below, which would otherwise return first for a fully
            // transparent control, and before the pressed inset, so it covers the full rectangle.
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height),
                GpuMeshCache.ToDevice(new Engine.Color(1f, 1f, 1f, (it.Look == UiLook.Pressed ? 0.16f : 0.09f) * it.Alpha)));
            _stats.Triangles += 2;
        }
        if (it.Look == UiLook.Pressed)
        {
            // Pushed in: a pixel or two smaller all round.
            var inset = MathF.Max(1f, 2f * it.Scale);
            // Moving the corner by one inset and shrinking by two keeps the centre: at scale 1 a
            // 100x40 button becomes 96x36. Tiny controls stop at zero size instead of going
            // negative.
            r = new ScreenRect(r.X + inset, r.Y + inset, MathF.Max(0f, r.Width - 2f * inset), MathF.Max(0f, r.Height - 2f * inset));
        }
        var alpha = c.A * it.Alpha;
        if (alpha <= 0.002f || img.FillAmount <= 0f) return;
        var tint = GpuMeshCache.ToDevice(c.WithAlpha(alpha));
        if (img.Picture == null)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * img.FillAmount, r.Height), tint);
            _stats.Triangles += 2;
            return;
        }
        var tex = TextureFor(img.Picture, divisor);
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (img.PreserveAspect && r.Width > 0 && r.Height > 0)
        {
            // Fits the whole picture inside and centres it. A 200x100 picture in a 100x100 box has
            // pa 2, so w is min(100, 200) = 100, h is 50, and it sits 25 pixels down.
            var pa = (float)img.Picture.Width / img.Picture.Height;
            var w = MathF.Min(r.Width, r.Height * pa);
            var h = w / pa;
            dest = new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
        var fill = img.FillAmount;
        // Source and destination are cut by the same share, so a partial fill crops the right side
        // instead of squeezing the picture. The source is measured in texture pixels, which the
        // divisor may have made fewer than the picture's own.
        var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
        dest.Width *= fill;
        if (it.Rotation != 0f)
        {
            // Turned about the centre of its rectangle; the screen's y points down, so counter-clockwise is negative.
            var half = new Vector2(dest.Width * 0.5f, dest.Height * 0.5f);
            // DrawTexturePro puts the origin point at the destination's X and Y, so the position
            // moves to the centre to match. The fill has already narrowed dest, so the pivot is
            // the centre of the part drawn.
            dest = new Rectangle(dest.X + half.X, dest.Y + half.Y, dest.Width, dest.Height);
            Raylib.DrawTexturePro(tex, src, dest, half, -it.Rotation, tint);
        }
        else
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
        _stats.Add(1, 2);
    }

    private Texture2D TextureFor(UiPicture p, int divisor)
    {
        divisor = Math.Clamp(divisor, 1, 8);
        if (!_pictures.TryGetValue(p, out var entry))
        {
            // Divisor starts at 0, which the clamped divisor never equals, so a new entry always
            // goes on to the upload.
            entry = new PictureTexture { Version = -1 };
            _pictures[p] = entry;
        }
        entry.LastUsed = _frame;
        if (entry.Version == p.Version && entry.Divisor == divisor) return entry.Texture;
        // A small picture with a large divisor would round down to 0, and a texture needs at least
        // one pixel each way.
        var w = Math.Max(1, p.Width / divisor);
        var h = Math.Max(1, p.Height / divisor);
        // UpdateTexture overwrites pixels in place and needs matching dimensions, so a texture is
        // made anew only when the size differs. Id 0 means none has been loaded yet.
        if (entry.Texture.Id == 0 || entry.Texture.Width != w || entry.Texture.Height != h)
        {
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
            var img = Raylib.GenImageColor(w, h, new RlColor(0, 0, 0, 0));
            entry.Texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        Raylib.UpdateTexture(entry.Texture, PictureScaling.Reduce(p, divisor, w, h, ref _scratch));
        // Set along with the pixels, so Smooth is read again only when the version or divisor
        // changes.
        Raylib.SetTextureFilter(entry.Texture, p.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        entry.Version = p.Version;
        entry.Divisor = divisor;
        return entry.Texture;
    }

    private void ReleaseUnusedPictures()
    {
        foreach (var (pic, e) in _pictures)
            if (_frame - e.LastUsed > 600) _release.Add(pic);
        // Removal waits for this second loop so that the dictionary is not changed while it is
        // being enumerated.
        foreach (var pic in _release)
        {
            if (_pictures[pic].Texture.Id != 0) Raylib.UnloadTexture(_pictures[pic].Texture);
            _pictures.Remove(pic);
        }
        _release.Clear();
    }

    // ---- text ----

    private void DrawText(UiText text, in UiItem it)
    {
        var baseAlpha = text.Color.A * it.Alpha;
        if (baseAlpha <= 0.002f || text.Text.Length == 0) return;
        var font = text.Bold ? _fonts.Bold : _fonts.Regular;
        var size = MathF.Max(1f, text.FontSize * it.Scale);
        var n = FillGlyphs(text, baseAlpha);
        // Without wrapping the limit is infinite, so only newlines break lines.
        var lineCount = BreakLines(font, size, n, text.Wrap ? it.Rect.Width : float.PositiveInfinity);
        var lineHeight = size * (1f + text.LineSpacing);
        // Line spacing counts between lines, not after the last. Size 20 with spacing 0.5 gives a
        // line height of 30, so three lines take 20 + 2 * 30 = 80, and Middle in a 100 high box
        // starts 10 down.
        var total = size + (lineCount - 1) * lineHeight;
        var r = it.Rect;
        var y = text.VerticalAlign switch
        {
            TextVerticalAlign.Middle => r.Y + (r.Height - total) * 0.5f,
            TextVerticalAlign.Bottom => r.Y + r.Height - total,
            _ => r.Y,
        };
        // The shadow goes first so that the text covers it; both passes read the same buffers.
        if (text.Shadow) DrawLines(font, size, lineCount, lineHeight, text.Align, r, y, MathF.Max(1f, size * 0.06f), baseAlpha);
        DrawLines(font, size, lineCount, lineHeight, text.Align, r, y, 0f, baseAlpha);
    }

    private int FillGlyphs(UiText text, float baseAlpha)
    {
        var s = text.Text;
        // A surrogate pair shrinks to one entry, so the text's length is room enough while runs do
        // not overlap. Old contents need no copying, as each label refills the buffers.
        if (_codepoints.Length < s.Length)
        {
            _codepoints = new int[s.Length * 2];
            _colors = new Engine.Color[s.Length * 2];
        }
        var n = 0;
        var runs = text.Runs;
        for (var ri = 0; ri < runs.Count; ri++)
        {
            var run = runs[ri];
            // A run's own alpha is multiplied by baseAlpha, which already holds the label's alpha,
            // so coloured runs fade with the label. Characters outside the runs are not copied.
            var c = run.HasColor ? run.Color.WithAlpha(run.Color.A * baseAlpha) : text.Color.WithAlpha(baseAlpha);
            for (var k = run.Start; k < run.Start + run.Length; k++)
            {
                var ch = s[k];
                // Already consumed with the high surrogate before it, so an emoji of two chars
                // becomes one codepoint.
                if (char.IsLowSurrogate(ch)) continue;
                _codepoints[n] = char.IsHighSurrogate(ch) && k + 1 < s.Length ? char.ConvertToUtf32(ch, s[k + 1]) : ch;
                _colors[n] = c;
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Breaks greedily at the last space that fits. With advances of 10 and a limit of 50, "aaa
    /// bbb" overflows at the second b: the first line is 0 to 3 with width 30, and the next starts
    /// at 4.
    /// </summary>
    private int BreakLines(Font font, float size, int n, float maxWidth)
    {
        var count = 0;
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < n; i++)
        {
            var cp = _codepoints[i];
            if (cp == '\n')
            {
                // The newline belongs to neither line, and two in a row give an empty line that
                // still takes up height.
                AddLine(ref count, start, i, width);
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            var adv = Advance(font, cp, size);
            if (cp == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            else if (width + adv > maxWidth && lastSpace > start)
            {
                // Needs a space after the line's start, so a word wider than the limit runs over
                // instead of being split.
                AddLine(ref count, start, lastSpace, widthAtSpace);
                // Keeps the width of what already stands after the space: in the example 50 - (30
                // + 10) = 10, the first b.
                width -= widthAtSpace + Advance(font, ' ', size);
                start = lastSpace + 1;
                lastSpace = -1;
            }
            width += adv;
        }
        // Added even when empty, so there is at least one line.
        AddLine(ref count, start, n, width);
        return count;
    }

    private void AddLine(ref int count, int start, int end, float width)
    {
        if (count == _lines.Length) Array.Resize(ref _lines, count * 2);
        _lines[count++] = new Line(start, end, width);
    }

    private void DrawLines(Font font, float size, int lineCount, float lineHeight, TextAlign align, ScreenRect r, float y, float shadowOffset, float baseAlpha)
    {
        var shadow = shadowOffset > 0f;
        // One colour for the whole shadow, whatever the runs' colours, fading with the label.
        var shadowColor = new RlColor((byte)0, (byte)0, (byte)0, (byte)(Math.Clamp(baseAlpha * 0.55f, 0f, 1f) * 255f));
        for (var li = 0; li < lineCount; li++)
        {
            var line = _lines[li];
            var x = align switch
            {
                TextAlign.Center => r.X + (r.Width - line.Width) * 0.5f,
                TextAlign.Right => r.X + r.Width - line.Width,
                _ => r.X,
            };
            var ly = y + li * lineHeight;
            for (var i = line.Start; i < line.End; i++)
            {
                var cp = _codepoints[i];
                if (cp != ' ' && cp != '\t')
                {
                    var color = shadow ? shadowColor : GpuMeshCache.ToDevice(_colors[i]);
                    // Only the drawn position is rounded to whole pixels; x keeps its fraction, so
                    // rounding errors do not add up along the line.
                    Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x + shadowOffset), MathF.Round(ly + shadowOffset)), size, color);
                    _stats.Triangles += 2;
                }
                // The same Advance that BreakLines measured with, so alignment matches what is
                // drawn. Spaces and tabs only move x.
                x += Advance(font, cp, size);
            }
        }
    }

    private float Advance(Font font, int codepoint, float size)
    {
        var index = GlyphIndex(font, codepoint);
        unsafe
        {
            var g = font.Glyphs[index];
            // Glyphs without an advance of their own use their width plus offset. The result
            // scales from the font's base size: 16 at base 32 becomes 12 at size 24.
            var adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width + g.OffsetX;
            return adv * size / font.BaseSize;
        }
    }

    private int GlyphIndex(Font font, int codepoint)
    {
        if (!_glyphIndex.TryGetValue(font.Texture.Id, out var map))
        {
            map = new Dictionary<int, int>();
            unsafe
            {
                for (var i = 0; i < font.GlyphCount; i++) map[font.Glyphs[i].Value] = i;
            }
            _glyphIndex[font.Texture.Id] = map;
        }
        // An unknown codepoint shows as '?', or as the font's first glyph if it has no '?' either.
        if (map.TryGetValue(codepoint, out var idx)) return idx;
        return map.TryGetValue('?', out idx) ? idx : 0;
    }

    public void Dispose()
    {
        // UnloadTexture needs raylib's graphics context, so this must run before the window
        // closes. The fonts were passed in and are left alone.
        foreach (var e in _pictures.Values)
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _pictures.Clear();
    }
}
