/*
 * Scatters trees, then bushes, then grass, each by drawing a random spot, asking Free whether it
 * is clear and setting the object at HeightAt. It must follow BuildObstacles, because Free knows
 * the ruins, rocks and nests just from the _obstacles list filled there. Plants do not add
 * themselves to that list, so they keep clear of obstacles but may grow close to one another. Each
 * kind shares a few meshes built once at the start, and scale, yaw and tint from the random stream
 * make the copies differ.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Battle;

/// <summary>The battle area's plants: trees whose trunks collide, bushes and grass tufts.</summary>
public sealed partial class BattleArea
{
    /// <summary>Pines and leafy trees (trunks collide), bushes and grass tufts.</summary>
    public void BuildVegetation()
    {
        // Three cones, each narrower and turned 0.4 rad further than the one below. They are set
        // closer together than their heights, so the tiers overlap.
        var pineCrown = new MeshBuilder()
            .AddMesh(Mesh.Cone(1.5f, 2.4f, 7), Matrix4x4.CreateTranslation(0f, 0f, 0f))
            .AddMesh(Mesh.Cone(1.15f, 2.1f, 7), Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(0f, 1.2f, 0f))
            .AddMesh(Mesh.Cone(0.8f, 1.7f, 7), Matrix4x4.CreateRotationY(0.8f) * Matrix4x4.CreateTranslation(0f, 2.3f, 0f))
            .Build("Pine crown");
        var leafyCrown = ContentShapes.Stone("Leafy crown", _seed + 21, 0.3f, 8, 6, 1f);
        var bush = ContentShapes.Stone("Bush", _seed + 22, 0.4f, 7, 4);
        var trunkColor = Palette.TreeTrunk;

        var placed = 0;
        // Trees are counted by success and a refused spot is tried again, up to 1500 tries, so a
        // crowded area may end with fewer than 95.
        for (var tries = 0; placed < 95 && tries < 1500; tries++)
        {
            // Most trees stand in the outer belt, a few groves inside.
            var p = placed < 70 ? RandomSpot(48f, 96f) : RandomSpot(14f, 60f);
            if (!Free(p, 5f) || Vector2.Distance(new Vector2(p.X, p.Z), PondCenter) < PondRadius + 2f) continue;
            // The kind comes from a hash of the tree's number and the seed, without a draw from
            // the random stream.
            var pine = Noise.Hash(placed * 31 + _seed) < 0.55f;
            var s = Next(0.85f, 1.5f);
            var tree = _engine.CreateObject("Tree");
            tree.Layer = GameLayers.Scenery;
            tree.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Z) - 0.1f, p.Z);
            tree.Transform.LocalEulerAngles = new Vector3(0f, Next(0f, 360f), 0f);
            tree.Transform.LocalScale = new Vector3(s);
            var trunkHeight = pine ? 1.6f : 2.2f;
            // The tube is centred on its position, so half the trunk's height puts its foot at the
            // tree's origin.
            ContentShapes.Part(tree, "Trunk", _shapes.Tube, new Vector3(0f, trunkHeight / 2f, 0f), new Vector3(0.32f, trunkHeight, 0.32f), trunkColor);
            var g = Next(0.85f, 1.15f);
            if (pine)
                ContentShapes.Part(tree, "Crown", pineCrown, new Vector3(0f, trunkHeight - 0.2f, 0f), Vector3.One, Palette.Shade(Palette.PineNeedles, g));
            else
                ContentShapes.Part(tree, "Crown", leafyCrown, new Vector3(0f, trunkHeight + 1.2f, 0f), new Vector3(2.9f, 3.3f, 2.9f), Palette.Shade(Palette.Leaves, g));
            // The capsule sits on the tree itself and grows with its scale: at s = 1.5 the radius
            // is 0.33 m. It is a little wider than the visible trunk and, at 3 units, taller,
            // reaching into the crown.
            var trunk = tree.AddComponent<CapsuleCollider>();
            trunk.Radius = 0.22f;
            trunk.Height = 3f;
            trunk.Center = new Vector3(0f, 1.5f, 0f);
            placed++;
        }

        // Sixty tries rather than sixty bushes: a refused spot is skipped. Bushes get no collider
        // here, so they do not block movement.
        for (var i = 0; i < 60; i++)
        {
            var p = RandomSpot(10f, 92f);
            if (!Free(p, 2.5f)) continue;
            var s = Next(0.8f, 1.7f);
            var o = _engine.CreateObject("Bush");
            o.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Z) + 0.15f * s, p.Z);
            o.Transform.LocalEulerAngles = new Vector3(0f, Next(0f, 360f), 0f);
            o.Transform.LocalScale = new Vector3(s * 1.3f, s * 0.9f, s * 1.2f);
            var g = Next(0.85f, 1.15f);
            MeshRenderer.AddTo(o, bush, Palette.Shade(Palette.Bush, g));
        }

        var tuft = new MeshBuilder();
        for (var i = 0; i < 6; i++)
        {
            // 1.05 rad is about a sixth of a turn, which spreads the six blades around the tuft.
            var a = i * 1.05f;
            // Both leans act before the move, so each blade tilts about its own foot and not about
            // the tuft's centre.
            var lean = Matrix4x4.CreateRotationX(0.25f * MathF.Cos(a * 2f)) * Matrix4x4.CreateRotationZ(0.3f * MathF.Sin(a)) *
                       Matrix4x4.CreateTranslation(MathF.Sin(a) * 0.12f, 0f, MathF.Cos(a) * 0.12f);
            tuft.AddMesh(Mesh.Cone(0.05f, 0.45f + 0.15f * MathF.Sin(a * 3f), 3), lean);
        }
        var tuftMesh = tuft.Build("Grass tuft");
        for (var i = 0; i < 260; i++)
        {
            var p = RandomSpot(2f, 80f);
            // The small clearance lets grass grow near rocks, but Free still adds its 10 m around
            // ruins, so tufts stay 11.2 m from a ruin's centre.
            if (!Free(p, 1.2f)) continue;
            if (Vector2.Distance(new Vector2(p.X, p.Z), PondCenter) < PondRadius) continue;
            var o = _engine.CreateObject("Grass");
            o.Transform.Position = new Vector3(p.X, HeightAt(p.X, p.Z) - 0.03f, p.Z);
            o.Transform.LocalEulerAngles = new Vector3(0f, Next(0f, 360f), 0f);
            o.Transform.LocalScale = new Vector3(Next(0.8f, 1.6f));
            var g = Next(0.85f, 1.2f);
            // With up to 260 tufts, leaving them out of the shadow pass saves drawing each one
            // again.
            MeshRenderer.AddTo(o, tuftMesh, Palette.Shade(Palette.GrassTuft, g)).CastShadows = false;
        }
    }
}
