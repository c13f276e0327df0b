using Corvane.Engine;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// The menu music: its object survives scene loads, and in the scene named <see cref="SceneName"/> the
/// music fades out (2.5 volume per second) and the object goes away.
/// </summary>
public sealed class MenuMusic : Component
{
    /// <summary>The music.</summary>
    public AudioEmitter? _musicSource;

    /// <summary>The scene in which the music fades out.</summary>
    public string SceneName = "";

    /// <summary>Keeps the object across scene loads.</summary>
    protected override void Start() => Engine.Scenes.KeepAcrossLoads(Object);

    /// <summary>Fades the music out in its scene and then destroys the object.</summary>
    protected override void Update()
    {
        if (_musicSource == null || !_musicSource.Exists || Engine.Scenes.ActiveSceneName != SceneName) return;
        _musicSource.Volume -= 2.5f * Time.DeltaTime;
        if (_musicSource.Volume <= 0f) Engine.Destroy(Object);
    }
}
