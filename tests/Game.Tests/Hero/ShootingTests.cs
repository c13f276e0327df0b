/*
 * Tests firing: rate, trails, impact effects, barrel spin, spread and hit rate against an alien.
 * Gunner wraps a HeroFixture and gives the player effect templates that count or record what they
 * create, so a test can tell what a shot did. The usual path is to place a target, call
 * StartFiring, step frames, then read the counters, the trail end points or the player's own shot
 * counts. The accuracy tests use frames longer than the fire rate, so that nearly every step
 * yields a shot.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.Hero;

public class ShootingTests
{
    private sealed class Gunner : IDisposable
    {
        public readonly HeroFixture F;
        public readonly List<TrailEffect> Trails = new();
        public int Impacts, WaterSplashes, AlienSparks;

        public Gunner(float frameTime = 1f / 60f)
        {
            F = new HeroFixture(frameTime: frameTime);
            var p = F.Player;
            // Runs once for each trail the player creates, so Trails keeps them in firing order
            // and its count matches the trails spawned.
            p.trail = new ObjectTemplate("Trail", e =>
            {
                var o = e.CreateObject("Trail");
                Trails.Add(o.AddComponent<TrailEffect>());
                return o;
            });
            p.impact = new ObjectTemplate("Impact", e => { Impacts++; return e.CreateObject("Impact"); });
            p.waterImpact = new ObjectTemplate("Splash", e => { WaterSplashes++; return e.CreateObject("Splash"); });
            p.AlienImpact = new ObjectTemplate("Sparks", e => { AlienSparks++; return e.CreateObject("Sparks"); });
            // The ground layer is not in the mask, and neither is the player's, so shots can hit
            // only water, scenery and alien bodies.
            p.gunMask = LayerMask.Of(GameLayers.Water, GameLayers.Scenery, GameLayers.AlienBody);
        }

        public GameEngine Engine => F.Engine;

        public SceneObject Wall(int layer, float z)
        {
            var o = Engine.CreateObject("Wall");
            o.Layer = layer;
            // Centred at the shoot centre's height. The box is 0.5 deep, so the face towards the
            // shooter is at z - 0.25.
            o.Transform.Position = new Vector3(0f, 1.5f, z);
            o.AddComponent(new BoxCollider { Size = new Vector3(6f, 6f, 0.5f) });
            return o;
        }

        public void StartFiring()
        {
            F.Input.Tap("Aim");
            // Aiming must be on before fire is held, and it becomes true only after a frame has
            // run. That frame fires nothing, so tests count from the next one.
            F.Run.Step();
            Assert.True(F.Player.aiming);
            F.Input.Hold("Shoot");
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void HeldFire_ShootsOnTheFirstFramePastTheRate_ThenCountsAgainFromZero()
    {
        using var g = new Gunner();
        g.StartFiring();
        var shotFrames = new List<int>();
        for (var frame = 1; frame <= 120; frame++)
        {
            var before = g.F.Player.ShotsFired;
            g.F.Run.Step();
            if (g.F.Player.ShotsFired > before) shotFrames.Add(frame);
        }
        Assert.True(shotFrames.Count >= 5);
        for (var i = 1; i < shotFrames.Count; i++)
        {
            var gap = shotFrames[i] - shotFrames[i - 1];
            // The small allowance absorbs rounding when a gap equals the fire rate almost exactly.
            Assert.True(gap / 60f > g.F.Player.fireRate - 1e-4f);
            // Comparing with the first gap shows a steady rhythm, with no time carried over from
            // one shot to the next.
            Assert.Equal(shotFrames[1] - shotFrames[0], gap);
        }
        Assert.InRange(shotFrames[0], 18, 20);
    }

    [Fact]
    public void AShotThatHitsNothing_DrawsAFiftyUnitTrail()
    {
        using var g = new Gunner();
        g.StartFiring();
        // Stops at the first shot, which is why exactly one trail is expected; the 60 frames are
        // an upper bound.
        g.F.Run.StepUntil(() => g.F.Player.ShotsFired > 0, 60);
        var trail = Assert.Single(g.Trails);
        Assert.True(trail.IsDrawn);
        var center = g.F.ShootCenter;
        // The shoot centre is at z = -3 looking along +Z, so the trail should end at z = 47,
        // straight ahead.
        Assert.Equal(0f, Vector3.Distance(center.Position + center.Forward * 50f, trail.EndPoint), 3);
        Assert.Equal(0, g.Impacts + g.WaterSplashes + g.AlienSparks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Water_GetsOnlyASplash_ScenerySparks(bool water)
    {
        using var g = new Gunner();
        g.Wall(water ? GameLayers.Water : GameLayers.Scenery, 10f);
        g.StartFiring();
        g.F.Run.StepUntil(() => g.F.Player.ShotsFired > 0, 60);
        g.F.Run.Step();
        Assert.Equal(water ? 1 : 0, g.WaterSplashes);
        Assert.Equal(water ? 0 : 1, g.Impacts);
        Assert.Equal(0, g.AlienSparks);
        // The wall stands at 10 with its near face at 9.75, so the trail must stop at the surface
        // and not run on to its full length.
        Assert.InRange(g.Trails[0].EndPoint.Z, 9.6f, 9.8f);
    }

    [Fact]
    public void ReleasingFire_EndsTheBurst_AndTheBarrelSpinsDown()
    {
        using var g = new Gunner();
        var wheel = g.Engine.CreateObject("Barrel").Transform;
        g.F.Player.rotWheel = wheel;
        g.StartFiring();
        // Thirty frames are half a second, longer than the wait for the first shot, so the burst
        // is under way.
        g.F.Run.Step(30);
        Assert.True(g.F.Player.once);
        var spin = g.F.Player.rotW;
        g.F.Input.Release("Shoot");
        g.F.Run.Step(10);
        Assert.False(g.F.Player.once);
        // After ten frames the spin must be no faster than before yet still above zero: the barrel
        // slows down and does not stop dead.
        Assert.InRange(g.F.Player.rotW, 0.01f, spin);
        Assert.Equal(new Vector3(g.F.Player.rotW2, 0f, 0f).X, wheel.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void BarrelAngle_GoesBackToZero_WhenItPasses360()
    {
        using var g = new Gunner();
        g.F.Run.Step();
        // Shoot is called directly, without stepping a frame, so the test controls the angle and
        // speed it starts from. The excess over 360 is dropped, which is why exactly 0 is
        // expected.
        g.F.Player.rotW2 = 359.9f;
        g.F.Player.rotW = 60f;
        g.F.Player.Shoot();
        Assert.Equal(0f, g.F.Player.rotW2);
    }

    // The compass directions the hero faces, and the distances aliens fight from.
    private static readonly Vector3[] Compass = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];

    /// <summary>
    /// Shots at a standing, idling alien from the shoot centre, aimed exactly at its chest, with the shooter
    /// looking along <paramref name="facing"/> from <paramref name="distance"/> metres; the share that hit it.
    /// </summary>
    private static float ChestHitRate(Vector3 facing, float distance, int shots)
    {
        // One shot a frame: each frame is longer than the fire rate.
        using var g = new Gunner(frameTime: 0.31f);
        var alienAt = new Vector3(0f, 0f, 60f);
        var parts = AlienRig.Build(g.Engine, new ContentShapes(), alienAt);
        // The alien is turned to face the shooter, so each compass direction presents the same
        // front and differs only in world heading.
        parts.Root.Transform.Rotation = Mathx.LookRotation(-facing);
        var colliders = new List<Collider>();
        parts.Hips.Object.GetComponentsInChildren(colliders);
        // Added to each collider under the hips, before any shot is fired, so that hits on the
        // body are counted in AlienHits.
        foreach (var c in colliders) c.Object.AddComponent<AlienImpact>();

        var chest = alienAt + new Vector3(0f, 1.7f, 0f);
        var center = g.F.ShootCenter;
        // Only the shoot centre moves; the hero stays at the origin. Facing +Z from 10 metres puts
        // it at (0, 1.5, 50), slightly below the chest, so the rotation must be computed after the
        // position.
        center.Position = chest - facing * distance + new Vector3(0f, -0.2f, 0f);
        center.Rotation = Mathx.LookRotation(chest - center.Position);
        g.StartFiring();
        g.F.Run.Step(shots);
        // Confirms one shot per frame, give or take one; otherwise the rate would rest on too few
        // shots.
        Assert.InRange(g.F.Player.ShotsFired, shots - 1, shots + 1);
        return g.F.Player.AlienHits / (float)g.F.Player.ShotsFired;
    }

    [Theory]
    [InlineData(10f, 0.99f)]
    [InlineData(14f, 0.95f)]
    [InlineData(20f, 0.8f)]
    [InlineData(30f, 0.15f)]
    public void ShotsAtTheChest_HitAsOftenWhicheverWayTheHeroFaces(float distance, float least)
    {
        // The required share falls with distance because sideways spread grows with it: 0.01 to
        // 0.02 is 0.1 to 0.2 m at 10 m, but 0.3 to 0.6 m at 30 m.
        var rates = Compass.Select(f => ChestHitRate(f, distance, 200)).ToArray();
        Assert.All(rates, r => Assert.True(r >= least, $"{distance} m: hit rates {string.Join(", ", rates)}"));
        // With 200 shots, the best and worst directions may differ by fewer than ten hits.
        Assert.True(rates.Max() - rates.Min() < 0.05f, $"{distance} m: hit rates {string.Join(", ", rates)}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Spread_IsSidewaysToTheAim_ToEitherSide_OfItsWrittenSize(int compass)
    {
        using var g = new Gunner(frameTime: 0.31f);
        var facing = Compass[compass];
        var center = g.F.ShootCenter;
        center.Rotation = Mathx.LookRotation(facing);
        var wall = g.Wall(GameLayers.Scenery, 0f);
        wall.Transform.Position = center.Position + facing * 10f;
        // Turned with the aim, so the wall's near face is square to the shots in each direction
        // and the distance is the same.
        wall.Transform.Rotation = center.Rotation;
        g.StartFiring();
        g.F.Run.Step(100);

        var offsets = g.Trails.Select(t => t.EndPoint - center.Position).ToArray();
        Assert.True(offsets.Length >= 99);
        var right = center.Right;
        var sideways = offsets.Select(o => Vector3.Dot(o, right)).ToArray();
        // The wall's face is 9.75 m away: a spread of 0.01 to 0.02 lands 0.0975 to 0.195 m to the side, never up or down.
        Assert.All(offsets, o => Assert.Equal(0f, o.Y, 3));
        Assert.All(sideways, x => Assert.InRange(MathF.Abs(x), 0.097f, 0.196f));
        // Spread picks a side at random, so about half of the shots should go right; the range
        // leaves room for chance.
        Assert.InRange(sideways.Count(x => x > 0f), 35, 65);
    }
}
