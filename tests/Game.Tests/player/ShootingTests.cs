/*
 * Tests the player's gun by stepping frames with scripted input: rate of fire, what a shot leaves
 * behind, and the barrel's spin. Gunner wraps the hero fixture and swaps the effect templates for
 * ones that count what the game creates. Tests place any wall first, then call StartFiring, which
 * must come before the frames in which shots are expected.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class ShootingTests
{
    /// <summary>
    /// Disposing it disposes the fixture's engine, so each test works in a world of its own.
    /// </summary>
    private sealed class Gunner : IDisposable
    {
        public readonly HeroFixture F = new();
        public readonly List<TrailEffect> Trails = new();
        public int Impacts, WaterSplashes, AlienSparks;

        public Gunner()
        {
            var p = F.Player;
            // The factory runs whenever the game creates a trail, so Trails lists them in order of
            // creation; the counters below work the same way.
            p.trail = new ObjectTemplate("Trail", e =>
            {
                var o = e.CreateObject("Trail");
                Trails.Add(o.AddComponent<TrailEffect>());
                return o;
            });
            p.impact = new ObjectTemplate("Impact", e => { Impacts++; return e.CreateObject("Impact"); });
            p.waterImpact = new ObjectTemplate("Splash", e => { WaterSplashes++; return e.CreateObject("Splash"); });
            p.AlienImpact = new ObjectTemplate("Sparks", e => { AlienSparks++; return e.CreateObject("Sparks"); });
            p.gunMask = LayerMask.Of(GameLayers.Water, GameLayers.Scenery, GameLayers.AlienBody);
        }

        public GameEngine Engine => F.Engine;

        /// <summary>
        /// The box is 0.5 deep and centred on z, so a wall at 10 has its near face at 9.75.
        /// </summary>
        public SceneObject Wall(int layer, float z)
        {
            var o = Engine.CreateObject("Wall");
            o.Layer = layer;
            o.Transform.Position = new Vector3(0f, 1.5f, z);
            o.AddComponent(new BoxCollider { Size = new Vector3(6f, 6f, 0.5f) });
            return o;
        }

        /// <summary>
        /// Aiming is switched on and confirmed before the trigger is held, so a failure to aim
        /// shows up here and not as missing shots.
        /// </summary>
        public void StartFiring()
        {
            F.Input.Tap("Aim");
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
            // Compares the counter across a single step, which ties each shot to the frame that
            // fired it.
            if (g.F.Player.ShotsFired > before) shotFrames.Add(frame);
        }
        Assert.True(shotFrames.Count >= 5);
        for (var i = 1; i < shotFrames.Count; i++)
        {
            var gap = shotFrames[i] - shotFrames[i - 1];
            // Each gap must reach the fire rate, with a small tolerance for float error, and the
            // gaps must all be equal, so no leftover time is carried from shot to shot.
            Assert.True(gap / 60f > g.F.Player.fireRate - 1e-4f);
            Assert.Equal(shotFrames[1] - shotFrames[0], gap);
        }
        // At 60 frames a second, this puts the first shot about 0.3 s after the trigger is held.
        Assert.InRange(shotFrames[0], 18, 20);
    }

    [Fact]
    public void AShotThatHitsNothing_DrawsAFiftyUnitTrail()
    {
        using var g = new Gunner();
        g.StartFiring();
        g.F.Run.StepUntil(() => g.F.Player.ShotsFired > 0, 60);
        var trail = Assert.Single(g.Trails);
        Assert.True(trail.IsDrawn);
        var center = g.F.ShootCenter;
        // The trail must end 50 units straight ahead of the shooting centre, to three decimals.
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
        // One more frame after the shot, before the effects are counted.
        g.F.Run.Step();
        Assert.Equal(water ? 1 : 0, g.WaterSplashes);
        Assert.Equal(water ? 0 : 1, g.Impacts);
        Assert.Equal(0, g.AlienSparks);
        // The wall's near face is at 9.75, so the trail must stop there and not run its full 50
        // units.
        Assert.InRange(g.Trails[0].EndPoint.Z, 9.6f, 9.8f);
    }

    [Fact]
    public void ReleasingFire_EndsTheBurst_AndTheBarrelSpinsDown()
    {
        using var g = new Gunner();
        var wheel = g.Engine.CreateObject("Barrel").Transform;
        g.F.Player.rotWheel = wheel;
        g.StartFiring();
        g.F.Run.Step(30);
        Assert.True(g.F.Player.once);
        var spin = g.F.Player.rotW;
        g.F.Input.Release("Shoot");
        g.F.Run.Step(10);
        Assert.False(g.F.Player.once);
        // After ten frames the barrel must still be turning, no faster than before, so it slows
        // down instead of stopping dead.
        Assert.InRange(g.F.Player.rotW, 0.01f, spin);
        Assert.Equal(new Vector3(g.F.Player.rotW2, 0f, 0f).X, wheel.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void BarrelAngle_GoesBackToZero_WhenItPasses360()
    {
        using var g = new Gunner();
        g.F.Run.Step();
        // At 359.9 any noticeable turn passes 360. The exact 0 expected below means the excess is
        // dropped, not carried over.
        g.F.Player.rotW2 = 359.9f;
        g.F.Player.rotW = 60f;
        g.F.Player.Shoot();
        Assert.Equal(0f, g.F.Player.rotW2);
    }
}
