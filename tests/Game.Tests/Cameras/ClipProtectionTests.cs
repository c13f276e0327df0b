using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Cameras;

public class ClipProtectionTests
{
    /// <summary>A pivot at (0, 1, 0) looking along +Z with its camera behind it, wanted 3 m back, probing the scenery layer.</summary>
    private sealed class Probe : IDisposable
    {
        public readonly GameEngine Engine;
        public readonly FrameStepper Run;
        public readonly PlayerCameraFix Fix;
        public readonly Transform Camera;

        public void Dispose() => Engine.Dispose();

        public Probe(float wanted = 3f)
        {
            Engine = GameTestEngine.Create(out Run);
            var pivot = Engine.CreateObject("Pivot");
            pivot.Transform.Position = new Vector3(0f, 1f, 0f);
            Camera = Engine.CreateObject("Camera", pivot.Transform).Transform;
            Fix = pivot.AddComponent(new PlayerCameraFix
            {
                m_Pivot = pivot.Transform,
                m_Cam = Camera,
                m_OriginalDist = wanted,
                mask = LayerMask.Of(GameLayers.Scenery),
            });
        }

        public float Distance => -Camera.LocalPosition.Z;

        /// <summary>A wall across the probe whose near face is <paramref name="depth"/> behind the pivot.</summary>
        public SceneObject Wall(float depth, bool trigger = false, int layer = GameLayers.Scenery) =>
            Box(new Vector3(0f, 1f, -depth - 0.1f), new Vector3(4f, 4f, 0.2f), trigger, layer);

        public SceneObject Box(Vector3 center, Vector3 size, bool trigger = false, int layer = GameLayers.Scenery)
        {
            var o = Engine.CreateObject("Box");
            o.Layer = layer;
            o.Transform.Position = center;
            o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
            return o;
        }
    }

