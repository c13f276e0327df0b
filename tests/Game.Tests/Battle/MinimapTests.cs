/*
 * Checks the minimap against the world it shows: the hero's arrow, the painted map and the aliens'
 * dots. Most tests load Survival, step it, and turn world positions into pixels with their own
 * formula, so the map code is not checked against itself. East is right and north (+Z) is up, so
 * the Z axis is flipped wherever a row or a vertical offset is worked out. Headings are read back
 * from the painted pixels.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.Battle;

public sealed class MinimapTests
{
    /// <summary>The direction of the arrow's tip (its opaque pixel farthest from the centre), degrees clockwise from up.</summary>
    private static float ArrowPointsTo(UiPicture arrow)
    {
        var tip = Vector2.Zero;
        for (var y = 0; y < arrow.Height; y++)
            for (var x = 0; x < arrow.Width; x++)
            {
                // The fourth byte of a pixel is its alpha; transparent pixels are not part of the
                // arrow.
                if (arrow.Pixels[(y * arrow.Width + x) * 4 + 3] == 0) continue;
                // Half a pixel is added to measure from pixel centres, so a symmetrical arrow
                // gives no sideways bias.
                var p = new Vector2(x + 0.5f - arrow.Width / 2f, y + 0.5f - arrow.Height / 2f);
                if (p.LengthSquared() > tip.LengthSquared()) tip = p;
            }
        Assert.True(tip.Length() > arrow.Width / 3f, "the arrow is painted");
        // Rows grow downwards, so up is -Y. A tip straight up gives 0 and one to the right gives
        // 90.
        return MathF.Atan2(tip.X, -tip.Y) * Mathx.Rad2Deg;
    }

    /// <summary>
    /// The shortest signed turn in degrees, from -180 up to but not including 180. From 350 to 10:
    /// -340 + 540 = 200, and 200 - 180 = 20, not -340.
    /// </summary>
    private static float Turn(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    [Fact]
    public void HeroArrow_FollowsWhereTheBotWalksAndFaces_OnANorthUpMap()
    {
        using var engine = GameTestEngine.Create(out var run, seed: 5);
        GameSetup.Register(engine);
        // The walking routine, which keeps moving whatever it meets.
        engine.Input.AddSource(new PlayerBot());
        Assert.True(engine.Scenes.LoadNow("Survival"));
        var marker = engine.FindSingle<MinimapMarker>()!;
        var hero = engine.FindSingle<MyPlayer>()!.Transform;
        var rect = marker.marker!;
        const float pixelsPerMetre = Hud.MinimapPixels / BattleArea.GroundSize;

        run.Step();
        var first = rect.Offset;
        var headings = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            run.Step(60);
            var p = hero.Position;
            // East is right and north (+Z) is up on the screen, whatever way the hero or the view turns.
            Assert.Equal(p.X * pixelsPerMetre, rect.Offset.X, 3);
            Assert.Equal(-p.Z * pixelsPerMetre, rect.Offset.Y, 3);
            // X before Z makes north 0 and east 90, clockwise like the arrow's angle, so the two
            // can be compared directly.
            var facing = MathF.Atan2(hero.Forward.X, hero.Forward.Z) * Mathx.Rad2Deg;
            // The arrow is repainted in steps of heading, so it may lag behind the hero by up to
            // one step.
            Assert.InRange(Turn(facing, marker.PaintedHeading), -MinimapMarker.HeadingStep, MinimapMarker.HeadingStep);
            // Wider than a rounding error, because the angle comes from a single pixel at the tip
            // of a small picture.
            Assert.InRange(Turn(facing, ArrowPointsTo(marker.arrow!)), -12f, 12f);
            headings.Add(facing);
        }
        Assert.True(Vector2.Distance(first, rect.Offset) > 3f, $"the arrow should have moved from {first}, is at {rect.Offset}");
        Assert.True(headings.Max() - headings.Min() > 30f, "the bot turns, so the arrow should have turned");
    }

    [Fact]
    public void MapPicture_ShowsTheRuinsAndThePondFromAbove()
    {
        using var engine = GameTestEngine.Create(out var _);
        using var __ = engine;
        GameSetup.Register(engine);
        Assert.True(engine.Scenes.LoadNow("Survival"));
        var map = engine.FindObject("Map")!.GetComponent<UiImage>()!.Picture!;
        Color At(float x, float z)
        {
            // World zero falls on the middle of the picture; the row below uses minus z because
            // row 0 is the north edge.
            var px = (int)((x / BattleArea.GroundSize + 0.5f) * map.Width);
            var py = (int)((0.5f - z / BattleArea.GroundSize) * map.Height);
            var i = (py * map.Width + px) * 4;
            return new Color(map.Pixels[i] / 255f, map.Pixels[i + 1] / 255f, map.Pixels[i + 2] / 255f);
        }
        static bool Bluish(Color c) => c.B > c.R + 0.15f && c.B > c.G;
        static bool Pale(Color c) => c.R > 0.65f && c.G > 0.65f && c.B > 0.55f;

        Assert.True(Bluish(At(24f, 20f)), "the pond lies north-east of the start");
        var stone = 0;
        // Samples 13 by 11 points, one metre apart, around the ruin. More than 8 of the 143 must
        // be pale, so the exact outline of the walls is left open.
        for (var dx = -6f; dx <= 6f; dx += 1f)
            for (var dz = -5f; dz <= 5f; dz += 1f)
                if (Pale(At(-22f + dx, 16f + dz))) stone++;
        Assert.True(stone > 8, $"the ruin north-west of the start should be drawn ({stone} stone pixels)");
        Assert.False(Pale(At(0f, -10f)), "open ground where the hero starts");
    }

    [Fact]
    public void MarkerOffset_StaysInsideTheMap_ForPointsBeyondTheArea()
    {
        var marker = new MinimapMarker { mapPixels = 160f, worldSize = 200f };
        // 160 pixels over 200 m are 0.8 a metre, so 10 m east is 8 and 20 m north is -16; the
        // height of 3 plays no part.
        Assert.Equal(new Vector2(8f, -16f), marker.MapOffset(new Vector3(10f, 3f, 20f)));
        // 500 m would be 400 pixels, which is held at 80, half the map's width, on both axes.
        Assert.Equal(new Vector2(80f, 80f), marker.MapOffset(new Vector3(500f, 0f, -500f)));
    }

    [Fact]
    public void Aliens_AreRedDots_WithinTheMapsRange_CutOffAtItsEdge_AndGoneWhenDead()
    {
        using var engine = GameTestEngine.Create(out var run);
        GameSetup.Register(engine);
        engine.Settings.SetInt(SettingsKeys.Mode, 2);
        Assert.True(engine.Scenes.LoadNow("Survival"));
        // One frame more than the scan interval, so at least one search for aliens has taken place
        // before the dots are counted.
        run.Step(MinimapDots.ScanFrames + 1);
        var dots = engine.FindSingle<MinimapDots>()!;
        var picture = dots.dots!;
        var aliens = new List<Alien>();
        engine.FindAll(aliens);
        Assert.Equal(AlienSpawnScript.StartWave(2), aliens.Count);
        Assert.Equal(aliens.Count, dots.Shown);

        bool RedAt(float x, float z)
        {
            var px = (int)((x / BattleArea.GroundSize + 0.5f) * picture.Width);
            var py = (int)((0.5f - z / BattleArea.GroundSize) * picture.Height);
            // Clamped so that a point on the very edge reads the last pixel and not one outside
            // the array.
            var i = (Math.Clamp(py, 0, picture.Height - 1) * picture.Width + Math.Clamp(px, 0, picture.Width - 1)) * 4;
            return picture.Pixels[i + 3] > 200 && picture.Pixels[i] > 180 && picture.Pixels[i + 1] < 90;
        }
        var a = aliens[0].Transform;
        Assert.True(RedAt(a.Position.X, a.Position.Z), $"a dot where the alien stands, {a.Position}");

        // At the map's east edge the dot is cut off there; beyond the map there is none.
        var edge = new Vector3(BattleArea.GroundSize / 2f - 0.3f, a.Position.Y, 0f);
        a.Position = edge;
        // The map ends at half of GroundSize, so this alien stands well beyond it.
        aliens[1].Transform.Position = new Vector3(0f, 0f, BattleArea.GroundSize);
        aliens[2].isDead = true;
        // One frame is enough: moved, distant and dead aliens must show at once, without waiting
        // for the next scan.
        run.Step();
        Assert.True(RedAt(edge.X, edge.Z), "the edge dot shows its inner half");
        // Of the 6 aliens the distant one and the dead one drop out, while the one cut off at the
        // edge still counts, leaving 4.
        Assert.Equal(aliens.Count - 2, dots.Shown);
    }
}
