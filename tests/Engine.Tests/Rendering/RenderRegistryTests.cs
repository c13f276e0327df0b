/*
 * Checks which renderers, effects and lights the engine's render lists hold as components are
 * enabled, disabled, activated or destroyed. Components join and leave through these state
 * changes; enabling and activation show at once, while the tests step the run after a destroy
 * before they look. The lists are read through Items and compared by object name, so that order is
 * tested along with membership.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class RenderRegistryTests
{
    private static string[] Names(RenderList<MeshRenderer> list)
    {
        var names = new List<string>();
        foreach (var r in list.Items) names.Add(r.Object.Name);
        return names.ToArray();
    }

    private static MeshRenderer Solid(GameEngine e, string name, Transform? parent = null) =>
        MeshRenderer.AddTo(e.CreateObject(name, parent), Mesh.Box(Vector3.One), Color.White);

    [Fact]
    public void Renderers_LeaveOnDisableDeactivateAndDestroy_AndTheOthersKeepTheirOrder()
    {
        using var e = TestEngine.Create(out var run);
        var a = Solid(e, "a");
        var b = Solid(e, "b");
        var c = Solid(e, "c");
        var d = Solid(e, "d");
        var meshes = e.Rendering.Meshes;
        Assert.Equal(["a", "b", "c", "d"], Names(meshes));

        b.Enabled = false;
        c.Object.SetActive(false);
        Assert.Equal(["a", "d"], Names(meshes));

        b.Enabled = true;
        // A renderer that is enabled again goes to the end and does not get its old place back.
        Assert.Equal(["a", "d", "b"], Names(meshes));

        // One call destroys the whole object and the other only the renderer component; both must
        // take the renderer off the list.
        e.Destroy(a.Object);
        e.Destroy(d);
        run.Step();
        Assert.Equal(["b"], Names(meshes));
        Assert.False(meshes.Contains(a));

        c.Object.SetActive(true);
        Assert.Equal(["b", "c"], Names(meshes));
    }

    [Fact]
    public void ObjectsUnderAnInactiveParent_AndTemplatesBeingBuilt_AreNotDrawn_UntilActive()
    {
        using var e = TestEngine.Create(out var _);
        var parent = e.CreateObject("parent");
        parent.SetActive(false);
        var child = Solid(e, "child", parent.Transform);
        Assert.Empty(Names(e.Rendering.Meshes));
        parent.SetActive(true);
        Assert.Equal(["child"], Names(e.Rendering.Meshes));

        var template = new ObjectTemplate("spark", en =>
        {
            var root = en.CreateObject("spark");
            // The checks run inside the builder, where even an added effect must stay unlisted.
            // Only the instance made from the template below is counted.
            Assert.Equal(0, en.Rendering.Particles.Count);
            root.AddComponent<ParticleEffect>();
            Assert.Equal(0, en.Rendering.Particles.Count);
            return root;
        });
        var made = e.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(1, e.Rendering.Particles.Count);
        Assert.Same(made.GetComponent<ParticleEffect>(), e.Rendering.Particles.Items[0]);
        Assert.True(child.Exists);
    }

    [Fact]
    public void EachKindJoinsItsOwnList_AndTheFirstEnabledLightingLightsTheScene()
    {
        using var e = TestEngine.Create(out var run);
        var o = e.CreateObject("fx");
        o.AddComponent<LineRenderer>();
        var trail = e.CreateObject("trail").AddComponent<TrailEffect>();
        var first = e.CreateObject("sun").AddComponent<SceneLighting>();
        var second = e.CreateObject("moon").AddComponent<SceneLighting>();
        Assert.Equal(1, e.Rendering.Lines.Count);
        Assert.Equal(1, e.Rendering.Trails.Count);
        // Both lights are enabled, so creation order decides. Disabling the component or
        // deactivating its object passes the role on, and with none left the result is null.
        Assert.Same(first, SceneLighting.Find(e));

        first.Enabled = false;
        Assert.Same(second, SceneLighting.Find(e));
        second.Object.SetActive(false);
        Assert.Null(SceneLighting.Find(e));

        e.Destroy(trail.Object);
        run.Step();
        Assert.Equal(0, e.Rendering.Trails.Count);
    }

    [Fact]
    public void RemovingWhileReading_DoesNotMoveTheListBeingRead()
    {
        using var e = TestEngine.Create(out var _);
        var all = new[] { Solid(e, "a"), Solid(e, "b"), Solid(e, "c") };
        var seen = new List<string>();
        foreach (var r in e.Rendering.Meshes.Items)
        {
            seen.Add(r.Object.Name);
            // Disabling "b" while the loop is at "a" must not disturb the loop, which still visits
            // all three. Only the next reading shows the list without it.
            if (r == all[0]) all[1].Enabled = false;
        }
        Assert.Equal(["a", "b", "c"], seen);
        Assert.Equal(["a", "c"], Names(e.Rendering.Meshes));
    }

    [Fact]
    public void DestroyedRenderers_AreLetGo_EvenWhenNothingReadsTheLists()
    {
        using var e = TestEngine.Create(out var run);
        // Only weak references come back, so this method holds nothing that would keep the
        // renderers alive.
        var gone = MakeAndDestroy(e, 200);
        run.Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.All(gone, w => Assert.False(w.TryGetTarget(out _)));
        // The count is read after the collection, so reading the list cannot be what released the
        // renderers.
        Assert.Equal(0, e.Rendering.Meshes.Count);
    }

    /// <summary>
    /// Inlining is forbidden so that the strong references in the loop's locals end with this
    /// method's frame; merged into the caller, they could survive until the collection and fail the
    /// test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference<MeshRenderer>> MakeAndDestroy(GameEngine e, int count)
    {
        var refs = new List<WeakReference<MeshRenderer>>();
        for (var i = 0; i < count; i++)
        {
            var r = Solid(e, "shortlived" + i);
            refs.Add(new WeakReference<MeshRenderer>(r));
            e.Destroy(r.Object);
        }
        return refs;
    }
}
