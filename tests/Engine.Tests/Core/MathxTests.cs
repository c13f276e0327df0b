/*
 * Pins down the conventions of the engine's maths helpers, random source and parent transforms
 * with small hand-checked numbers. The pure helpers are called directly, while the parenting test
 * needs an engine from TestEngine to create its objects. Results that went through a rotation or a
 * normalised step are compared with AssertNear, because rounding makes exact equality too strict
 * for them.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class MathxTests
{
    /// <summary>
    /// The 350 row shows that a pitch equal to -10 degrees must come back in the 0 to 360 form.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 0f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(30f, 200f, 15f)]
    [InlineData(0f, 0f, 0f)]
    public void Euler_RoundTrips_InZeroTo360(float x, float y, float z)
    {
        var e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Axes_FollowTheGameConvention()
    {
        var yaw90 = Mathx.Euler(0, 90, 0);
        AssertNear(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, yaw90));
        var pitchDown = Mathx.Euler(30, 0, 0);
        Assert.True(Vector3.Transform(Vector3.UnitZ, pitchDown).Y < 0);
        // Equal parts down and forward make a 45 degree pitch, and looking down counts as
        // positive.
        var look = Mathx.LookRotation(new Vector3(0, -1, 1));
        Assert.Equal(45f, Mathx.ToEuler(look).X, 2);
    }

    [Fact]
    public void SmoothDamp_MatchesTheSpringFormula_AndStopsOnOvershoot()
    {
        float v = 0;
        var dt = 0.02f;
        var st = 0.12f;
        // With these inputs x is 0.333 and decay about 0.717, so the value moves from 0 to about
        // 0.445 and the velocity becomes about 39.8.
        var x = 2f * dt / st;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var r = Mathx.SmoothDamp(0f, 10f, ref v, st, dt);
        var change = -10f;
        var temp = (0 + (2f / st) * change) * dt;
        Assert.Equal(10f + (change + temp) * decay, r, 4);
        Assert.Equal((0 - (2f / st) * temp) * decay, v, 4);

        // At speed 100 the bare formula would land near 11.9, past the target 10, so the result
        // must be the target itself with the velocity cleared.
        var vv = new Vector3(100, 0, 0);
        var res = Mathx.SmoothDamp(new Vector3(9.9f, 0, 0), new Vector3(10, 0, 0), ref vv, 0.12f, 0.1f);
        Assert.Equal(new Vector3(10, 0, 0), res);
        Assert.Equal(Vector3.Zero, vv);
    }

    [Fact]
    public void MoveTowards_NeverOvershoots()
    {
        Assert.Equal(1f, Mathx.MoveTowards(0.9f, 1f, 0.5f));
        Assert.Equal(0.5f, Mathx.MoveTowards(1f, 0f, 0.5f));
        Assert.Equal(new Vector3(3, 4, 0), Mathx.MoveTowards(Vector3.Zero, new Vector3(3, 4, 0), 10f));
        // The distance is 5, so a step of 1 covers a fifth of each component.
        AssertNear(new Vector3(0.6f, 0.8f, 0), Mathx.MoveTowards(Vector3.Zero, new Vector3(3, 4, 0), 1f));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1")]
    [InlineData(42, "42")]
    public void HashFormat_RendersZeroEmpty(int value, string expected) => Assert.Equal(expected, Mathx.FormatHash(value));

    [Fact]
    public void RandomRanges_IntExcludesMax_EqualBoundsYieldMin()
    {
        var r = new RandomSource(3);
        for (var i = 0; i < 200; i++)
        {
            var n = r.Range(0, 3);
            Assert.InRange(n, 0, 2);
            var f = r.Range(1f, 2f);
            Assert.InRange(f, 1f, 2f);
        }
        // Equal bounds give that bound, although an integer maximum is otherwise excluded.
        Assert.Equal(5, r.Range(5, 5));
    }

    [Fact]
    public void Transform_ParentChangeKeepsOrDropsWorldPose()
    {
        using var e = TestEngine.Create(out _);
        var p = e.CreateObject("p");
        p.Transform.Position = new Vector3(5, 0, 0);
        p.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var c = e.CreateObject("c");
        c.Transform.Position = new Vector3(5, 0, 1);
        c.Transform.SetParent(p.Transform, keepWorldPose: true);
        AssertNear(new Vector3(5, 0, 1), c.Transform.Position);
        // The parent's 90 degree yaw turns local -X into world +Z, so a world offset of (0, 0, 1)
        // is stored as (-1, 0, 0).
        AssertNear(new Vector3(-1, 0, 0), c.Transform.LocalPosition);
        var d = e.CreateObject("d");
        d.Transform.Position = new Vector3(0, 0, 1);
        d.Transform.SetParent(p.Transform, keepWorldPose: false);
        // Without keeping the pose, the old (0, 0, 1) is read as local; the yaw turns it into (1,
        // 0, 0), added to the parent's 5.
        AssertNear(new Vector3(6, 0, 0), d.Transform.Position);
        Assert.Same(p.Transform, d.Transform.Root);
        AssertNear(Vector3.UnitX, p.Transform.Forward);
        AssertNear(new Vector3(5, 0, 1), p.Transform.TransformPoint(new Vector3(-1, 0, 0)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");
}
