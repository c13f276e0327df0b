using Corvane.Engine;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// The tip line: from 3 s after it starts, and then every 5 s, it shows a random tip (indented by five
/// spaces) from <see cref="tipStrings"/>, or from <see cref="tipStringsPT"/> when the "Language" setting
/// is not 0. The line's alpha eases to opaque, so it fades in once at the start.
/// To use it elsewhere: put it on any object, set <see cref="text"/> (with alpha 0 for the fade-in),
/// <see cref="bg"/> and the two tip arrays before the first frame; nothing else is needed.
/// </summary>
public sealed class RandomTips : Component
{
    /// <summary>The tip line.</summary>
    public UiText? text;

    /// <summary>The background behind the tip line.</summary>
    public UiImage? bg;

    /// <summary>English tips.</summary>
    public string[] tipStrings = [];

    /// <summary>Portuguese tips.</summary>
    public string[] tipStringsPT = [];

    private string targetString = "Loading";
    private int random;
    private int language;

    /// <summary>The text of the current tip, with its leading spaces.</summary>
    public string TargetString => targetString;

    /// <summary>Reads the language and schedules the tips.</summary>
    protected override void Start()
    {
        language = Engine.Settings.GetInt(SettingsKeys.Language);
        ScheduleRepeating(nameof(RandomTip), RandomTip, 3f, 5f);
    }

    /// <summary>Shows a random tip of the chosen language.</summary>
    public void RandomTip()
    {
        var tips = language != 0 ? tipStringsPT : tipStrings;
        // With no tips the line keeps what it shows: the current tip is never empty.
        if (tips.Length == 0) return;
        targetString = "     " + tips[Engine.Random.Range(0, tips.Length)];
        if (text != null) text.Text = targetString;
    }

    /// <summary>Eases the tip line's alpha towards opaque.</summary>
    protected override void Update()
    {
        if (text == null) return;
        var c = text.Color;
        if (c.A < 1f) text.Color = c.WithAlpha(Mathx.Lerp(c.A, 1f, Time.DeltaTime));
    }

    /// <summary>Swaps between black text on white and white text on black (the first call gives black on white); the text keeps its alpha.</summary>
    public void ChangeColor()
    {
        Color back, fore;
        if (random != 0)
        {
            back = Color.Black;
            fore = Color.White;
            random = 0;
        }
        else
        {
            back = Color.White;
            fore = Color.Black;
            random = 1;
        }
        if (bg != null) bg.Color = back;
        if (text != null) text.Color = fore.WithAlpha(text.Color.A);
    }
}
