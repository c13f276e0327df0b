using Corvane.Engine;

namespace Corvane.Game.Aliens;

/// <summary>How a grab ended, or that it has not.</summary>
public enum GrabOutcome
{
    Holding,

    /// <summary>The hero tapped free.</summary>
    Escaped,

    /// <summary>He paused too long and was carried off.</summary>
    Lost,
}

/// <summary>
/// One grab alien's hold on the hero, from the seizing to its end: the one place that seizes him, times his taps
/// against the pause limit, decides the escape and lets him go. The holding alien steps it each frame; the hero
/// (<see cref="MyPlayer.grab"/>), the camera and the HUD read it. The fields other parts rely on are kept as they
/// are: the hero's <c>isFocusing</c>, the tap counter's <c>listenTaps</c>, the camera's <c>lastAlien</c>, the
/// holder's <c>thisIsFocusing</c>, <c>lasttaps</c>, <c>tapTimes</c>, <c>tapSucess</c> and <c>tapFail</c>.
/// </summary>
public sealed class Grab
{
    private readonly GrabTuning _tuning;

    private Grab(Alien holder, MyPlayer hero, EscapeTaps? taps, GrabTuning tuning)
    {
        Holder = holder;
        Hero = hero;
        Taps = taps;
        _tuning = tuning;
    }

    public Alien Holder { get; }
    public MyPlayer Hero { get; }

    /// <summary>The scene's tap counter; in a scene without one the hold never ends.</summary>
    public EscapeTaps? Taps { get; }

    public GrabOutcome Outcome { get; private set; }

    /// <summary>Taps counted so far in this hold.</summary>
    public int TapsCounted => Taps?.taps ?? 0;

    /// <summary>Taps that free the hero.</summary>
    public int TapsNeeded => _tuning.TapsAbove + 1;

    /// <summary>Seconds left before the pause since the last tap loses the hold.</summary>
    public float SecondsLeft => MathF.Max(0f, _tuning.MaxPause - Holder.tapTimes);

    /// <summary>
    /// <paramref name="holder"/> seizes <paramref name="hero"/>: he is held, the holder holds, taps are counted and the
    /// camera turns to the holder. The caller starts the holder's grab sequence.
    /// </summary>
    public static Grab Seize(Alien holder, MyPlayer hero, EscapeTaps? taps)
    {
        var grab = new Grab(holder, hero, taps, GameTuning.Of(holder.Engine).Grab);
        hero.isFocusing = true;
        hero.grab = grab;
        holder.thisIsFocusing = true;
        if (taps != null) taps.listenTaps = true;
        if (hero.camControl != null) hero.camControl.lastAlien = holder.Transform;
        return grab;
    }

    /// <summary>
    /// One frame of the hold: the pause restarts whenever the tap count changes; more than the needed taps free the
    /// hero, a pause longer than the limit loses him (freeing is tested first); either ends the holding and the
    /// counting. Meanwhile the held hero is turned to face his holder.
    /// </summary>
    public void Step(float dt)
    {
        if (Outcome != GrabOutcome.Holding || Taps == null) return;
        var a = Holder;
        if (Taps.taps != a.lasttaps)
        {
            a.lasttaps = Taps.taps;
            a.tapTimes = 0f;
        }
        a.tapTimes += dt;
        // Freeing is decided first: a frame that frees him and also runs out the pause frees him.
        if (Taps.taps > _tuning.TapsAbove) End(GrabOutcome.Escaped);
        if (a.tapTimes > _tuning.MaxPause) End(GrabOutcome.Lost);

        var pt = Hero.Transform;
        var look = a.Transform.Position - pt.Position;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-8f)
            pt.Rotation = Mathx.Nlerp(pt.Rotation, Mathx.LookRotation(look), _tuning.TurnRate * dt);
    }

    /// <summary>Lets the hero go (after an escape, or once he has been revived after a lost hold).</summary>
    public void Release()
    {
        Hero.isFocusing = false;
        if (Hero.grab == this) Hero.grab = null;
    }

    private void End(GrabOutcome outcome)
    {
        if (Outcome == GrabOutcome.Holding) Outcome = outcome;
        if (outcome == GrabOutcome.Escaped) Holder.tapSucess = true;
        else Holder.tapFail = true;
        Holder.thisIsFocusing = false;
        Taps!.listenTaps = false;
    }
}
