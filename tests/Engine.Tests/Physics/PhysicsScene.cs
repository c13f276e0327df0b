using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>Small builders for physics fixtures: boxes, spheres, ramps, bodies and movers.</summary>
internal static class PhysicsScene
{
    /// <summary>An engine stepping one physics step (1/50 s) per frame.</summary>
    public static GameEngine Create(out FrameStepper run) => TestEngine.Create(out run, frameTime: 0.02f);

    public static BoxCollider Box(GameEngine e, string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false, Quaternion? rotation = null)
    {
        var o = e.CreateObject(name);
        o.Layer = layer;
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var b = o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return b;
    }

    /// <summary>A 40 × 40 m ground slab whose top is at y = 0.</summary>
    public static BoxCollider Ground(GameEngine e, int layer = TestLayers.Floor) =>
        Box(e, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), layer);

    public static SphereCollider Sphere(GameEngine e, string name, Vector3 position, float radius, int layer = Layers.Default)
    {
        var o = e.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        return o.AddComponent(new SphereCollider { Radius = radius });
    }

    /// <summary>A dynamic ball: rigid body and sphere collider on one object.</summary>
    public static RigidBody Ball(GameEngine e, string name, Vector3 position, float radius = 0.5f, int layer = Layers.Default, float mass = 1f)
    {
        var s = Sphere(e, name, position, radius, layer);
        var rb = s.Object.AddComponent(new RigidBody { Mass = mass });
        return rb;
    }

    /// <summary>A ramp rising along +Z from the origin at <paramref name="degrees"/>, as a turned box whose top face starts at (0, 0, 0).</summary>
    public static BoxCollider Ramp(GameEngine e, float degrees, float length = 20f)
    {
        var a = degrees * MathF.PI / 180f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var centre = along * (length / 2f) - up * 0.5f;
        return Box(e, "ramp", centre, new Vector3(10f, 1f, length), TestLayers.Floor, rotation: rot);
    }

    public static CharacterMover Mover(GameEngine e, Vector3 feet, int layer = TestLayers.Walker, string tag = "Player")
    {
        var o = e.CreateObject("player");
        o.Layer = layer;
        o.Tag = tag;
        o.Transform.Position = feet;
        return o.AddComponent(new CharacterMover { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
    }
}

/// <summary>Records the trigger hooks it receives, as "entered:name" and "left:name".</summary>
internal sealed class TriggerJournal : Component
{
    public readonly List<string> Lines = new();

    protected internal override void TriggerEntered(Collider other) => Lines.Add("entered:" + other.Object.Name);

    protected internal override void TriggerLeft(Collider other) => Lines.Add("left:" + other.Object.Name);

    protected internal override void Update() => Lines.Add("update");
}
