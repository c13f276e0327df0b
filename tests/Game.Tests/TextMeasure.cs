using System.Buffers.Binary;
using Corvane.Engine;

namespace Corvane.Tests;

/// <summary>
/// The widths of text as the window draws it: glyph advances read from the DejaVu Sans files the renderer loads (at
/// its base size of 72 pixels, whole pixels per glyph, scaled to the label's size), and lines broken the same way (at
/// '\n', and with wrapping at the last space that keeps the line inside the box).
/// </summary>
internal sealed class TextMeasure
{
    private const int BaseSize = 72;
    private static readonly string[] Folders = ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF", "/usr/local/share/fonts"];

    private readonly Dictionary<int, int> _regular, _bold;

    private TextMeasure(Dictionary<int, int> regular, Dictionary<int, int> bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>The measure, or none when the fonts are not installed.</summary>
    public static TextMeasure? Load()
    {
        var regular = Find("DejaVuSans.ttf");
        var bold = Find("DejaVuSans-Bold.ttf");
        return regular == null || bold == null ? null : new TextMeasure(Advances(regular), Advances(bold));
    }

    private static string? Find(string file) => Folders.Select(d => Path.Combine(d, file)).FirstOrDefault(File.Exists);

    /// <summary>The size of the text's lines at the label's laid-out size: the widest line and the height of all lines.</summary>
    public (float Width, float Height, int Lines) Measure(UiText text, float scale, float boxWidth)
    {
        var size = MathF.Max(1f, text.FontSize * scale);
        var advances = text.Bold ? _bold : _regular;
        var plain = string.Concat(text.Runs.Select(r => text.Text.Substring(r.Start, r.Length)));
        var max = text.Wrap ? boxWidth : float.PositiveInfinity;
        var widest = 0f;
        var lines = 0;
        foreach (var paragraph in plain.Split('\n'))
        {
            var width = 0f;
            var widthAtSpace = 0f;
            var lastSpace = -1;
            var start = 0;
            for (var i = 0; i < paragraph.Length; i++)
            {
                var adv = Advance(advances, paragraph[i], size);
                if (paragraph[i] == ' ')
                {
                    lastSpace = i;
                    widthAtSpace = width;
                }
                else if (width + adv > max && lastSpace > start)
                {
                    widest = MathF.Max(widest, widthAtSpace);
                    lines++;
                    width -= widthAtSpace + Advance(advances, ' ', size);
                    start = lastSpace + 1;
                    lastSpace = -1;
                }
                width += adv;
            }
            widest = MathF.Max(widest, width);
            lines++;
        }
        var height = size + (lines - 1) * size * (1f + text.LineSpacing);
        return (widest, height, lines);
    }

    /// <summary>The width of one line of plain text at a pixel size.</summary>
    public float LineWidth(string text, float size, bool bold = false)
    {
        var advances = bold ? _bold : _regular;
        var width = 0f;
        foreach (var c in text) width += Advance(advances, c, size);
        return width;
    }

    private static float Advance(Dictionary<int, int> advances, int codepoint, float size) =>
        (advances.TryGetValue(codepoint, out var a) ? a : advances.GetValueOrDefault('?')) * size / BaseSize;

    /// <summary>Whole-pixel advances at the base size for the letters the renderer loads, from the font's cmap and hmtx tables.</summary>
    private static Dictionary<int, int> Advances(string path)
    {
        var f = File.ReadAllBytes(path);
        int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
        short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at));
        int U32(int at) => (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));
        var tables = new Dictionary<string, int>();
        for (var i = 0; i < U16(4); i++)
        {
            var rec = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(f, rec, 4)] = U32(rec + 8);
        }
        var hhea = tables["hhea"];
        var ascent = S16(hhea + 4);
        var descent = S16(hhea + 6);
        var metrics = U16(hhea + 34);
        var hmtx = tables["hmtx"];
        // The renderer's glyphs are sized by pixel height: ascent to descent spans the base size.
        var scale = (float)BaseSize / (ascent - descent);

        var cmap = tables["cmap"];
        var sub = -1;
        for (var i = 0; i < U16(cmap + 2); i++)
        {
            var rec = cmap + 4 + 8 * i;
            if (U16(rec) == 3 && U16(rec + 2) == 1) sub = cmap + U32(rec + 4);
        }
        if (sub < 0 || U16(sub) != 4) throw new InvalidDataException($"{path}: no Unicode cmap of format 4.");
        var segs = U16(sub + 6) / 2;
        int Glyph(int c)
        {
            for (var s = 0; s < segs; s++)
            {
                var end = U16(sub + 14 + 2 * s);
                if (c > end) continue;
                var startAt = sub + 16 + 2 * segs + 2 * s;
                var start = U16(startAt);
                if (c < start) return 0;
                var delta = S16(startAt + 2 * segs);
                var rangeAt = startAt + 4 * segs;
                var range = U16(rangeAt);
                if (range == 0) return (c + delta) & 0xFFFF;
                var g = U16(rangeAt + range + 2 * (c - start));
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }
        var result = new Dictionary<int, int>();
        var codepoints = Enumerable.Range(0x20, 0x17F - 0x20 + 1).Concat([0x2014, 0x2019, 0x201C, 0x201D, 0x2026, 0x00D7]);
        foreach (var c in codepoints)
        {
            var g = Glyph(c);
            var adv = U16(hmtx + 4 * Math.Min(g, metrics - 1));
            result[c] = (int)(adv * scale);
        }
        return result;
    }
}
