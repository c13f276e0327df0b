namespace Corvane.Engine;

/// <summary>A stretch of a label's text drawn in one colour: characters [Start, Start + Length) of the source text.</summary>
public readonly record struct TextRun(int Start, int Length, bool HasColor, Color Color);

/// <summary>
/// Colour tags of labels, as the game writes them: <c>&lt;#RRGGBB&gt;</c> (or <c>&lt;#RRGGBBAA&gt;</c>,
/// <c>&lt;color=#RRGGBB&gt;</c>) switches the colour until the next tag; <c>&lt;/color&gt;</c> returns to the
/// label's own colour. Anything else in angle brackets is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>Splits <paramref name="text"/> into coloured runs (tags removed, empty runs dropped) into <paramref name="runs"/>.</summary>
    public static void Parse(string text, List<TextRun> runs)
    {
        runs.Clear();
        var hasColor = false;
        var color = Color.White;
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var tagEnd, out var isClose, out var tagColor))
            {
                if (i > runStart) runs.Add(new TextRun(runStart, i - runStart, hasColor, color));
                hasColor = !isClose;
                color = isClose ? Color.White : tagColor;
                i = tagEnd;
                runStart = i;
                continue;
            }
            i++;
        }
        if (text.Length > runStart) runs.Add(new TextRun(runStart, text.Length - runStart, hasColor, color));
    }

    /// <summary>The text as shown, without its colour tags.</summary>
    public static string Strip(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in runs) sb.Append(text, r.Start, r.Length);
        return sb.ToString();
    }

    private static bool TryTag(string text, int at, out int end, out bool isClose, out Color color)
    {
        end = 0;
        isClose = false;
        color = default;
        var close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        end = close + 1;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            isClose = true;
            return true;
        }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            body = body[6..];
            if (body.Length >= 2 && body[0] == '"' && body[^1] == '"') body = body[1..^1];
        }
        return body.Length > 1 && body[0] == '#' && Color.TryParseHex(body, out color);
    }
}
