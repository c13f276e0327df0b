/*
 * Checks a triangle-mesh collider against rays and a walking character. Hill builds a sloped grid
 * on the floor layer, and one engine step brings it into the physics world before anything queries
 * it. The test then casts rays at the slope from both sides and walks a mover up it.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class MeshColliderTests
{
    // A 20 × 20 m grid whose height rises 0.25 m per metre along +X, wound to face up.
    private static MeshCollider Hill(GameEngine e)
    {
        const int n = 10;
        var verts = new List<Vector3>();
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++)
                verts.Add(new Vector3(x * 2f - 10f, (x * 2f - 10f) * 0.25f, z * 2f - 10f));
        var idx = new List<int>();
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var a = z * (n + 1) + x;
                var b = a + 1;
                var c = a + n + 1;
                var d = c + 1;
                // Both triangles have normals along Z × X = +Y. The order matters because the test
                // expects a hit from above and none from below.
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        var o = e.CreateObject("terrain");
        o.Layer = TestLayers.Floor;
        var mesh = o.AddComponent<MeshCollider>();
        mesh.SetMesh(verts.ToArray(), idx.ToArray());
        return mesh;
    }

    [Fact]
    public void Mesh_IsHitFromAbove_AndCarriesTheMoverUpItsSlope()
    {
        using var e = PhysicsScene.Create(out var run);
        Hill(e);
        run.Step();
        Assert.True(e.Physics.Raycast(new Vector3(4.3f, 10f, 1.7f), -Vector3.UnitY, out var hit, 20f, LayerMask.Everything));
        // The surface at x = 4.3 is 1.075 high, so the ray travels 8.925 m.
        Assert.Equal(10f - 4.3f * 0.25f, hit.Distance, 2);
        Assert.True(hit.Normal.Y > 0.95f);
        Assert.False(e.Physics.Raycast(new Vector3(4.3f, -10f, 1.7f), Vector3.UnitY, out _, 20f, LayerMask.Everything));

        var mover = PhysicsScene.Mover(e, new Vector3(-5f, 0f, 0.3f));
        // The mover starts 1.25 m above the slope. Sixty moves of 0.1 m bring it to about x = 1,
        // while the 0.2 m downward part lands it and keeps it grounded.
        for (var i = 0; i < 60; i++)
        {
            run.Step();
            mover.Move(new Vector3(0.1f, -0.2f, 0f));
        }
        var p = mover.Transform.Position;
        Assert.True(mover.IsGrounded);
        Assert.InRange(p.X, 0.5f, 1.1f);
        Assert.InRange(p.Y, p.X * 0.25f - 0.05f, p.X * 0.25f + 0.3f);
    }
}
