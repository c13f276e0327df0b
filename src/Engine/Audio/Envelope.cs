namespace Corvane.Engine;

/// <summary>
/// Loudness over the life of a synthesised sound: rise over <see cref="Attack"/> seconds, fall (on a
/// curve) over <see cref="Decay"/> seconds to the <see cref="Sustain"/> level, and fade to silence over
/// the last <see cref="Release"/> seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level throughout, for sounds that loop.</summary>
    public static Envelope Flat => new(0f, 0f, 1f, 0f);

    /// <summary>A struck sound: a quick rise, then a fall to silence over <paramref name="decay"/> seconds.</summary>
    public static Envelope Hit(float decay) => new(0.002f, decay, 0f, 0f);

    /// <summary>A held sound with soft edges.</summary>
    public static Envelope Soft(float attack, float release) => new(attack, 0f, 1f, release);

    /// <summary>The level (0 to 1) at <paramref name="t"/> seconds into a sound lasting <paramref name="duration"/> seconds.</summary>
    public float At(float t, float duration)
    {
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay)
        {
            var x = 1f - (t - Attack) / Decay;
            level = Sustain + (1f - Sustain) * x * x;
        }
        else level = Sustain;
        var untilEnd = duration - t;
        if (Release > 0f && untilEnd < Release) level *= Math.Max(0f, untilEnd / Release);
        return level;
    }
}

/// <summary>The shape of one cycle of a synthesised tone.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}
