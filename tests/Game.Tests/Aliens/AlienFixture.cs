/*
 * Sets up a hero, an engine and a hand-built alien template so that alien behaviour can be tested
 * without the game's real content. The engine, stepper, player and input all come from the
 * DyingHero, and disposing the fixture disposes that hero. Construction stores the difficulty mode
 * and prepares the templates; a test then calls Spawn for each alien and steps Run to let it act.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Aliens;

/// <summary>
/// The hero fixture with a tap counter, the death screen pieces, and aliens made from a small template: a
/// capsule on the root, a head effect with the beam's flash, a beam line, a first child (a shadow), and
/// hips with two body parts (collider, rigid body, joint) carrying limit-table names.
/// </summary>
internal sealed class AlienFixture : IDisposable
{
    public readonly DyingHero Hero;
    public readonly EscapeTaps Taps;
    public readonly ObjectTemplate Yellow, Red;
    public readonly ObjectTemplate Template;

    /// <summary>
    /// The mode goes into the settings before any alien is spawned. A startScale below 1 gives an
    /// alien that still has to grow, while 1 gives one that can act at once.
    /// </summary>
    public AlienFixture(int mode = 1, float startScale = 1f)
    {
        Hero = new DyingHero();
        var e = Engine;
        e.Settings.SetInt(SettingsKeys.Mode, mode);
        Taps = e.CreateObject("Taps").AddComponent<EscapeTaps>();
        Yellow = new ObjectTemplate("Yellow", en => en.CreateObject("YellowBurst"));
        Red = new ObjectTemplate("Red", en => en.CreateObject("RedBurst"));
        Template = new ObjectTemplate("Alien", en => BuildAlien(en, startScale));
    }

    public GameEngine Engine => Hero.Engine;
    public FrameStepper Run => Hero.Run;
    public MyPlayer Player => Hero.Player;
    public ScriptedInput Input => Hero.F.Input;

    private SceneObject BuildAlien(GameEngine e, float startScale)
    {
        var root = e.CreateObject("Alien");
        root.Layer = GameLayers.Alien;
        root.Transform.LocalScale = new Vector3(startScale);
        // Created before the other children so that it is the root's first child; moving it down
        // would change which child that is.
        e.CreateObject("Shadow", root.Transform);
        root.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 2f, Center = new Vector3(0f, 1f, 0f) });
        root.AddComponent(new NavigationAgent());
        root.AddComponent(new LineRenderer { PositionCount = 2, Color = new Color(0.3f, 0.6f, 1f, 1f) });
        var anim = root.AddComponent<AnimationController>();
        // The states below get no transitions or clips, so with this fixture the tests read the
        // bools and not the current state.
        anim.AddFloat("x").AddFloat("y").AddBool("crouch").AddBool("Shoot").AddBool("ShootNow");
        var layer = anim.AddLayer("Base");
        layer.AddState("Move");
        layer.AddState("focus");
        layer.AddState("focusDeath");
        root.AddComponent<RagdollSwitch>();

        var head = e.CreateObject("HeadAurora", root.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.8f, 0f);
        var aurora = head.AddComponent(new ParticleEffect { PlayOnEnable = false });
        var flash = e.CreateObject("FlashBlue", root.Transform).AddComponent(new ParticleEffect { PlayOnEnable = false });

        // The hips have a body but no joint, and the spine's joint connects to them. Tests reach
        // these parts as colsInBody[0] and colsInBody[1], so the order matters.
        var hips = e.CreateObject("mixamorig:Hips", root.Transform);
        hips.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        hips.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.3f, 0.3f) });
        var hipsBody = hips.AddComponent(new RigidBody { IsKinematic = true });
        var spine = e.CreateObject("mixamorig:Spine", hips.Transform);
        spine.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        spine.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.3f) });
        spine.AddComponent(new RigidBody { IsKinematic = true });
        spine.AddComponent(new ConfigurableJoint { ConnectedBody = hipsBody });

        // Added last, when the components and children it is handed already exist. The angle is a
        // half-angle in radians: 1.2 is about 69 degrees to each side.
        root.AddComponent(new Alien
        {
            moveSpeed = 3f,
            rotSpeed = 180f,
            hips = hips.Transform,
            angle = 1.2f,
            radius = 30f,
            attackMask = LayerMask.Of(GameLayers.Player, GameLayers.Ground),
            headAurora = aurora,
            flashBlue = flash,
            deadParticlesYellow = Yellow,
            deadParticlesRed = Red,
            bulletForce = 5f,
        });
        return root;
    }

    /// <summary>An alien at <paramref name="at"/>, turned to face the hero at the origin.</summary>
    public Alien Spawn(Vector3 at, bool grab = false)
    {
        // Facing is the flattened direction back to the origin: from (0, 0, 8) the alien looks
        // along -Z. A position straight above or at the origin has no such direction.
        var look = Mathx.LookRotation(Mathx.Flat(-at));
        var alien = Engine.Instantiate(Template, at, look).GetComponent<Alien>()!;
        if (grab)
        {
            // These replace the template's values on this copy only, before the next step. As
            // radians, 35 has a cosine of about -0.90, which gives a very wide view but a short
            // reach of 3.5.
            alien.angle = 35f;
            alien.radius = 3.5f;
            alien.FocusAlien = true;
        }
        return alien;
    }

    public void Dispose() => Hero.Dispose();
}
