namespace Corvane.Engine;

/// <summary>
/// The groups the mix is gathered in, each with its own gain (<see cref="AudioSystem.BusVolume"/>): every emitter plays
/// on one of <see cref="Music"/>, <see cref="Effects"/> or <see cref="Voice"/>, and <see cref="Master"/> scales them all.
/// </summary>
public enum AudioBus
{
    Master,
    Music,
    Effects,
    Voice,
}

/// <summary>Takes the engine's mix as it is made: one block of interleaved stereo samples (left, right; -1 to 1) per frame, at <see cref="AudioMixer.SampleRate"/>.</summary>
public interface IAudioOutput
{
    /// <summary>Called at the end of every engine frame with that frame's samples (paused frames give silence).</summary>
    void Write(ReadOnlySpan<float> stereo);
}
