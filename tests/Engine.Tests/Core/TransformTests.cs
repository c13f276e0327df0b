using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class TransformTests
{
    [Fact]
    public void WorldPoseAndScale_FollowEveryParentMove_WhicheverPartsWereReadInBetween()
    {
        // World values are kept until a parent moves; parts read in between (or never read) must not keep stale ones.
        using var e = TestEngine.Create(out _);
        var root = e.CreateObject("root").Transform;
        var arm = e.CreateObject("arm", root).Transform;
        var hand = e.CreateObject("hand", arm).Transform;
        var ring = e.CreateObject("ring", hand).Transform;
        arm.LocalPosition = new Vector3(1f, 0f, 0f);
        hand.LocalPosition = new Vector3(0f, 1f, 0f);
        ring.LocalPosition = new Vector3(0f, 0f, 1f);
        hand.LocalScale = new Vector3(2f);

        Assert.Equal(new Vector3(1f, 1f, 2f), ring.Position);
        root.Position = new Vector3(10f, 0f, 0f);
        Assert.Equal(new Vector3(11f, 0f, 0f), arm.Position); // only the arm is read: hand and ring stay as they were marked
        root.Position = new Vector3(20f, 0f, 0f);
        Assert.Equal(new Vector3(21f, 1f, 2f), ring.Position);
        Assert.Equal(new Vector3(2f), ring.LossyScale);

        root.LocalScale = new Vector3(3f);
        Assert.Equal(new Vector3(6f), hand.LossyScale);
        root.LocalScale = Vector3.One;
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Assert.Equal(new Vector3(2f), ring.LossyScale);
        var p = ring.Position;
        Assert.Equal(23f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        Assert.Equal(0f, p.Z, 4);

        // A part moved to another parent takes the new one's pose and scale.
        var other = e.CreateObject("other").Transform;
        other.LocalScale = new Vector3(5f);
        hand.SetParent(other, keepWorldPose: false);
        Assert.Equal(new Vector3(10f), ring.LossyScale);
        other.Position = new Vector3(0f, 7f, 0f);
        Assert.Equal(new Vector3(0f, 12f, 10f), ring.Position);
    }
}
