namespace Corvane.Engine;

/// <summary>What a timed sequence waits for before its next step. Sequences are iterators of waits.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { NextFrame, ScaledSeconds, RealSeconds, Until, EndOfFrame, Sequence }

    internal readonly WaitKind Kind;
    internal readonly float Amount;
    internal readonly Func<bool>? Condition;
    internal readonly SequenceHandle? Other;

    private Wait(WaitKind kind, float amount = 0f, Func<bool>? condition = null, SequenceHandle? other = null)
    {
        Kind = kind;
        Amount = amount;
        Condition = condition;
        Other = other;
    }

    /// <summary>Resume in the next frame, after its frame updates.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many scaled seconds have passed (never while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.ScaledSeconds, seconds);

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Resume in the first frame whose test of <paramref name="condition"/> (once per frame, from the next frame on) is true.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, condition);

    /// <summary>Resume at the end of this frame, after the late updates.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Resume once another sequence has finished or been stopped.</summary>
    public static Wait For(SequenceHandle other) => new(WaitKind.Sequence, 0f, null, other);
}
