namespace Corvane.Engine;

/// <summary>
/// The ears of the scene, on the main camera: spatial emitters are heard from its position.
/// While several listeners are enabled, the one enabled first is used.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Becomes a candidate for the engine's listener.</summary>
    protected internal override void OnEnabled() => Engine.Audio.AddListener(this);

    /// <summary>Stops being heard from.</summary>
    protected internal override void OnDisabled() => Engine.Audio.RemoveListener(this);

    /// <summary>Stops being heard from.</summary>
    protected internal override void Destroyed() => Engine.Audio.RemoveListener(this);
}
