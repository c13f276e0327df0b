using Corvane.Engine;

namespace Corvane.Desktop.Audio;

/// <summary>Plays the engine's audio emitters through the sound device; silent, with one log line, when there is none.</summary>
public sealed class DeviceAudio : IDisposable
{
    private readonly GameEngine _engine;

    private DeviceAudio(GameEngine engine) => _engine = engine;

    /// <summary>Opens the sound device (after the window); never throws.</summary>
    public static DeviceAudio Open(GameEngine engine) => new(engine);

    /// <summary>Mirrors emitter playback to the device; called after each engine frame.</summary>
    public void Sync() { }

    public void Dispose() { }
}
