namespace Corvane.Engine;

/// <summary>Horizontal placement of text inside its rectangle.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Vertical placement of text inside its rectangle.</summary>
public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// A text label in DejaVu Sans. The text may carry colour tags ("Kill the &lt;#E72F22&gt;Aliens."); see
/// <see cref="RichText"/>. Lines break at '\n' and, with <see cref="Wrap"/>, at spaces to fit the rectangle.
/// </summary>
public sealed class UiText : Component
{
    private string _text = string.Empty;
    private string? _parsedFor;
    private readonly List<TextRun> _runs = new();

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Letter height in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Colour of untagged text; its alpha fades tagged text too.</summary>
    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Left;

    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Top;

    public bool Bold { get; set; }

    public bool Wrap { get; set; }

    /// <summary>A soft dark shadow under the letters, for legibility over the 3D picture.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float LineSpacing { get; set; } = 0.2f;

    /// <summary>The coloured runs of the current text (parsed again only when the text changes).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (!ReferenceEquals(_parsedFor, _text))
            {
                RichText.Parse(_text, _runs);
                _parsedFor = _text;
            }
            return _runs;
        }
    }
}
