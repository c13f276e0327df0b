/*
 * Sets up a whole scene in one call: Build makes the light and the camera, then lets one helper
 * after another create its objects in the engine it is given. The helpers pass nothing to each
 * other; the crystal, its sparks, its pedestal and the pebble pool line up only because each
 * repeats x 0 and z 4. What moves afterwards is done by the small private components, through
 * Update or repeating schedules begun in Start. Their fields are filled just after AddComponent,
 * and several are read in Start, so a value set later can come too late. Scatter and ground noise
 * use fixed seeds and come out alike on each run.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Sandbox;

/// <summary>
/// A small outdoor test ground: grass, trees, rocks, crates, a standing figure and a slowly turning
/// crystal with sparks, seen from a fixed camera, with the title "Corvane" over it. Three aliens stand
/// about it: one watching with its head glowing, one walking a circle, and one that falls as a ragdoll
/// every few seconds and is made again.
/// </summary>
public static class SandboxScene
{
    public static void Build(GameEngine engine)
    {
        var light = engine.CreateObject("Lighting").AddComponent<SceneLighting>();
        light.SunDirection = new Vector3(-0.5f, -0.75f, 0.45f);

        var camObj = engine.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.Transform.Position = new Vector3(6f, 6.5f, -15f);
        camObj.Transform.LookAt(new Vector3(0f, 1.6f, 2f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        camObj.AddComponent<BloomEffect>();
        camObj.AddComponent<ColorGradingEffect>();
        var lens = camObj.AddComponent<LensEffect>();
        lens.ChromaticAberration = 12f;
        // The fringe is a look of its own; the test ground shows the plain picture.
        lens.Enabled = false;

        BuildGround(engine);
        BuildProps(engine);
        BuildCrystal(engine);
        BuildFountain(engine);
        BuildAliens(engine);
        BuildTitle(engine);
    }

    private static void BuildAliens(GameEngine engine)
    {
        // Only the ragdoll demo needs the registered template, because it makes its alien again
        // and again. The watcher and the walker are built once, straight from the rig.
        var content = AlienContent.Register(engine, new ContentShapes());

        var watcher = AlienRig.Build(engine, new ContentShapes(), new Vector3(-3.2f, 0f, 0.5f));
        watcher.Root.Transform.LocalEulerAngles = new Vector3(0f, 200f, 0f);
        watcher.Root.AddComponent<GlowCycle>().Parts = watcher;

        var walker = AlienRig.Build(engine, new ContentShapes(), new Vector3(-4f, 0f, 7f));
        walker.Root.AddComponent<CircleWalk>().Parts = walker;

        // This object is only a marker: aliens are made at its position and destroyed, while it
        // stays and keeps the schedule running.
        var faller = engine.CreateObject("Ragdoll demo");
        faller.Transform.Position = new Vector3(0.8f, 0f, -3.5f);
        var demo = faller.AddComponent<RagdollDemo>();
        // Has to be set before the component's Start, which spawns at once. With no template then,
        // the first alien would wait for the first cycle.
        demo.Template = content.Alien;
    }

    /// <summary>Walks its alien round a circle, driving the walk blend tree from its own motion.</summary>
    private sealed class CircleWalk : Component
    {
        public AlienParts? Parts;
        public float Radius = 3f;
        public float Speed = 1.3f;
        private Vector3 _centre;
        private float _angle;

        /// <summary>
        /// Puts the centre one radius to the left, so the place where the alien was built is the
        /// circle's point at angle 0. The walker built at (-4, 0, 7) with radius 3 circles (-7, 0,
        /// 7). Radius must not change after this, or the alien jumps off its starting circle.
        /// </summary>
        protected override void Start() => _centre = Transform.Position - new Vector3(Radius, 0f, 0f);

        protected override void Update()
        {
            if (Parts == null) return;
            // Speed along the circle divided by the radius gives radians per second: 1.3 / 3 is
            // about 0.43, so a lap takes about 14.5 seconds. Radius must not be zero.
            _angle += Speed / Radius * Time.DeltaTime;
            var offset = new Vector3(MathF.Cos(_angle), 0f, MathF.Sin(_angle)) * Radius;
            // The direction of travel, which is the derivative of the offset. At angle 0 it is (0,
            // 0, 1), which gives yaw 0, so the alien faces +Z as it sets off; X comes first in
            // Atan2 because yaw is measured from +Z.
            var tangent = new Vector3(-MathF.Sin(_angle), 0f, MathF.Cos(_angle));
            Transform.Position = _centre + offset;
            Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(tangent.X, tangent.Z), 0f, 0f);
            // The blend inputs are constants. The alien is moved by the position set above, so a
            // change of Speed alters the pace over the ground but not these inputs.
            Parts.Animator.SetFloat("y", 1f);
            Parts.Animator.SetFloat("x", 0f);
        }
    }

    /// <summary>Lets its alien's head glow charge and fire in turn, the tell of an attack.</summary>
    private sealed class GlowCycle : Component
    {
        public AlienParts? Parts;

        /// <summary>
        /// The first switch comes after half a second, then one every 2.5 seconds, so a full round
        /// of glowing and resting takes 5 seconds.
        /// </summary>
        protected override void Start() => ScheduleRepeating("glow", Toggle, 0.5f, 2.5f);

        private void Toggle()
        {
            if (Parts == null) return;
            // The aurora itself holds the state, with no flag beside it, and the animator's
            // "Shoot" is set from the same value so that pose and glow change together.
            var charging = !Parts.HeadAurora.IsPlaying;
            if (charging) Parts.HeadAurora.Play(); else Parts.HeadAurora.Stop();
            Parts.Animator.SetBool("Shoot", charging);
        }
    }

    /// <summary>Makes an alien from the template, lets it grow in and stand, then hands it to physics; again and again.</summary>
    private sealed class RagdollDemo : Component
    {
        public ObjectTemplate? Template;
        public float Period = 4f;
        /// <summary>
        /// The alien now on show; null until a spawn succeeds.
        /// </summary>
        private SceneObject? _alien;

        protected override void Start()
        {
            Spawn();
            // Spawning and falling take turns on one timer. With a period of 4, the alien made at
            // 0 s falls at 2 s, is replaced at 6 s, and the new one falls at 10 s. The half period
            // only shortens the first wait.
            ScheduleRepeating("cycle", Cycle, Period * 0.5f, Period);
        }

        private void Spawn()
        {
            // Without a template _alien stays null, so each later cycle comes back here and tries
            // again.
            if (Template == null) return;
            _alien = Engine.Instantiate(Template, Transform.Position, Quaternion.CreateFromYawPitchRoll(MathF.PI * 1.1f, 0f, 0f));
            _alien.AddComponent<GrowIn>();
        }

        private void Cycle()
        {
            // An alien that something else has destroyed is only replaced here; the new one gets
            // until the next cycle to grow and stand.
            if (_alien == null || !_alien.Exists) { Spawn(); return; }
            var parts = AlienParts.Of(_alien);
            // Only a standing, fully grown alien is made to fall. One that is already a ragdoll,
            // or still below full size, drops through to be destroyed and replaced.
            if (!parts.Ragdoll.IsRagdoll && _alien.Transform.LocalScale.X >= 1f)
            {
                // The standing capsule goes off before the ragdoll's bodies take over, and the
                // push comes last, once they are in use. It changes the velocity of one body
                // directly, whatever its mass; the rig must have at least two bodies for index 1.
                parts.Capsule.Enabled = false;
                parts.Ragdoll.EnterRagdoll();
                parts.Bodies[1].AddForce(new Vector3(0.5f, 0f, 2.5f), ForceMode.VelocityChange);
                return;
            }
            Engine.Destroy(_alien);
            Spawn();
        }
    }

    /// <summary>Grows its object from the template's small size to full size.</summary>
    private sealed class GrowIn : Component
    {
        protected override void Update()
        {
            // Reads X alone and writes it to all three axes, so the scale ends up uniform. At 3.5
            // per second, growing from near zero takes under 0.3 seconds, well inside the 2
            // seconds before the first cycle. MoveTowards stops exactly at 1, which the demo's
            // test for full size relies on.
            var s = Mathx.MoveTowards(Transform.LocalScale.X, 1f, 3.5f * Time.DeltaTime);
            Transform.LocalScale = new Vector3(s);
        }
    }

    private static void BuildGround(GameEngine engine)
    {
        var ground = engine.CreateObject("Ground");
        ground.Layer = GameLayers.Ground;
        var b = new MeshBuilder();
        // The fixed seed gives the same ground each time. Heights and shades draw from one
        // sequence, so an added or removed draw changes everything after it.
        var rnd = new Random(11);
        const int cells = 24;
        const float size = 240f;
        // One more corner than cells in each direction: 25 by 25 heights for 24 by 24 quads, each
        // 10 units wide.
        var heights = new float[cells + 1, cells + 1];
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
            {
                var px = -size / 2 + size * x / cells;
                var pz = -size / 2 + size * z / cells;
                // Distance beyond a circle of radius 30 about the centre, zero inside it. Inside,
                // the height is only noise up to 0.04; outside, it rises with the square of the
                // distance. At 120 from the centre far is 90, so the rise is 7.29 times 0.5 to
                // 1.5, about 3.6 to 10.9, plus up to 0.3 of noise.
                var far = MathF.Max(0f, new Vector2(px, pz).Length() - 30f);
                heights[x, z] = (float)rnd.NextDouble() * (far > 0f ? 0.3f : 0.04f) + far * far * 0.0009f * (float)(0.5 + rnd.NextDouble());
            }
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                // Corners come from the shared height grid, so neighbouring quads meet without
                // gaps. The order used below runs clockwise seen from above, with x to the right
                // and z up; reversing it would turn the faces downwards.
                Vector3 P(int i, int k) => new(-size / 2 + size * i / cells, heights[i, k], -size / 2 + size * k / cells);
                var shade = 0.9f + 0.1f * (float)rnd.NextDouble();
                var grass = Palette.Shade(Palette.SandboxGrass, shade);
                b.AddQuad(P(x, z), P(x, z + 1), P(x + 1, z + 1), P(x + 1, z), grass);
            }
        MeshRenderer.AddTo(ground, b.Build("Ground"), Color.White).CastShadows = false;
        // Physics gets a flat box in place of the bumpy mesh. Being 1 high and centred at -0.5,
        // its top lies at y 0, and it reaches 30 units from the centre along x and z.
        var floor = ground.CreateChild("Floor");
        floor.Layer = GameLayers.Ground;
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

        var path = engine.CreateObject("Path");
        // Lifted just over the 0.04 that the ground noise reaches near the middle, so the grass
        // does not show through there.
        path.Transform.Position = new Vector3(0f, 0.06f, 6f);
        var pathRenderer = MeshRenderer.AddTo(path, Mesh.Plane(3.2f, 40f), Palette.SandboxPath);
        pathRenderer.CastShadows = false;
    }

    private static void BuildProps(GameEngine engine)
    {
        // Trees and rocks share this sequence. A skipped tree uses two draws and a planted one
        // five, so changing the tree loop or its test also moves the rocks.
        var rnd = new Random(5);
        var trunk = Mesh.Cylinder(0.18f, 1.6f, 6);
        var crown = new MeshBuilder()
            .AddMesh(Mesh.Cone(1.3f, 2.2f, 7), Matrix4x4.CreateTranslation(0f, 0f, 0f))
            .AddMesh(Mesh.Cone(1.0f, 1.8f, 7), Matrix4x4.CreateTranslation(0f, 1.1f, 0f))
            .Build("Tree crown");
        var rock = Mesh.Sphere(0.8f, 7, 5);
        var crate = Mesh.Box(1f);

        for (var i = 0; i < 70; i++)
        {
            var a = (float)(rnd.NextDouble() * Math.PI * 2);
            // Scatters trees in a ring 12 to 72 units from (0, 10). Those that would stand on or
            // close to the path are skipped, so 70 is the upper limit, not the count.
            var d = 12f + (float)rnd.NextDouble() * 60f;
            var p = new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d + 10f);
            if (MathF.Abs(p.X) < 3f && p.Z > -14f) continue;
            var tree = engine.CreateObject("Tree");
            tree.Layer = GameLayers.Scenery;
            tree.Transform.Position = p;
            tree.Transform.LocalScale = new Vector3(0.8f + (float)rnd.NextDouble() * 0.7f);
            tree.Transform.LocalEulerAngles = new Vector3(0f, (float)rnd.NextDouble() * 360f, 0f);
            var t = tree.CreateChild("Trunk");
            // Half the trunk's height of 1.6, so its foot is at the tree's origin and stays on the
            // ground at any scale.
            t.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
            MeshRenderer.AddTo(t, trunk, Palette.SandboxTrunk);
            var c = tree.CreateChild("Crown");
            c.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
            var green = 0.85f + 0.3f * (float)rnd.NextDouble();
            MeshRenderer.AddTo(c, crown, Palette.Shade(Palette.SandboxCrown, green));
        }

        for (var i = 0; i < 26; i++)
        {
            var a = (float)(rnd.NextDouble() * Math.PI * 2);
            var d = 5f + (float)rnd.NextDouble() * 30f;
            var r = engine.CreateObject("Rock");
            r.Layer = GameLayers.Scenery;
            // The ring lies 5 to 35 units from (2, 8), with no test for the path. A centre at only
            // 0.1 leaves the lower part of each rock sunk in the ground.
            r.Transform.Position = new Vector3(MathF.Cos(a) * d + 2f, 0.1f, MathF.Sin(a) * d + 8f);
            r.Transform.LocalScale = new Vector3(0.6f + (float)rnd.NextDouble(), 0.4f + (float)rnd.NextDouble() * 0.5f, 0.6f + (float)rnd.NextDouble());
            r.Transform.LocalEulerAngles = new Vector3(0f, (float)rnd.NextDouble() * 360f, 0f);
            MeshRenderer.AddTo(r, rock, Palette.SandboxRock);
        }

        // Centres of unit crates: 0.5 stands on the ground, and the third, at 1.5, rests across
        // the first two. The index also sets the turn, 17 degrees more for each, so reordering the
        // list changes how they lie.
        Vector3[] crates = [new(-4f, 0.5f, 2f), new(-5.2f, 0.5f, 2.6f), new(-4.6f, 1.5f, 2.3f), new(4.5f, 0.5f, 7f)];
        for (var i = 0; i < crates.Length; i++)
        {
            var o = engine.CreateObject("Crate");
            o.Transform.Position = crates[i];
            o.Transform.LocalEulerAngles = new Vector3(0f, i * 17f, 0f);
            MeshRenderer.AddTo(o, crate, Palette.CrateWood);
        }

        var figure = engine.CreateObject("Figure");
        figure.Transform.Position = new Vector3(2.2f, 1f, 0f);
        MeshRenderer.AddTo(figure, Mesh.Capsule(0.35f, 1.8f, 10, 3), Palette.SandboxFigure);
        var head = figure.CreateChild("Visor");
        head.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.26f);
        MeshRenderer.AddTo(head, Mesh.Box(new Vector3(0.4f, 0.14f, 0.14f)), Palette.SandboxVisor).Unlit = true;
    }

    private static void BuildCrystal(GameEngine engine)
    {
        var pedestal = engine.CreateObject("Pedestal");
        pedestal.Transform.Position = new Vector3(0f, 0.4f, 4f);
        MeshRenderer.AddTo(pedestal, Mesh.Cylinder(1.1f, 0.8f, 8), Palette.Pedestal);

        var crystal = engine.CreateObject("Crystal");
        crystal.Transform.Position = new Vector3(0f, 2.3f, 4f);
        // The profile gives radius and height and is spun round the vertical axis. It begins and
        // ends at radius 0, which closes both tips. The lower tip hangs at 2.3 - 1.1 = 1.2, clear
        // of the pedestal's top at 0.8.
        var shape = new MeshBuilder()
            .AddLathe([new Vector2(0f, -1.1f), new Vector2(0.6f, 0f), new Vector2(0f, 1.1f)], 5)
            .Build("Crystal");
        MeshRenderer.AddTo(crystal, shape, Palette.Crystal);
        crystal.AddComponent<Turner>().DegreesPerSecond = new Vector3(0f, 35f, 0f);

        // A separate object rather than a child of the crystal, so the sparks do not turn with it;
        // if the crystal is moved, this position must follow. The -90 degree turn points the
        // object's forward axis straight up.
        var sparks = engine.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(0f, 2.3f, 4f);
        sparks.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var fx = sparks.AddComponent<ParticleEffect>();
        fx.Rate = 30f;
        fx.SpreadAngle = 40f;
        fx.Speed = new Vector2(0.8f, 1.8f);
        fx.Gravity = 0.6f;
        fx.Lifetime = new Vector2(0.8f, 1.6f);
        fx.Size = new Vector2(0.06f, 0.12f);
        fx.Color = Palette.Spark;
        fx.Additive = true;
    }

    private static void BuildTitle(GameEngine engine)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>().Fill();

        var titleGroup = canvas.CreateChild("Title");
        titleGroup.AddComponent<UiRect>().Place(UiRect.Anchor.Top, new Vector2(0f, 40f), new Vector2(900f, 140f));
        // Starts the title invisible. From then on FadeCycle flips the fader every 4 seconds, and
        // it finds the fader by looking on its own object, so the two must stay together.
        titleGroup.AddComponent<UiGroup>().Alpha = 0f;
        var fader = titleGroup.AddComponent<Fader>();
        fader.FadeTimer = 2f;
        titleGroup.AddComponent<FadeCycle>().Seconds = 4f;

        var title = titleGroup.CreateChild("Name");
        title.AddComponent<UiRect>().Fill();
        var label = title.AddComponent<UiText>();
        label.Text = "Corvane";
        label.FontSize = 84f;
        label.Bold = true;
        label.Align = TextAlign.Center;
        label.VerticalAlign = TextVerticalAlign.Top;

        var line = titleGroup.CreateChild("Tagline");
        line.AddComponent<UiRect>().Place(UiRect.Anchor.Bottom, new Vector2(0f, 10f), new Vector2(900f, 36f));
        var tag = line.AddComponent<UiText>();
        tag.Text = "Kill the <#E72F22>Aliens.";
        tag.FontSize = 26f;
        tag.Align = TextAlign.Center;
        tag.Color = new Color(1f, 1f, 1f, 0.9f);
    }

    /// <summary>A pool of glowing pebbles that the crystal throws out in a steady cycle.</summary>
    private static void BuildFountain(GameEngine engine)
    {
        // Made once outside the template, so all pebbles share one mesh. Its radius has to match
        // the collider's below, or pebbles would seem to float or sink when they land.
        var pebbleMesh = Mesh.Sphere(0.12f, 6, 4);
        var pebble = new ObjectTemplate("Pebble", e =>
        {
            var o = e.CreateObject("Pebble");
            o.Layer = GameLayers.Shell;
            MeshRenderer.AddTo(o, pebbleMesh, Palette.Spark).Unlit = true;
            o.AddComponent<SphereCollider>().Radius = 0.12f;
            o.AddComponent<RigidBody>().Mass = 0.2f;
            return o;
        });
        var pool = engine.CreateObject("Pebble pool");
        pool.Transform.Position = new Vector3(0f, 3.4f, 4f);
        var pooling = pool.AddComponent<InstancePoolingSystem>();
        pooling.InstanceObject = pebble;
        // Pool size and launch period together set how long a pebble may fly: taken in turn, 12
        // pebbles at 0.4 seconds each come round again after 4.8 seconds.
        pooling.poolCount = 12;
        pool.AddComponent<PoolLauncher>().Period = 0.4f;
    }

    /// <summary>Hands out the next pebble of the pool every period and throws it up and away.</summary>
    private sealed class PoolLauncher : Component
    {
        public float Period = 0.5f;
        private InstancePoolingSystem? _pool;
        private int _count;

        protected override void Start()
        {
            // The pool must be on the same object. Period is read only here, so changing it later
            // does not alter the pace.
            _pool = GetComponent<InstancePoolingSystem>();
            ScheduleRepeating("launch", Launch, Period, Period);
        }

        private void Launch()
        {
            // With no pool, no copy or no body the launch is skipped, and the count does not
            // advance, so the next pebble takes the direction this one would have had.
            var copy = _pool?.PoolInstantiate(Transform.Position, Quaternion.Identity, null);
            var body = copy?.GetComponent<RigidBody>();
            if (body == null) return;
            // Each throw turns 2.4 radians, about 137.5 degrees, from the last: 0, 137.5, 275,
            // then 52.5. Neighbouring throws go far apart and the directions fill the circle.
            var a = _count++ * 2.4f;
            // A reused pebble may still be moving from its last flight, and the push adds to that,
            // so the velocity is cleared first. Each throw then starts at about 5.6 units per
            // second, whatever the pebble's mass.
            body.Velocity = Vector3.Zero;
            body.AddForce(new Vector3(MathF.Cos(a) * 2.5f, 5f, MathF.Sin(a) * 2.5f), ForceMode.VelocityChange);
        }
    }

    /// <summary>Shows and hides the fader on its object in turn.</summary>
    private sealed class FadeCycle : Component
    {
        public float Seconds = 4f;

        /// <summary>
        /// Looks the fader up again on each tick and does nothing if there is none. Seconds is read
        /// once, here.
        /// </summary>
        protected override void Start() => ScheduleRepeating("cycle", () => GetComponent<Fader>()?.FadeToggle(), Seconds, Seconds);
    }

    /// <summary>Turns its object at a steady rate (scaled time).</summary>
    private sealed class Turner : Component
    {
        public Vector3 DegreesPerSecond;

        protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
    }
}
