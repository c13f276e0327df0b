using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Aliens;

/// <summary>
/// Everything the aliens of a play scene are made of, registered with the engine once per scene: the
/// "Alien" template, the yellow and red bursts, the sounds, and the "AlienSounds" template (an emitter
/// with the background drone that the spawner copies, pitches and plays every second or two).
/// </summary>
public sealed class AlienContent
{
    public const string BackgroundSoundName = "AlienSounds";

    /// <summary>The template of the object an alien's arrival or death cry plays from.</summary>
    public const string VoiceName = "AlienVoice";

    private AlienContent(ObjectTemplate alien, AlienEffects effects, AlienSounds sounds, ObjectTemplate background, ObjectTemplate voice)
    {
        Voice = voice;
        Alien = alien;
        Effects = effects;
        Sounds = sounds;
        BackgroundSound = background;
    }

    public ObjectTemplate Alien { get; }
    public AlienEffects Effects { get; }
    public AlienSounds Sounds { get; }
    public ObjectTemplate BackgroundSound { get; }

    /// <summary>The object an alien's cry plays from.</summary>
    public ObjectTemplate Voice { get; }

    /// <summary>Aliens made ready beyond the start wave: the bodies still lying or fading while their replacements grow in.</summary>
    public const int SpareAliens = 6;

    /// <summary>
    /// Builds, while loading, the copies a battle of difficulty <paramref name="mode"/> uses from its first frames: the
    /// start wave and its spare aliens, and a few bursts and cries, so that play builds none until more aliens stand
    /// (or lie) at once than ever before.
    /// </summary>
    public void Prepare(GameEngine engine, int mode)
    {
        engine.PrepareCopies(Alien, AlienSpawnScript.StartWave(mode, GameTuning.Of(engine)) + SpareAliens);
        engine.PrepareCopies(Voice, 4);
        engine.PrepareCopies(Effects.DeadParticlesYellow, 2);
        engine.PrepareCopies(Effects.DeadParticlesRed, 3);
        engine.PrepareCopies(BackgroundSound, 2);
    }

    public static AlienContent Register(GameEngine engine, ContentShapes shapes, AlienSounds? sounds = null)
    {
        sounds ??= AlienSounds.Create();
        var effects = AlienEffects.Register(engine);
        var voice = engine.Templates.Register(VoiceName, e =>
        {
            var o = e.CreateObject(AlienRig.TemplateName + Corvane.Game.Aliens.Alien.VoiceSuffix);
            o.AddComponent<AudioEmitter>();
            return o;
        }, reusable: true);
        // A dead alien's body, once gone, is the next alien to grow in (see ObjectTemplate.Reusable).
        var alien = engine.Templates.Register(AlienRig.TemplateName, e => Fighter(e, shapes, sounds, effects, voice), reusable: true);
        var background = engine.Templates.Register(BackgroundSoundName, e =>
        {
            var o = e.CreateObject(BackgroundSoundName);
            var emitter = o.AddComponent<AudioEmitter>();
            emitter.Clip = sounds.Ambience;
            emitter.Volume = 0.2f;
            return o;
        }, reusable: true);
        return new AlienContent(alien, effects, sounds, background, voice);
    }

    /// <summary>
    /// An alien body with its behaviour: a navigation agent and the alien component with the designer values
    /// of an ordinary alien (the spawner turns some into grab aliens).
    /// </summary>
    private static SceneObject Fighter(GameEngine engine, ContentShapes shapes, AlienSounds sounds, AlienEffects effects, ObjectTemplate voice)
    {
        var parts = AlienRig.Build(engine, shapes, Vector3.Zero, AlienRig.SpawnScale);
        var root = parts.Root;
        // Every body part takes the hero's shots.
        var colliders = new List<Collider>();
        parts.Hips.Object.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
            if (c.GetComponent<AlienImpact>() == null) c.Object.AddComponent<AlienImpact>();
        var t = GameTuning.Of(engine).Alien;
        root.AddComponent(new NavigationAgent { Speed = t.MoveSpeed, StoppingDistance = 0.5f });
        root.AddComponent(new Alien
        {
            moveSpeed = t.MoveSpeed,
            rotSpeed = t.TurnSpeed,
            hips = parts.Hips,
            deathSounds = sounds.DeathSounds,
            spawnSounds = sounds.SpawnSounds,
            angle = t.ViewAngle,
            radius = t.ViewRange,
            attackMask = LayerMask.Of(GameLayers.Player, GameLayers.Ground, GameLayers.Scenery),
            headAurora = parts.HeadAurora,
            flashBlue = parts.FlashBlue,
            deadParticlesYellow = effects.DeadParticlesYellow,
            deadParticlesRed = effects.DeadParticlesRed,
            bulletForce = t.PushForce,
            voice = voice,
        });
        return root;
    }
}
