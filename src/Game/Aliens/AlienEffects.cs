using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Aliens;

/// <summary>
/// The object templates of the aliens' passing: the yellow burst where an alien vanishes (and on the hero
/// when a grab alien seizes him), and the red burst at the hips of a shot alien's body as it shrinks
/// away. Each burst plays once when placed and removes its object when its particles are gone.
/// </summary>
public sealed class AlienEffects
{
    public const string YellowName = "deadParticlesYellow";
    public const string RedName = "deadParticlesRed";

    private AlienEffects(ObjectTemplate yellow, ObjectTemplate red)
    {
        DeadParticlesYellow = yellow;
        DeadParticlesRed = red;
    }

    /// <summary>A rising swirl of yellow sparks with a bright flash at its heart.</summary>
    public ObjectTemplate DeadParticlesYellow { get; }

    /// <summary>A wet red splash that falls back to the ground.</summary>
    public ObjectTemplate DeadParticlesRed { get; }

    /// <summary>Makes the templates and registers them with the engine under their names; a burst that has played out is used again.</summary>
    public static AlienEffects Register(GameEngine engine)
    {
        var yellow = engine.Templates.Register(YellowName, e =>
        {
            var o = Burst(e, YellowName, Color.FromHex("FFE45C"), Color.FromHex("FF8A1A00"), 46, 180f, new Vector2(0.8f, 3.2f), gravity: -1.5f);
            o.GetComponentInChildren<ParticleEffect>(includeInactive: true)!.ShapeRadius = 0.5f;
            var flash = o.CreateChild("Flash");
            flash.Layer = GameLayers.Effects;
            flash.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            var fx = flash.AddComponent<ParticleEffect>();
            fx.Looping = false;
            fx.Duration = 0.05f;
            fx.Rate = 0f;
            fx.Burst = 6;
            fx.SpreadAngle = 180f;
            fx.Speed = new Vector2(0.1f, 0.4f);
            fx.Lifetime = new Vector2(0.2f, 0.35f);
            fx.Size = new Vector2(0.9f, 1.4f);
            fx.EndSizeFactor = 1.6f;
            fx.Color = Color.FromHex("FFF6C2");
            fx.Additive = true;
            return o;
        }, reusable: true);
        var red = engine.Templates.Register(RedName, e =>
            Burst(e, RedName, Color.FromHex("C4121B"), Color.FromHex("5A060A00"), 40, 75f, new Vector2(1.5f, 4.5f), gravity: 9f, additive: false), reusable: true);
        return new AlienEffects(yellow, red);
    }

    private static SceneObject Burst(GameEngine e, string name, Color color, Color endColor, int count, float spread, Vector2 speed, float gravity, bool additive = true)
    {
        var o = e.CreateObject(name);
        o.Layer = GameLayers.Effects;
        // The cone opens upwards whatever the placing rotation (the bursts are placed unrotated).
        var emitter = o.CreateChild("Emitter");
        emitter.Layer = GameLayers.Effects;
        emitter.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var fx = emitter.AddComponent<ParticleEffect>();
        fx.Looping = false;
        fx.Duration = 0.05f;
        fx.Rate = 0f;
        fx.Burst = count;
        fx.SpreadAngle = spread;
        fx.Speed = speed;
        fx.Gravity = gravity;
        fx.Drag = 1.2f;
        fx.Lifetime = new Vector2(0.5f, 1.1f);
        fx.Size = new Vector2(0.08f, 0.2f);
        fx.EndSizeFactor = 0.5f;
        fx.Color = color;
        fx.EndColor = endColor;
        fx.Additive = additive;
        o.AddComponent<RemoveWhenDone>();
        return o;
    }
}

/// <summary>Removes its object once every particle effect on it and below it has finished playing.</summary>
public sealed class RemoveWhenDone : Component
{
    private readonly List<ParticleEffect> _effects = new();
    private float _age;

    /// <summary>Seconds after which the object goes in any case.</summary>
    public float MaxLifetime = 4f;

    protected override bool ResetForReuse(bool firstBuild)
    {
        _age = 0f;
        return true;
    }

    protected override void LateUpdate()
    {
        _age += Time.DeltaTime;
        if (_effects.Count == 0) Object.GetComponentsInChildren(_effects);
        var playing = false;
        for (var i = 0; i < _effects.Count; i++) playing |= _effects[i].Exists && _effects[i].IsPlaying;
        // The first frame's burst waits for the effects' own first update: give them one frame.
        if ((!playing && _age > Time.DeltaTime * 1.5f) || _age >= MaxLifetime)
        {
            if (!Object.DestroyRequested) Engine.Destroy(Object);
        }
    }
}
