using Corvane.Engine;

namespace Corvane.Game.Content;

/// <summary>
/// Everything the aliens of a play scene are made of, registered with the engine once per scene: the
/// "Alien" template, the yellow and red bursts, the sounds, and the "AlienSounds" template (an emitter
/// with the background drone that the spawner copies, pitches and plays every second or two).
/// </summary>
public sealed class AlienContent
{
    public const string BackgroundSoundName = "AlienSounds";

    private AlienContent(ObjectTemplate alien, AlienEffects effects, AlienSounds sounds, ObjectTemplate background)
    {
        Alien = alien;
        Effects = effects;
        Sounds = sounds;
        BackgroundSound = background;
    }

    public ObjectTemplate Alien { get; }
    public AlienEffects Effects { get; }
    public AlienSounds Sounds { get; }
    public ObjectTemplate BackgroundSound { get; }

    public static AlienContent Register(GameEngine engine, ContentShapes shapes, AlienSounds? sounds = null)
    {
        sounds ??= AlienSounds.Create();
        var alien = AlienRig.Register(engine, shapes);
        var effects = AlienEffects.Register(engine);
        var background = engine.Templates.Register(BackgroundSoundName, e =>
        {
            var o = e.CreateObject(BackgroundSoundName);
            var emitter = o.AddComponent<AudioEmitter>();
            emitter.Clip = sounds.Ambience;
            emitter.Volume = 0.2f;
            return o;
        });
        return new AlienContent(alien, effects, sounds, background);
    }
}
