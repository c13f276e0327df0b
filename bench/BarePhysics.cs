using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Game;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RigidBody = Jitter2.Dynamics.RigidBody;

namespace Corvane.Bench;

/// <summary>
/// What the physics of a crowd costs with nothing but the library: a world of its own holding Survival's static
/// shapes (copied from a built battle, triggers left out), one kinematic capsule per alien walking over the ground
/// towards a hero who walks a circle (stopping 14 m from him, as aliens that see him stand and watch), stepped at 50 Hz
/// from 60 frames a second, and one ray a frame per alien from just above its capsule to the hero's chest, no longer
/// than the distance between them. One thread; the only filter drops pairs in which
/// nothing is dynamic, as the engine's does.
/// </summary>
public static class BarePhysics
{
    private const float Radius = 0.35f;
    private const float Height = AlienRig.Height;
    private const float Speed = 2.6f;

    // Aliens that see the hero stop this far from him to watch.
    private const float StandOff = 14f;

    public static string Measure(string name, int aliens, out double medianMs)
    {
        using var world = Build(aliens, out var crowd, out var hero, out var ground);
        var frame = 0;
        var accumulator = 0f;
        var hits = 0L;
        void Frame()
        {
            const float dt = 1f / 60f;
            const float step = 1f / 50f;
            frame++;
            var angle = frame * dt * 3.5f / 20f;
            var heroX = 20f * MathF.Cos(angle);
            var heroZ = 20f * MathF.Sin(angle);
            var heroTarget = new JVector(heroX, ground.At(heroX, heroZ) + Height / 2f, heroZ);
            accumulator += dt;
            while (accumulator >= step)
            {
                accumulator -= step;
                hero.Velocity = (heroTarget - hero.Position) * (1f / step);
                for (var i = 0; i < crowd.Count; i++)
                {
                    var b = crowd[i];
                    var to = hero.Position - b.Position;
                    to.Y = 0f;
                    var len = to.Length();
                    var v = len > StandOff ? to * (Speed / len) : JVector.Zero;
                    // Along the ground: the height where the step ends.
                    var next = b.Position + v * step;
                    v.Y = (ground.At(next.X, next.Z) + Height / 2f - b.Position.Y) * (1f / step);
                    b.Velocity = v;
                }
                world.Step(step, multiThread: false);
            }
            var chest = hero.Position + new JVector(0f, 0.3f, 0f);
            for (var i = 0; i < crowd.Count; i++)
            {
                var head = crowd[i].Position + new JVector(0f, Height / 2f + 0.05f, 0f);
                var dir = chest - head;
                var len = dir.Length();
                if (len < 1e-4f) continue;
                dir *= 1f / len;
                if (world.DynamicTree.RayCast(head, dir, MathF.Min(100f, len + 0.01f), null, null, out _, out _, out _)) hits++;
            }
        }

        const int frames = 3000;
        var t = FrameBenchmarks.TimeFrames(Frame, 3.0, null, frames);
        medianMs = t.Median;
        var c = CultureInfo.InvariantCulture;
        return $"{{\"scenario\":\"{name}\",\"warmup_frames\":{t.WarmupFrames},\"frames\":{frames},\"ms_per_frame_median\":{medianMs.ToString("F4", c)}," +
            $"\"ms_per_frame_p99\":{t.P99.ToString("F4", c)},\"alloc_bytes_per_frame_median\":{t.AllocMedian}," +
            $"\"bodies\":{world.RigidBodies.Count},\"static_bodies\":{world.RigidBodies.Count - crowd.Count - 2},\"rays_hit\":{hits}}}";
    }

    /// <summary>A world with Survival's static shapes, <paramref name="aliens"/> capsules on the ground around the middle and the hero's capsule.</summary>
    /// <summary>The ground's height on a 1 m grid over the area, read between the grid points.</summary>
    private sealed class HeightMap
    {
        private const int Size = 201;
        private readonly float[] _h = new float[Size * Size];

