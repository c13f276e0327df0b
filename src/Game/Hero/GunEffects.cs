/*
 * Register hands the engine five named factories and keeps the returned templates together in one
 * GunEffects; the constructor is private, so Register is the only way to get one. Each factory
 * assembles its object from scratch on the engine passed to it. The three impact factories share
 * Burst and differ only in name, colour, particle count, spread, speed and sound. The sounds and
 * shapes given to Register are captured by the factories, so they must stay usable for as long as
 * the templates are.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Hero;

/// <summary>
/// The object templates of the hero's gun: the spent shell case (a small rigid body on the "Shell" layer
/// that clinks when it is thrown out), the bullet trail, and the impact bursts on ground, water and aliens.
/// </summary>
public sealed class GunEffects
{
    /// <summary>
    /// All five parameters have the same type, so a swapped pair would still compile; keep the
    /// order in step with the call at the end of Register.
    /// </summary>
    private GunEffects(ObjectTemplate shell, ObjectTemplate trail, ObjectTemplate impact, ObjectTemplate waterImpact, ObjectTemplate alienImpact)
    {
        Shell = shell;
        Trail = trail;
        Impact = impact;
        WaterImpact = waterImpact;
        AlienImpact = alienImpact;
    }

    public ObjectTemplate Shell { get; }
    public ObjectTemplate Trail { get; }
    public ObjectTemplate Impact { get; }
    public ObjectTemplate WaterImpact { get; }
    public ObjectTemplate AlienImpact { get; }

    /// <summary>Makes the templates and registers them with the engine under their names.</summary>
    public static GunEffects Register(GameEngine engine, ContentShapes shapes, GameSounds sounds)
    {
        // Unlike the other four templates, this one is registered without the reusable flag.
        var shell = engine.Templates.Register("ShellCase", e =>
        {
            var o = e.CreateObject("ShellCase");
            o.Layer = GameLayers.Shell;
            var body = o.AddComponent<RigidBody>();
            body.Mass = 0.03f;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.035f, 0.035f, 0.08f);
            // The quarter turn about X lays the tube's Y axis along Z, the long side of the
            // collider box.
            ContentShapes.Part(o, "Case", shapes.Tube, Vector3.Zero, new Vector3(0.03f, 0.075f, 0.03f), Palette.ShellCase, new Vector3(90f, 0f, 0f)).CastShadows = false;
            var emitter = o.AddComponent<AudioEmitter>();
            emitter.Volume = 0f;
            var clink = o.AddComponent<RandomAudioPlay>();
            clink.clips = sounds.ShellClinks;
            clink.RandomVolume = new Vector2(0.05f, 0.12f);
            clink.RandomPitch = new Vector2(0.85f, 1.2f);
            return o;
        });

        var trail = engine.Templates.Register("BulletTrail", e =>
        {
            var o = e.CreateObject("BulletTrail");
            o.Layer = GameLayers.Effects;
            var t = o.AddComponent<TrailEffect>();
            t.Color = Palette.BulletTrail;
            t.Width = 0.035f;
            t.FadeTime = 0.12f;
            return o;
        }, reusable: true);

        var impact = engine.Templates.Register("BulletImpact", e => Burst(e, "BulletImpact", Palette.DirtBurst, 12, 55f, new Vector2(1.5f, 4f), sounds.Impacts), reusable: true);
        // Burst takes an array of clips, so the single splash is wrapped in one; the alien burst
        // below passes null and stays silent.
        var water = engine.Templates.Register("WaterImpact", e => Burst(e, "WaterImpact", Palette.WaterBurst, 16, 35f, new Vector2(2f, 4.5f), [sounds.Splash]), reusable: true);
        var alien = engine.Templates.Register("AlienImpact", e => Burst(e, "AlienImpact", Palette.AlienBlood, 14, 60f, new Vector2(1f, 3f), null), reusable: true);
        return new GunEffects(shell, trail, impact, water, alien);
    }

    private static SceneObject Burst(GameEngine e, string name, Color color, int count, float spread, Vector2 speed, AudioClip[]? clips)
    {
        var o = e.CreateObject(name);
        o.Layer = GameLayers.Effects;
        var fx = o.AddComponent<ParticleEffect>();
        fx.Looping = false;
        fx.Duration = 0.05f;
        // With a zero rate and no looping, the particles come from the single burst of count. They
        // live 0.3 to 0.7 s, well beyond the 0.05 s duration.
        fx.Rate = 0f;
        fx.Burst = count;
        fx.SpreadAngle = spread;
        fx.Speed = speed;
        fx.Gravity = 9f;
        fx.Drag = 1.5f;
        fx.Lifetime = new Vector2(0.3f, 0.7f);
        fx.Size = new Vector2(0.05f, 0.11f);
        fx.EndSizeFactor = 0.4f;
        fx.Color = color;
        // Only null skips the audio components; an empty array would still add them, with no clip
        // to choose from.
        if (clips != null)
        {
            o.AddComponent<AudioEmitter>();
            var sound = o.AddComponent<RandomAudioPlay>();
            sound.clips = clips;
            sound.RandomVolume = new Vector2(0.15f, 0.3f);
            sound.RandomPitch = new Vector2(0.8f, 1.2f);
        }
        return o;
    }
}
