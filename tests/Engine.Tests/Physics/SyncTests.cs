/*
 * Checks that changes to a collider's position, scale or layer reach the physics world by the next
 * step, whether made on its own object or on a parent. The first test runs one small hierarchy
 * through several ways of moving it, then casts a ray at the new place and another at the old one.
 * The second changes scales and a layer in turn, stepping after each change, and reads the results
 * from rays and from a trigger's journal.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>Whatever moves a collider's transform — the transform itself, a parent, a scale, a layer — reaches the physics world by the next step.</summary>
public class SyncTests
{
    /// <summary>
    /// These strings are also the switch labels and the failure messages. One that matches no case
    /// falls to the default, which moves the holder, so a renamed entry must be changed in the
    /// switch as well.
    /// </summary>
    public static TheoryData<string> Moves => new()
    {
        "the collider's object",
        "a parent",
        "a parent, after the pose was read",
        "twice, the pose read between",
        "a kinematic body that carries it",
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void AMovedCollider_IsFoundWhereItWasMoved(string how)
    {
        using var e = PhysicsScene.Create(out var run);
        var root = e.CreateObject("root");
        var holder = e.CreateObject("holder");
        holder.Transform.SetParent(root.Transform);
        var box = PhysicsScene.Box(e, "box", Vector3.Zero, new Vector3(1f, 1f, 1f));
        box.Transform.SetParent(holder.Transform);
        // The body sits on the middle object, so the box becomes part of it and has to follow when
        // the holder moves.
        if (how.StartsWith("a kinematic body")) holder.AddComponent(new RigidBody { IsKinematic = true });
        run.Step();
        var target = new Vector3(5f, 0f, 0f);
        switch (how)
        {
            case "the collider's object":
                box.Transform.Position = target;
                break;
            case "a parent":
                root.Transform.Position = target;
                break;
            case "a parent, after the pose was read":
                root.Transform.Position = new Vector3(2f, 0f, 0f);
                // Reading the pose between two moves must not hide the second one; if it did, the
                // box would be found at x = 2.
                _ = box.Transform.Position;
                root.Transform.Position = target;
                break;
            case "twice, the pose read between":
                box.Transform.Position = new Vector3(-5f, 0f, 0f);
                _ = box.Transform.Position;
                // This step puts the box at x = -5 in the physics world, so the last move has to
                // replace a place already taken over.
                run.Step();
                _ = box.Transform.Position;
                box.Transform.Position = target;
                break;
            default:
                holder.Transform.Position = target;
                break;
        }
        run.Step();
        Assert.True(e.Physics.Raycast(target + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything), how);
        Assert.Same(box, hit.Collider);
        // The scene has no ground, so any hit here would be the box left behind at the origin.
        Assert.False(e.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f, LayerMask.Everything), how);
    }

    [Fact]
    public void ScalesAndLayers_AreSeen_WhereverTheyChange()
    {
        using var e = PhysicsScene.Create(out var run);
        var root = e.CreateObject("root");
        var box = PhysicsScene.Box(e, "box", Vector3.Zero, new Vector3(1f, 1f, 1f));
        box.Transform.SetParent(root.Transform);
        var zone = PhysicsScene.Box(e, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var log = zone.Object.AddComponent<TriggerJournal>();
        // The zone stays on the default layer, so moving the box to layer 7 later ends their
        // contact without moving either.
        e.Physics.SetLayerCollision(Layers.Default, 7, false);
        run.Step();

        root.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        run.Step();
        // The scaled box reaches x = 2, where before it reached 0.5. The zone covers this point
        // too, but as a trigger it is not reported.
        Assert.True(e.Physics.Raycast(new Vector3(1.8f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, LayerMask.Of(Layers.Default)));
        Assert.Same(box, hit.Collider);

        box.Object.Layer = 7;
        run.Step();
        // The journal also logs its frame updates, which are filtered out. One entry and one exit
        // remain, so the change of scale must not have made the box leave and enter again.
        Assert.Equal(new[] { "entered:box", "left:box" }, log.Lines.Where(l => l != "update"));

        // A collider on a child of a body, nudged and then scaled: the new size is made.
        var carrier = e.CreateObject("carrier");
        carrier.Transform.Position = new Vector3(10f, 0f, 0f);
        var part = PhysicsScene.Box(e, "part", new Vector3(10f, 0f, 0f), new Vector3(1f, 1f, 1f));
        part.Transform.SetParent(carrier.Transform);
        carrier.AddComponent(new RigidBody { IsKinematic = true });
        run.Step();
        Assert.Same(carrier.GetComponent<RigidBody>(), part.AttachedBody);
        // The nudge gets a step of its own, so the scale arrives after a change of position alone
        // has been handled.
        part.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
        run.Step();
        part.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        run.Step();
        // A width of 4 around x = 10 reaches 12; the unscaled part would end at 10.5 and the ray
        // would miss it.
        Assert.True(e.Physics.Raycast(new Vector3(11.9f, 5f, 0f), -Vector3.UnitY, out hit, 10f, LayerMask.Everything));
        Assert.Same(part, hit.Collider);
    }
}