        public void Sample(PhysicsWorld physics)
        {
            for (var z = 0; z < Size; z++)
                for (var x = 0; x < Size; x++)
                {
                    var top = new Vector3(x - 100f, 60f, z - 100f);
                    _h[z * Size + x] = physics.Raycast(top, -Vector3.UnitY, out var hit, 120f, LayerMask.Of(GameLayers.Ground)) ? hit.Point.Y : 0f;
                }
        }

        public float At(float x, float z)
        {
            var fx = Math.Clamp(x + 100f, 0f, Size - 1.001f);
            var fz = Math.Clamp(z + 100f, 0f, Size - 1.001f);
            int ix = (int)fx, iz = (int)fz;
            float tx = fx - ix, tz = fz - iz;
            var a = _h[iz * Size + ix] + (_h[iz * Size + ix + 1] - _h[iz * Size + ix]) * tx;
            var b = _h[(iz + 1) * Size + ix] + (_h[(iz + 1) * Size + ix + 1] - _h[(iz + 1) * Size + ix]) * tx;
            return a + (b - a) * tz;
        }
    }

    private static World Build(int aliens, out List<RigidBody> crowd, out RigidBody hero, out HeightMap ground)
    {
        var world = new World { Gravity = new JVector(0f, -9.81f, 0f), SubstepCount = 2, SolveMode = SolveMode.Deterministic };
        world.BroadPhaseFilter = new MovingOnly();
        var spots = new List<Vector3>();
        using (var e = new GameEngine(new EngineOptions { Seed = 7, LogToConsole = false }))
        {
            GameSetup.Register(e);
            e.Settings.SetInt(SettingsKeys.Mode, 4);
            e.Scenes.LoadNow("Survival");
            e.RunFrame(1f / 60f);
            var colliders = new List<Collider>();
            e.FindAll(colliders);
            var shapes = new List<RigidBodyShape>();
            foreach (var col in colliders)
            {
                if (col.IsTrigger || col.Record is not { Kind: BodyKind.Static }) continue;
                shapes.Clear();
                col.CreateShapes(col.Transform.LossyScale, Vector3.Zero, Quaternion.Identity, shapes);
                if (shapes.Count == 0) continue;
                var body = world.CreateRigidBody();
                foreach (var s in shapes) body.AddShape(s, MassInertiaUpdateMode.Preserve);
                body.Position = col.Transform.Position.ToJ();
                body.Orientation = col.Transform.Rotation.ToJ();
                body.MotionType = MotionType.Static;
            }
            ground = new HeightMap();
            ground.Sample(e.Physics);
            var random = new Random(7);
            for (var i = 0; i <= aliens; i++)
            {
                var x = random.NextSingle() * 120f - 60f;
                var z = random.NextSingle() * 120f - 60f;
                spots.Add(new Vector3(x, ground.At(x, z), z));
            }
        }
        crowd = new List<RigidBody>();
        for (var i = 0; i < aliens; i++) crowd.Add(Capsule(world, spots[i]));
        hero = Capsule(world, new Vector3(20f, ground.At(20f, 0f), 0f));
        return world;
    }

    /// <summary>Pairs in which nothing is dynamic never collide (the library tests kinematic bodies against the ground otherwise).</summary>
    private sealed class MovingOnly : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is RigidBodyShape a && proxyB is RigidBodyShape b
            && (a.RigidBody.MotionType == MotionType.Dynamic || b.RigidBody.MotionType == MotionType.Dynamic);
    }

    private static RigidBody Capsule(World world, Vector3 feet)
    {
        var b = world.CreateRigidBody();
        b.AddShape(new CapsuleShape(Radius, Height - 2f * Radius));
        b.Position = new JVector(feet.X, feet.Y + Height / 2f, feet.Z);
        b.MotionType = MotionType.Kinematic;
        b.AffectedByGravity = false;
        return b;
    }
}
