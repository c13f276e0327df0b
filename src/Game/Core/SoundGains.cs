using Corvane.Engine;

namespace Corvane.Game.Core;

/// <summary>Where the player's volumes meet the engine's sound: the gains of the mix's groups.</summary>
internal static class SoundGains
{
    // The engine's global volume is left to the game itself (a full-screen video silences it); the player's choices
    // are the groups' gains, so neither undoes the other.
    public static void Set(AudioSystem audio, float master, float music, float effects, float voice)
    {
        audio.SetBusVolume(AudioBus.Master, master);
        audio.SetBusVolume(AudioBus.Music, music);
        audio.SetBusVolume(AudioBus.Effects, effects);
        audio.SetBusVolume(AudioBus.Voice, voice);
    }
}