    /// <summary>The camera distance sampled every 1/6 s (a whole number of frames at 30 and at 144 per second): in towards a wall 1.5 m back, then out again once it is gone.</summary>
    private static (float[] In, float[] Out, bool ProtectedAllTheWayIn, bool ClearAllTheWayOut) WallThenClear(float fps)
    {
        using var p = new Probe();
        p.Run.FrameTime = 1f / fps;
        p.Run.Step();
        Assert.False(p.Fix.protecting);
        Assert.Equal(3f, p.Distance);

        var wall = p.Wall(1.5f);
        var framesPerSample = (int)MathF.Round(fps / 6f);
        float[] Samples(int count, ref bool flag, bool protecting)
        {
            var samples = new float[count];
            for (var i = 0; i < count; i++)
            {
                p.Run.Step(framesPerSample);
                samples[i] = p.Distance;
                flag &= p.Fix.protecting == protecting;
            }
            return samples;
        }
        bool inFlag = true, outFlag = true;
        var moveIn = Samples(3, ref inFlag, true);
        wall.SetActive(false);
        var moveOut = Samples(18, ref outFlag, false);
        return (moveIn, moveOut, inFlag, outFlag);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Wall_PullsTheCameraInQuickly_ClearSurroundingsLetItOutSlowly_NeverPassingTheGoal(float fps)
    {
        var (moveIn, moveOut, protectedIn, clearOut) = WallThenClear(fps);
        Assert.True(protectedIn && clearOut);
        for (var i = 1; i < moveIn.Length; i++) Assert.True(moveIn[i] <= moveIn[i - 1] + 1e-5f, $"moved back out at {i}");
        for (var i = 1; i < moveOut.Length; i++) Assert.True(moveOut[i] >= moveOut[i - 1] - 1e-5f, $"moved back in at {i}");
        Assert.All(moveIn, d => Assert.InRange(d, 1.5f - 1e-4f, 3f));
        Assert.All(moveOut, d => Assert.InRange(d, 1.5f, 3f));

        // In: nearly there within a sixth of a second, settled within half a second.
        Assert.InRange(moveIn[0], 1.5f, 1.6f);
        Assert.Equal(1.5f, moveIn[^1], 3);
        // Out: far slower (still short of half way after a sixth), settled within three seconds.
        Assert.InRange(moveOut[0], 1.6f, 2.25f);
        Assert.InRange(moveOut[^1], 2.99f, 3f);
    }

    [Fact]
    public void DistanceSmoothing_GivesTheSameCurveAt30And144FramesPerSecond()
    {
        var slow = WallThenClear(30f);
        var fast = WallThenClear(144f);
        for (var i = 0; i < slow.In.Length; i++) Assert.Equal(slow.In[i], fast.In[i], 0.03f);
        for (var i = 0; i < slow.Out.Length; i++) Assert.Equal(slow.Out[i], fast.Out[i], 0.03f);
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(0.3f, 0.5f)] // never closer than closestDistance
    public void Wall_PlacesTheCameraAtItsDepth_ButNotCloserThanHalfAMetre(float depth, float placed)
    {
        using var p = new Probe();
        p.Wall(depth);
        p.Run.StepSeconds(1f);
        Assert.True(p.Fix.protecting);
        Assert.Equal(placed, p.Distance, 3);
    }

    [Fact]
    public void HitBesideTheAxis_GivesItsDepthBehindThePivot_NotTheSlantDistance()
    {
        using var p = new Probe();
        p.Box(new Vector3(0.12f, 1f, -2.1f), new Vector3(0.1f, 2f, 0.2f)); // a post just off the axis, near face 2 m back
        p.Run.StepSeconds(1f);
        Assert.True(p.Fix.protecting);
        Assert.Equal(2f, p.Distance, 2);
    }

    [Theory]
    [InlineData(true, "Player", true, false)]    // the player's own body never pushes
    [InlineData(false, "Player", false, true)]  // without a body the collider counts, whatever its tag
    [InlineData(true, "Untagged", true, true)]
    public void PlayerTaggedBodies_NeverObstruct(bool withBody, string tag, bool tagOnBody, bool obstructs)
    {
        using var p = new Probe();
        var owner = p.Engine.CreateObject("Body");
        owner.Layer = GameLayers.Scenery;
        owner.Transform.Position = new Vector3(0f, 1f, -1.6f);
        if (withBody) owner.AddComponent(new RigidBody { IsKinematic = true });
        var part = p.Engine.CreateObject("Part", owner.Transform);
        part.Layer = GameLayers.Scenery;
        part.Tag = tagOnBody ? "Untagged" : tag;
        owner.Tag = tagOnBody ? tag : "Untagged";
        part.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, 0.2f) });
        p.Run.StepSeconds(1f);
        Assert.Equal(obstructs, p.Fix.protecting);
        Assert.Equal(obstructs ? 1.5f : 3f, p.Distance, 2);
    }

    [Fact]
    public void Triggers_NeverCount_NotEvenAtTheStart()
    {
        using var p = new Probe();
        p.Wall(1.5f, trigger: true);
        p.Box(new Vector3(0f, 1f, 0.1f), new Vector3(1f, 1f, 1f), trigger: true); // around the start sphere
        p.Wall(2.8f); // seen only by the full sphere sweep, so the start must count as clear
        p.Run.StepSeconds(1f);
        Assert.True(p.Fix.protecting);
        Assert.Equal(2.8f, p.Distance, 2);
    }

    [Fact]
    public void EmptyMask_FindsNothing()
    {
        using var p = new Probe();
        p.Fix.mask = LayerMask.Nothing;
        p.Wall(1.5f);
        p.Box(new Vector3(0f, 1f, 0.1f), new Vector3(1f, 1f, 1f));
        p.Run.StepSeconds(1f);
        Assert.False(p.Fix.protecting);
        Assert.Equal(3f, p.Distance);
    }

    [Fact]
    public void WallsOnOtherLayers_AreNotProbed()
    {
        using var p = new Probe();
        p.Wall(1.5f, layer: GameLayers.Ground);
        p.Run.StepSeconds(1f);
        Assert.False(p.Fix.protecting);
        Assert.Equal(3f, p.Distance);
    }

    [Theory]
    [InlineData(false, 2f, 2f)]
    [InlineData(true, 2f, 2f)]
    [InlineData(false, 2.8f, 2.8f)]
    [InlineData(true, 2.8f, 3f)] // the thin ray starts 2r ahead and is D − r long: it reaches only 2.7 m back
    public void StartSphereTouchingScenery_SwitchesToAThinRayFromFurtherAhead(bool touching, float wallDepth, float placed)
    {
        using var p = new Probe();
        if (touching) p.Box(new Vector3(0.25f, 1f, 0.1f), new Vector3(0.4f, 0.4f, 0.2f)); // touches the start sphere, clear of the axis
        p.Wall(wallDepth);
        p.Run.StepSeconds(1f);
        Assert.Equal(placed < 3f, p.Fix.protecting);
        Assert.Equal(placed, p.Distance, 2);
    }

    [Theory]
    [InlineData(0.3f, true, 0.5f, 0.5f)]  // smoothed towards 0.2, below closestDistance: 0.5, further out than wanted
    [InlineData(0.6f, false, 0.3f, 0.5f)] // smoothed from 0.6, above the wanted 0.3: snapped in to 0.3 at once;
                                          // from there the smoothed value (0.3) is below 0.5 and is placed at 0.5
    public void WantedDistanceBelowClosestDistance_ClampsAfterSmoothing(float startDistance, bool wall, float first, float later)
    {
        using var p = new Probe(startDistance);
        if (wall) p.Wall(0.2f);
        p.Run.Step(); // starts with the first wanted distance
        p.Fix.m_OriginalDist = 0.3f;
        p.Run.Step();
        Assert.Equal(first, p.Distance, 4);
        p.Run.StepSeconds(0.5f);
        Assert.Equal(later, p.Distance, 4);
    }

    [Fact]
    public void HitComparer_OrdersByDistance_AndTakesOnlyHits()
    {
        using var p = new Probe();
        p.Wall(1f);
        p.Wall(2f);
        p.Run.Step();
        var hits = new RaycastHit[4];
        var n = p.Engine.Physics.RaycastAll(new Vector3(0f, 1f, 0f), -Vector3.UnitZ, 10f, LayerMask.Of(GameLayers.Scenery), hits);
        Assert.Equal(2, n);
        var cmp = new PlayerCameraFix.RayHitComparer();
        Assert.True(cmp.Compare(hits[0], hits[1]) < 0);
        Assert.True(cmp.Compare((object)hits[1], (object)hits[0]) > 0);
        Assert.Equal(0, cmp.Compare(hits[0], hits[0]));
        Assert.Throws<ArgumentException>(() => cmp.Compare((object)hits[0], "wall"));
    }
}
