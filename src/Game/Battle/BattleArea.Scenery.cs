/*
 * Places the solid scenery in a fixed order: ruins, watchtower, scattered rocks, then crates,
 * barrels and sandbag nests. Every piece takes its own ground height from HeightAt, which needs
 * the seed but not the ground mesh. The _obstacles list ties the steps together: BuildObstacles
 * writes the large sites first, Free tests rocks against them, and the plants built afterwards
 * read the finished list. Sizes, turns and tints come from the shared random stream through Next,
 * so adding, removing or reordering one draw shifts everything placed after it. Gaps and heights
 * of the ruin walls come from Noise.Hash and the seed instead, and use no draw.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Battle;

/// <summary>The battle area's obstacles: rocks, ruins, the watchtower and the props, all on the "Scenery" layer.</summary>
public sealed partial class BattleArea
{
    /// <summary>Rocks, ruins, the watchtower, crates, barrels and sandbags, with colliders on the "Scenery" layer.</summary>
    public void BuildObstacles()
    {
        // These five entries must come first and in this order, because Free goes by index: the
        // ruins get 10 m of extra room, the next two (tower and pond) PondRadius + 1, and
        // everything added later none.
        foreach (var site in RuinSites) _obstacles.Add(new Vector3(site.X, 0f, site.Y));
        _obstacles.Add(new Vector3(TowerSite.X, 0f, TowerSite.Y));
        _obstacles.Add(new Vector3(PondCenter.X, 0f, PondCenter.Y));

        Ruin(RuinSites[0], 20f, 11f, 8f, 3.2f);
        Ruin(RuinSites[1], -35f, 9f, 12f, 2.6f);
        Ruin(RuinSites[2], 10f, 13f, 9f, 3.6f);
        Watchtower(TowerSite);

        // The three meshes are shared by all rocks; the variety comes from scale, yaw and tint.
        Mesh[] stones = [ContentShapes.Stone("Stone A", _seed + 11), ContentShapes.Stone("Stone B", _seed + 12, 0.36f, 6, 4), ContentShapes.Stone("Stone C", _seed + 13, 0.22f, 8, 5)];
        Color[] stoneColors = [Palette.Rock, Palette.DarkRock, Palette.PaleRock];
        var placed = 0;
        // The cap on tries ends the loop when free spots run out, so there may be fewer than 46
        // rocks. A rejected spot still uses up two random draws.
        for (var tries = 0; placed < 46 && tries < 400; tries++)
        {
            var p = RandomSpot(8f, 90f);
            // Boulders go first, while there is still room for their 9 m clearance; the 32 smaller
            // rocks then fit between them with 4 m.
            var big = placed < 14;
            if (!Free(p, big ? 9f : 4f)) continue;
            var s = big ? Next(2f, 4.2f) : Next(0.5f, 1.4f);
            var size = new Vector3(s * Next(0.8f, 1.3f), s * Next(0.6f, 1f), s * Next(0.8f, 1.3f));
            Rock(p, size, stones[placed % 3], stoneColors[placed % 3]);
            if (big)
            {
                // A few pebbles around a boulder.
                for (var j = 0; j < 3; j++)
                {
                    // The offset grows with the boulder: s = 3 scatters pebbles up to 3.3 m along
                    // each axis. Pebbles are not tested with Free and do not join _obstacles.
                    var q = p + new Vector3(Next(-1f, 1f), 0f, Next(-1f, 1f)) * s * 1.1f;
                    var ps = Next(0.3f, 0.7f);
                    Rock(q, new Vector3(ps, ps * 0.7f, ps), stones[(placed + j + 1) % 3], stoneColors[j % 3]);
                }
            }
            _obstacles.Add(p);
            placed++;
        }

        Props();
    }

    /// <summary>
    /// Takes X and Z from the spot and ignores its Y. Each call draws twice, first the yaw and then
    /// the shade.
    /// </summary>
    private void Rock(Vector3 p, Vector3 size, Mesh mesh, Color color)
    {
        var rock = _engine.CreateObject("Rock");
        rock.Layer = GameLayers.Scenery;
        // Lowers the rock by 12% of its vertical scale, 0.24 m for a scale of 2, so that its
        // underside does not hover on a slope.
        rock.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Z) - size.Y * 0.12f, p.Z);
        rock.Transform.LocalEulerAngles = new Vector3(0f, Next(0f, 360f), 0f);
        rock.Transform.LocalScale = size;
        var shade = Next(0.9f, 1.08f);
        MeshRenderer.AddTo(rock, mesh, Palette.Shade(color, shade));
        var box = rock.AddComponent<BoxCollider>();
        // Extents are half sizes, hence the doubling. The box is 15% smaller than the mesh bounds,
        // since a rounded stone does not fill their corners, and it is in mesh units, leaving the
        // scaling to the transform.
        box.Size = mesh.BoundsExtents * 2f * 0.85f;
        box.Center = mesh.BoundsCenter;
    }

    /// <summary>
    /// The root stays at height 0 and only supplies position and yaw; each piece then finds the
    /// ground below itself, so a ruin follows the slope.
    /// </summary>
    private void Ruin(Vector2 site, float yaw, float width, float depth, float height)
    {
        var root = _engine.CreateObject("Ruin");
        root.Layer = GameLayers.Scenery;
        root.Transform.Position = new Vector3(site.X, 0f, site.Y);
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var rotation = root.Transform.Rotation;
        Color[] stone = [Palette.RuinStone, Palette.DarkRuinStone, Palette.PaleRuinStone];

        // Builds one wall from blocks about 1.1 m long, between two different points in the ruin's
        // local space. An 8 m wall gets 7 blocks of 1.14 m. The door argument is the index of the
        // first of two blocks left out, or -1 for a wall without a doorway.
        void Wall(Vector3 from, Vector3 to, int door)
        {
            var length = Vector3.Distance(from, to);
            var count = (int)MathF.Round(length / 1.1f);
            var dir = (to - from) / length;
            for (var i = 0; i < count; i++)
            {
                if (door >= 0 && (i == door || i == door + 1)) continue;
                // The hash depends on block, wall start and seed, so the same blocks are missing
                // on each build. A missing block also skips the random draw for its lean.
                var broken = Noise.Hash(i * 7919 + (int)(from.X * 31f + from.Z * 17f) + _seed);
                if (broken < 0.12f) continue;
                // A hash of 0.5 in a ruin 3.2 m high gives 3.2 * 0.65 = 2.08 m, which makes the
                // wall's top edge ragged.
                var h = height * (0.3f + 0.7f * Noise.Hash(i * 104729 + (int)(to.X * 13f) + _seed * 3));
                var local = from + dir * ((i + 0.5f) * length / count);
                var world = site3(local);
                var ground = HeightAt(world.X, world.Z);
                var block = root.CreateChild("Wall");
                // Together with the extra 0.4 in the scale this buries the foot: for h = 2 the
                // block reaches from 0.6 m below the ground to 1.8 m above it.
                block.Transform.Position = new Vector3(world.X, ground - 0.4f + h / 2f, world.Z);
                // The right-hand factor acts first: a small lean about the block's length, then
                // the turn along the wall, then the ruin's yaw.
                block.Transform.Rotation = rotation * Mathx.LookRotation(dir, Vector3.UnitY) * Mathx.Euler(0f, 0f, Next(-1.5f, 1.5f));
                // The extra 2 cm of length makes neighbouring blocks overlap, so no slit shows
                // between them.
                block.Transform.LocalScale = new Vector3(0.75f, h + 0.4f, length / count + 0.02f);
                MeshRenderer.AddTo(block, _shapes.Box, stone[i % 3]);
                block.AddComponent<BoxCollider>();
            }
        }
        Vector3 site3(Vector3 local) => root.Transform.TransformPoint(local);

        float hw = width / 2f, hd = depth / 2f;
        // The walls run corner to corner around the rectangle. For a width of 9 the front wall has
        // 8 blocks and its doorway takes blocks 4 and 5.
        Wall(new Vector3(-hw, 0f, -hd), new Vector3(hw, 0f, -hd), (int)(width / 2.2f));
        Wall(new Vector3(hw, 0f, -hd), new Vector3(hw, 0f, hd), -1);
        Wall(new Vector3(hw, 0f, hd), new Vector3(-hw, 0f, hd), 2);
        Wall(new Vector3(-hw, 0f, hd), new Vector3(-hw, 0f, -hd), (int)(depth / 2.2f) + 1);

        // Two broken columns in front of the doorway and fallen blocks lying about.
        for (var i = 0; i < 2; i++)
        {
            var w = site3(new Vector3(i == 0 ? -2.2f : 2.2f, 0f, -hd - 2.5f));
            var h = height * (i == 0 ? 1.15f : 0.55f);
            var col = root.CreateChild("Column");
            col.Transform.Position = new Vector3(w.X, HeightAt(w.X, w.Z) + h / 2f - 0.2f, w.Z);
            col.Transform.LocalScale = new Vector3(0.8f, h, 0.8f);
            MeshRenderer.AddTo(col, _shapes.Tube, stone[2]);
            var shaft = col.AddComponent<CapsuleCollider>();
            // Radius and height are in the unscaled tube's units; the 0.8 scale brings the radius
            // to 0.4 m.
            shaft.Radius = 0.5f;
            shaft.Height = 1f;
        }
        for (var i = 0; i < 5; i++)
        {
            // Rubble may land inside the ruin or up to 3 m outside its walls.
            var w = site3(new Vector3(Next(-hw - 3f, hw + 3f), 0f, Next(-hd - 3f, hd + 3f)));
            var s = Next(0.5f, 1.1f);
            var piece = root.CreateChild("Rubble");
            piece.Transform.Position = new Vector3(w.X, HeightAt(w.X, w.Z) + s * 0.25f, w.Z);
            piece.Transform.Rotation = Mathx.Euler(Next(-20f, 20f), Next(0f, 360f), Next(-25f, 25f));
            piece.Transform.LocalScale = new Vector3(s * 1.4f, s * 0.7f, s);
            MeshRenderer.AddTo(piece, _shapes.Box, stone[i % 3]);
            piece.AddComponent<BoxCollider>();
        }
    }

    /// <summary>
    /// The ground is sampled once, at the centre, and all parts are placed relative to it, so the
    /// tower stays upright and rigid on uneven ground.
    /// </summary>
    private void Watchtower(Vector2 site)
    {
        var wood = Palette.TowerWood;
        var dark = Palette.TowerBrace;
        var ground = HeightAt(site.X, site.Y);
        var tower = _engine.CreateObject("Watchtower");
        tower.Layer = GameLayers.Scenery;
        tower.Transform.Position = new Vector3(site.X, ground, site.Y);
        tower.Transform.LocalEulerAngles = new Vector3(0f, 15f, 0f);
        const float top = 5.2f;
        for (var i = 0; i < 4; i++)
        {
            // Bit 0 of i picks the X side and bit 1 the Z side, so the four values visit the four
            // corners; i = 2 gives (-1.4, 1.4).
            var x = (i & 1) == 0 ? -1.4f : 1.4f;
            var z = (i & 2) == 0 ? -1.4f : 1.4f;
            var leg = tower.CreateChild("Leg");
            // Each leg runs from 0.6 m below the sampled ground up to the platform's centre at 5.2
            // m, which leaves some length for falling ground.
            leg.Transform.LocalPosition = new Vector3(x, top / 2f - 0.3f, z);
            leg.Transform.LocalScale = new Vector3(0.28f, top + 0.6f, 0.28f);
            MeshRenderer.AddTo(leg, _shapes.Box, wood);
            leg.AddComponent<BoxCollider>();
        }
        for (var i = 0; i < 4; i++)
        {
            // Braces 0 and 1 lie in the planes z = -1.4 and 1.4 and tilt about Z; 2 and 3 lie in
            // the x planes and tilt about X.
            var alongX = i < 2;
            var offset = (i & 1) == 0 ? -1.4f : 1.4f;
            var place = alongX ? new Vector3(0f, 1.9f, offset) : new Vector3(offset, 1.9f, 0f);
            var tilt = alongX ? new Vector3(0f, 0f, 50f) : new Vector3(50f, 0f, 0f);
            var size = alongX ? new Vector3(3.6f, 0.14f, 0.14f) : new Vector3(0.14f, 0.14f, 3.6f);
            ContentShapes.Part(tower, "Brace", _shapes.Box, place, size, dark, tilt);
        }
        ContentShapes.Part(tower, "Platform", _shapes.Box, new Vector3(0f, top, 0f), new Vector3(3.6f, 0.25f, 3.6f), wood);
        for (var i = 0; i < 4; i++)
        {
            var side = i < 2 ? new Vector3(0f, top + 0.55f, i == 0 ? -1.75f : 1.75f) : new Vector3(i == 2 ? -1.75f : 1.75f, top + 0.55f, 0f);
            var size = i < 2 ? new Vector3(3.6f, 0.9f, 0.12f) : new Vector3(0.12f, 0.9f, 3.6f);
            ContentShapes.Part(tower, "Rail", _shapes.Box, side, size, dark);
        }
        for (var i = 0; i < 4; i++)
        {
            // Posts span from top + 0.1 to top + 2.5, where the underside of the roof lies at its
            // centre.
            var x = (i & 1) == 0 ? -1.65f : 1.65f;
            var z = (i & 2) == 0 ? -1.65f : 1.65f;
            ContentShapes.Part(tower, "Post", _shapes.Box, new Vector3(x, top + 1.3f, z), new Vector3(0.16f, 2.4f, 0.16f), wood);
        }
        ContentShapes.Part(tower, "Roof", _shapes.Box, new Vector3(0f, top + 2.6f, 0f), new Vector3(4.3f, 0.2f, 4.3f), Palette.TowerRoof, new Vector3(-6f, 0f, 0f));
        // An object without a renderer carries the platform's collider. Its position and size
        // repeat those of the "Platform" part, so change both together.
        var platform = tower.CreateChild("Floor");
        platform.Transform.LocalPosition = new Vector3(0f, top, 0f);
        platform.AddComponent<BoxCollider>().Size = new Vector3(3.6f, 0.25f, 3.6f);
    }

    private void Props()
    {
        var wood = Palette.CrateWood;
        Color[] barrels = [Palette.RedBarrel, Palette.BlueBarrel, Palette.GreenBarrel];
        var sand = Palette.Sandbag;
        for (var r = 0; r < RuinSites.Length; r++)
        {
            var site = RuinSites[r];
            for (var i = 0; i < 4; i++)
            {
                var p = new Vector3(site.X + Next(-9f, 9f), 0f, site.Y + Next(-9f, 9f));
                // A spot too near the ruin's middle is dropped without another try, so a ruin may
                // get fewer than two crates and two barrels.
                if (Vector2.Distance(new Vector2(p.X, p.Z), site) < 6.5f) continue;
                if (i < 2) Crate(p, Next(0.8f, 1.15f), wood);
                else Barrel(p, barrels[(i + r) % 3]);
            }
        }
        // Sandbag nests: short curved walls facing the middle of the area.
        Vector2[] nests = [new(-8f, 30f), new(40f, 6f), new(-44f, 2f), new(12f, -42f), new(-14f, -56f), new(56f, -48f)];
        foreach (var n in nests)
        {
            // Angles here put sine on X and cosine on Z, so negating both coordinates gives the
            // direction from the nest to the origin.
            var facing = MathF.Atan2(-n.X, -n.Y);
            for (var row = 0; row < 2; row++)
                for (var i = -3; i <= 3; i++)
                {
                    // Seven bags cover 0.48 rad to either side of the facing, about 0.51 m apart
                    // on a 3.2 m arc.
                    var a = facing + i * 0.16f;
                    var p = new Vector2(n.X + MathF.Sin(a) * 3.2f, n.Y + MathF.Cos(a) * 3.2f);
                    var bag = _engine.CreateObject("Sandbag");
                    bag.Layer = GameLayers.Scenery;
                    bag.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Y) + 0.15f + row * 0.28f, p.Y);
                    bag.Transform.LocalEulerAngles = new Vector3(0f, a * Mathx.Rad2Deg + 90f + (row & 1) * 6f, 0f);
                    bag.Transform.LocalScale = new Vector3(0.85f, 0.3f, 0.45f);
                    // Alpha is set after the brightness factor, so the bag stays opaque whatever
                    // the factor.
                    MeshRenderer.AddTo(bag, _shapes.Ball, (sand * Next(0.9f, 1.05f)) with { A = 1f });
                    bag.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 1f, 0.9f);
                }
            // Nests are put at fixed spots without asking Free; the entry makes the plants keep
            // their clearance from the nest's centre.
            _obstacles.Add(new Vector3(n.X, 0f, n.Y));
            // 1.9 rad is about 109 degrees from the facing, so the crate stands beside the nest
            // and slightly behind its centre.
            Crate(new Vector3(n.X + MathF.Sin(facing + 1.9f) * 2f, 0f, n.Y + MathF.Cos(facing + 1.9f) * 2f), 0.8f, wood);
        }
    }

    private void Crate(Vector3 p, float size, Color color)
    {
        var crate = _engine.CreateObject("Crate");
        crate.Layer = GameLayers.Scenery;
        crate.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Z) + size / 2f - 0.05f, p.Z);
        // A quarter turn is enough, as a square box looks the same after 90 degrees.
        crate.Transform.LocalEulerAngles = new Vector3(0f, Next(0f, 90f), 0f);
        crate.Transform.LocalScale = new Vector3(size);
        MeshRenderer.AddTo(crate, _shapes.Box, (color * Next(0.85f, 1.05f)) with { A = 1f });
        crate.AddComponent<BoxCollider>();
        // The band is in the crate's own units, so it stands out by 1% of the crate's size on each
        // side.
        ContentShapes.Part(crate, "Band", _shapes.Box, Vector3.Zero, new Vector3(1.02f, 0.16f, 1.02f), Palette.CrateBand);
    }

    private void Barrel(Vector3 p, Color color)
    {
        var barrel = _engine.CreateObject("Barrel");
        barrel.Layer = GameLayers.Scenery;
        // Half of the 0.9 m height, so the barrel's base rests at ground level.
        barrel.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Z) + 0.45f, p.Z);
        barrel.Transform.LocalScale = new Vector3(0.62f, 0.9f, 0.62f);
        MeshRenderer.AddTo(barrel, _shapes.Tube, color);
        var body = barrel.AddComponent<CapsuleCollider>();
        body.Radius = 0.5f;
        body.Height = 1f;
        ContentShapes.Part(barrel, "Hoop", _shapes.Tube, new Vector3(0f, 0.22f, 0f), new Vector3(1.04f, 0.08f, 1.04f), Palette.BarrelHoop);
    }
}
