namespace Corvane.Engine;

/// <summary>Keeps the playback clocks of the audio emitters of one engine; a host device may play them.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly GameEngine _engine;

    internal AudioSystem(GameEngine engine) => _engine = engine;

    /// <summary>Global volume, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    internal void Advance() { }

    public void Dispose() { }
}
