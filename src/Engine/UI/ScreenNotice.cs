namespace Corvane.Engine;

/// <summary>
/// One short line that the game or the host shows over everything for a while ("Settings cleared"): the host draws
/// it, at the bottom of the screen, above the UI and any advert. It counts down in real time, so it runs on while the
/// game is paused or slowed; a new line replaces the one shown. It outlives scene changes.
/// </summary>
public sealed class ScreenNotice
{
    /// <summary>Seconds over which a line fades out at the end of its time.</summary>
    public const float FadeSeconds = 0.3f;

    /// <summary>The line shown now, or none.</summary>
    public string? Text { get; private set; }

    /// <summary>Seconds left before the line goes; infinite for a line that stays until it is taken away.</summary>
    public float SecondsLeft { get; private set; }

    /// <summary>How opaque the line is drawn: 1, falling to 0 over its last <see cref="FadeSeconds"/>.</summary>
    public float Alpha => Text == null ? 0f : Math.Clamp(SecondsLeft / FadeSeconds, 0f, 1f);

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> of real time (infinite: until <see cref="Hide"/>).</summary>
    public void Show(string text, float seconds = float.PositiveInfinity)
    {
        Text = text;
        SecondsLeft = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
    }

    /// <summary>Takes the line away now: any line, or only <paramref name="text"/> when it is the one shown.</summary>
    public void Hide(string? text = null)
    {
        if (text != null && text != Text) return;
        Text = null;
        SecondsLeft = 0f;
    }

    /// <summary>Counts the shown line down by a frame's real time.</summary>
    internal void Advance(float realDeltaTime)
    {
        if (Text == null) return;
        SecondsLeft -= realDeltaTime;
        if (SecondsLeft <= 0f) Hide();
    }
}
