using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Where the player's volumes meet the engine's sound: the one place that knows how the engine takes them.</summary>
internal static class SoundGains
{
    public static void Set(AudioSystem audio, float master, float music, float effects, float voice)
    {
        // The engine has one global gain so far: the master volume goes there; the channels wait for gains of their own.
        audio.Volume = master;
        _ = (music, effects, voice);
    }
}
