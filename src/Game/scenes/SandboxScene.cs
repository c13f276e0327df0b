/*
 * Fills an engine with a demo scene in one call: Build sets up light and camera, then runs five
 * helpers that pass nothing to one another. Ground and props each draw from a Random with a fixed
 * seed, so the layout repeats from run to run, but an added or removed draw shifts everything
 * drawn after it in the same helper. Later motion comes from the nested components: Turner works
 * every frame, while PoolLauncher and FadeCycle schedule a repeating call in Start. Pedestal,
 * crystal, sparks and pebble pool are separate objects that share x 0, z 4, so move them together.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Scenes;

/// <summary>
/// A small outdoor test ground: grass, trees, rocks, crates, a standing figure and a slowly turning
/// crystal with sparks, seen from a fixed camera, with the title "Corvane" over it.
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
        // LookAt works from the current position, so the position has to be set first.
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
        BuildTitle(engine);
    }

    private static void BuildGround(GameEngine engine)
    {
        var ground = engine.CreateObject("Ground");
        ground.Layer = Layers.Ground;
        var b = new MeshBuilder();
        var rnd = new Random(11);
        const int cells = 24;
        const float size = 240f;
        // One more corner than cells on each side: 24 cells of 10 units need 25 corners.
        var heights = new float[cells + 1, cells + 1];
        for (var z = 0; z <= cells; z++)
        for (var x = 0; x <= cells; x++)
        {
            var px = -size / 2 + size * x / cells;
            var pz = -size / 2 + size * z / cells;
            var far = MathF.Max(0f, new Vector2(px, pz).Length() - 30f);
            // Corners up to 30 units from the origin stay between 0 and 0.04; beyond that the
            // ground rises with the square of the extra distance. At x 60, z 0, far is 30, so the
            // rise is 900 * 0.0009 = 0.81 times a factor of 0.5 to 1.5, plus up to 0.3 of
            // roughness. Both draws are made even where far is 0, so changing the radius leaves
            // the random sequence in step.
            heights[x, z] = (float)rnd.NextDouble() * (far > 0f ? 0.3f : 0.04f) + far * far * 0.0009f * (float)(0.5 + rnd.NextDouble());
        }
        for (var z = 0; z < cells; z++)
        for (var x = 0; x < cells; x++)
        {
            // Turns grid indices into a corner position; neighbouring quads read the same stored
            // height, so they meet without gaps.
            Vector3 P(int i, int k) => new(-size / 2 + size * i / cells, heights[i, k], -size / 2 + size * k / cells);
            var shade = 0.9f + 0.1f * (float)rnd.NextDouble();
            var grass = new Color(0.36f * shade, 0.52f * shade, 0.26f * shade);
            b.AddQuad(P(x, z), P(x, z + 1), P(x + 1, z + 1), P(x + 1, z), grass);
        }
        MeshRenderer.AddTo(ground, b.Build("Ground"), Color.White).CastShadows = false;
        var floor = ground.CreateChild("Floor");
        floor.Layer = Layers.Ground;
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        // The top face lies at y 0 (centre -0.5, half height 0.5) and reaches 30 units each way,
        // about as far as the nearly flat middle of the mesh. It gives bodies an even surface
        // whatever the drawn bumps.
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

        var path = engine.CreateObject("Path");
        // Corners within 30 units are at most 0.04 high, so at 0.06 the path lies just above the
        // grass there instead of flickering through it.
        path.Transform.Position = new Vector3(0f, 0.06f, 6f);
        var pathRenderer = MeshRenderer.AddTo(path, Mesh.Plane(3.2f, 40f), Color.FromHex("A08A66"));
        pathRenderer.CastShadows = false;
    }

    private static void BuildProps(GameEngine engine)
    {
        var rnd = new Random(5);
        var trunk = Mesh.Cylinder(0.18f, 1.6f, 6);
        // Both cones are merged into one mesh that all the trees share, so a tree needs just two
        // renderers, trunk and crown.
        var crown = new MeshBuilder()
            .AddMesh(Mesh.Cone(1.3f, 2.2f, 7), Matrix4x4.CreateTranslation(0f, 0f, 0f))
            .AddMesh(Mesh.Cone(1.0f, 1.8f, 7), Matrix4x4.CreateTranslation(0f, 1.1f, 0f))
            .Build("Tree crown");
        var rock = Mesh.Sphere(0.8f, 7, 5);
        var crate = Mesh.Box(1f);

        for (var i = 0; i < 70; i++)
        {
            var a = (float)(rnd.NextDouble() * Math.PI * 2);
            var d = 12f + (float)rnd.NextDouble() * 60f;
            var p = new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d + 10f);
            // Drops trees that would stand on or close to the path. There is no second try, so 70
            // is an upper limit, and a dropped tree uses two random draws where a kept one uses
            // five.
            if (MathF.Abs(p.X) < 3f && p.Z > -14f) continue;
            var tree = engine.CreateObject("Tree");
            tree.Layer = Layers.Scenery;
            tree.Transform.Position = p;
            tree.Transform.LocalScale = new Vector3(0.8f + (float)rnd.NextDouble() * 0.7f);
            tree.Transform.LocalEulerAngles = new Vector3(0f, (float)rnd.NextDouble() * 360f, 0f);
            var t = tree.CreateChild("Trunk");
            t.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
            MeshRenderer.AddTo(t, trunk, Color.FromHex("6B4A2E"));
            var c = tree.CreateChild("Crown");
            c.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
            var green = 0.85f + 0.3f * (float)rnd.NextDouble();
            MeshRenderer.AddTo(c, crown, new Color(0.2f * green, 0.42f * green, 0.22f * green));
        }

        for (var i = 0; i < 26; i++)
        {
            var a = (float)(rnd.NextDouble() * Math.PI * 2);
            var d = 5f + (float)rnd.NextDouble() * 30f;
            var r = engine.CreateObject("Rock");
            r.Layer = Layers.Scenery;
            // Unlike the trees, rocks are not kept off the path. The centre is only 0.1 above the
            // ground, so the lower part of each rock is buried.
            r.Transform.Position = new Vector3(MathF.Cos(a) * d + 2f, 0.1f, MathF.Sin(a) * d + 8f);
            r.Transform.LocalScale = new Vector3(0.6f + (float)rnd.NextDouble(), 0.4f + (float)rnd.NextDouble() * 0.5f, 0.6f + (float)rnd.NextDouble());
            r.Transform.LocalEulerAngles = new Vector3(0f, (float)rnd.NextDouble() * 360f, 0f);
            MeshRenderer.AddTo(r, rock, Color.FromHex("8A8780"));
        }

        // Centres of unit cubes: 0.5 rests on the ground, and the third, at 1.5, rests across the
        // first two.
        Vector3[] crates = [new(-4f, 0.5f, 2f), new(-5.2f, 0.5f, 2.6f), new(-4.6f, 1.5f, 2.3f), new(4.5f, 0.5f, 7f)];
        for (var i = 0; i < crates.Length; i++)
        {
            var o = engine.CreateObject("Crate");
            o.Transform.Position = crates[i];
            o.Transform.LocalEulerAngles = new Vector3(0f, i * 17f, 0f);
            MeshRenderer.AddTo(o, crate, Color.FromHex("A4743F"));
        }

        var figure = engine.CreateObject("Figure");
        figure.Transform.Position = new Vector3(2.2f, 1f, 0f);
        MeshRenderer.AddTo(figure, Mesh.Capsule(0.35f, 1.8f, 10, 3), Color.FromHex("3E6FA8"));
        var head = figure.CreateChild("Visor");
        head.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.26f);
        MeshRenderer.AddTo(head, Mesh.Box(new Vector3(0.4f, 0.14f, 0.14f)), Color.FromHex("FFC94A")).Unlit = true;
    }

    private static void BuildCrystal(GameEngine engine)
    {
        var pedestal = engine.CreateObject("Pedestal");
        pedestal.Transform.Position = new Vector3(0f, 0.4f, 4f);
        MeshRenderer.AddTo(pedestal, Mesh.Cylinder(1.1f, 0.8f, 8), Color.FromHex("9C968C"));

        var crystal = engine.CreateObject("Crystal");
        // The shape reaches 1.1 up and down from here, so it floats from 1.2 to 3.4, clear of the
        // pedestal's top at 0.8.
        crystal.Transform.Position = new Vector3(0f, 2.3f, 4f);
        var shape = new MeshBuilder()
            .AddLathe([new Vector2(0f, -1.1f), new Vector2(0.6f, 0f), new Vector2(0f, 1.1f)], 5)
            .Build("Crystal");
        MeshRenderer.AddTo(crystal, shape, Color.FromHex("E72F22"));
        crystal.AddComponent<Turner>().DegreesPerSecond = new Vector3(0f, 35f, 0f);

        // The emitter is not a child of the crystal, so the Turner does not spin it.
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
        fx.Color = Color.FromHex("FFB36B");
        fx.Additive = true;
    }

    private static void BuildTitle(GameEngine engine)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>().Fill();

        var titleGroup = canvas.CreateChild("Title");
        titleGroup.AddComponent<UiRect>().Place(UiRect.Anchor.Top, new Vector2(0f, 40f), new Vector2(900f, 140f));
        // The title starts invisible. The FadeCycle below looks for the Fader on its own object,
        // so both have to stay on this group, above the two texts they fade.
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
        var pebbleMesh = Mesh.Sphere(0.12f, 6, 4);
        // The function makes one pebble per call; the mesh is created outside it, so the copies
        // share a single mesh.
        var pebble = new ObjectTemplate("Pebble", e =>
        {
            var o = e.CreateObject("Pebble");
            o.Layer = Layers.Shell;
            MeshRenderer.AddTo(o, pebbleMesh, Color.FromHex("FFB36B")).Unlit = true;
            o.AddComponent<SphereCollider>().Radius = 0.12f;
            o.AddComponent<RigidBody>().Mass = 0.2f;
            return o;
        });
        var pool = engine.CreateObject("Pebble pool");
        // This is the crystal's upper tip: 2.3 + 1.1 = 3.4.
        pool.Transform.Position = new Vector3(0f, 3.4f, 4f);
        var pooling = pool.AddComponent<InstancePoolingSystem>();
        pooling.InstanceObject = pebble;
        // At one launch every 0.4 s, 12 pebbles handed out in turn give each about 4.8 s of flight
        // before it is thrown again.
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
            _pool = GetComponent<InstancePoolingSystem>();
            // Period is read only here, so it has to be set before Start; a later change has no
            // effect on the schedule.
            ScheduleRepeating("launch", Launch, Period, Period);
        }

        private void Launch()
        {
            var copy = _pool?.PoolInstantiate(Transform.Position, Quaternion.Identity, null);
            var body = copy?.GetComponent<RigidBody>();
            // Covers a missing pool, no copy handed out and a copy without a body. The counter has
            // not moved yet, so a skipped launch leaves no gap in the directions.
            if (body == null) return;
            // Each throw turns 2.4 radians (about 137.5 degrees) from the last, which spreads the
            // pebbles all round. Throw 0 goes to (2.5, 5, 0), throw 1 to about (-1.84, 5, 1.69).
            var a = _count++ * 2.4f;
            // A reused pebble still carries the speed of its last flight, which would otherwise
            // add to the new throw.
            body.Velocity = Vector3.Zero;
            body.AddForce(new Vector3(MathF.Cos(a) * 2.5f, 5f, MathF.Sin(a) * 2.5f), ForceMode.VelocityChange);
        }
    }

    /// <summary>Shows and hides the fader on its object in turn.</summary>
    private sealed class FadeCycle : Component
    {
        public float Seconds = 4f;

        /// <summary>
        /// The Fader is looked up at each tick, so an object without one simply does nothing.
        /// </summary>
        protected override void Start() => ScheduleRepeating("cycle", () => GetComponent<Fader>()?.FadeToggle(), Seconds, Seconds);
    }

    /// <summary>Turns its object at a steady rate (scaled time).</summary>
    private sealed class Turner : Component
    {
        public Vector3 DegreesPerSecond;

        /// <summary>
        /// Scaling by the frame time keeps the speed independent of the frame rate: 35 degrees a
        /// second is about 0.58 degrees in a frame of 1/60 s.
        /// </summary>
        protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
    }
}
