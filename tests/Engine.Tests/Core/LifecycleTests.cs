/*
 * Pins down the order in which the engine calls component hooks, and when creating, activating,
 * disabling and destroying take effect. Many tests attach Recorder components that write
 * "label:hook" entries to a shared journal, step the engine frame by frame and compare the
 * journal. Enabled hooks run at once on activation, while start waits for the next frame; within a
 * frame come starts, updates, late updates and then the removal of destroyed objects. The last two
 * tests cover templates and the order of searches.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_RunInCreationOrder_StartBeforeFirstUpdate()
    {
        using var e = TestEngine.Create(out var run);
        var j = new List<string>();
        var a = e.CreateObject("a").AddComponent(new Recorder { Journal = j, Label = "a" });
        var b = e.CreateObject("b").AddComponent(new Recorder { Journal = j, Label = "b" });
        run.Step();
        // Each phase finishes for all components before the next begins: b starts before a
        // updates.
        Assert.Equal(new[] { "a:enabled", "b:enabled", "a:start", "b:start", "a:update", "b:update", "a:late", "b:late" }, j);
    }

    [Fact]
    public void ObjectCreatedDuringStart_StartsAndUpdatesInSameFrame_CreatedDuringUpdate_WaitsForNextFrame()
    {
        using var e = TestEngine.Create(out var run);
        var j = new List<string>();
        e.CreateObject("a").AddComponent(new Recorder
        {
            Journal = j,
            Label = "a",
            OnStart = r => r.Engine.CreateObject("s").AddComponent(new Recorder { Journal = j, Label = "s" }),
            OnUpdate = r => { if (r.Time.FrameCount == 1) r.Engine.CreateObject("u").AddComponent(new Recorder { Journal = j, Label = "u" }); },
        });
        run.Step();
        Assert.Contains("s:update", j);
        Assert.DoesNotContain("u:start", j);
        Assert.DoesNotContain("u:update", j);
        j.Clear();
        run.Step();
        // "u" was created during the first frame's updates, so its start opens the second frame,
        // ahead of every update. Updates then follow creation order, which puts "s" before "u".
        Assert.Equal(new[] { "u:start", "a:update", "s:update", "u:update" }, j.Where(x => !x.EndsWith(":late")));
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_AndExistsTurnsFalse()
    {
        using var e = TestEngine.Create(out var run);
        var j = new List<string>();
        var victim = e.CreateObject("v");
        var child = e.CreateObject("c", victim.Transform);
        var vr = victim.AddComponent(new Recorder { Journal = j, Label = "v" });
        // The killer was created after the victim, so the victim has already updated when Destroy
        // is called; its late update is what shows that removal waits.
        e.CreateObject("killer").AddComponent(new Recorder { Journal = j, Label = "k", OnUpdate = r => r.Engine.Destroy(victim) });
        run.Step();
        Assert.Contains("v:update", j);
        Assert.Contains("v:late", j);
        Assert.False(victim.Exists);
        // The child was never passed to Destroy; it goes with its parent.
        Assert.False(child.Exists);
        Assert.False(vr.Exists);
        Assert.Equal("v:destroyed", j.Last(x => x.StartsWith("v:")));
        j.Clear();
        run.Step();
        Assert.DoesNotContain("v:update", j);
    }

    [Fact]
    public void DestroyAfterDelay_UsesScaledTime()
    {
        // Quarter-second frames add up exactly: 0.75 s after three steps, and the full 1 s delay
        // on the fourth.
        using var e = TestEngine.Create(out var run, 0.25f);
        var o = e.CreateObject("o");
        e.Destroy(o, 1f);
        run.Step(3);
        Assert.True(o.Exists);
        run.Step();
        Assert.False(o.Exists);
    }

    [Fact]
    public void InactiveParent_StopsHooks_ReactivationRunsEnabledThenStart()
    {
        using var e = TestEngine.Create(out var run);
        var j = new List<string>();
        var parent = e.CreateObject("p");
        // Switched off before the child exists, so the child's component is added under an
        // inactive parent and gets no enabled hook yet.
        parent.SetActive(false);
        var child = e.CreateObject("c", parent.Transform);
        child.AddComponent(new Recorder { Journal = j, Label = "c" });
        run.Step(2);
        Assert.Empty(j);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        // No step has run since SetActive, so the enabled hook was called from inside it; start
        // still waits for the frame.
        Assert.Equal(new[] { "c:enabled" }, j);
        run.Step();
        Assert.Equal(new[] { "c:enabled", "c:start", "c:update", "c:late" }, j);
        parent.SetActive(false);
        Assert.Equal("c:disabled", j.Last());
    }

    [Fact]
    public void DisabledComponent_GetsNoUpdates_ButObjectStillExists()
    {
        using var e = TestEngine.Create(out var run);
        var j = new List<string>();
        var r = e.CreateObject("o").AddComponent(new Recorder { Journal = j, Label = "r" });
        run.Step();
        r.Enabled = false;
        // Cleared after disabling, so that the disabled entry is dropped and the next check sees
        // only what the step adds.
        j.Clear();
        run.Step();
        Assert.Empty(j);
        r.Enabled = true;
        run.Step();
        // There is no second "r:start": a component starts once, and enabling it again only
        // resumes its updates.
        Assert.Equal(new[] { "r:enabled", "r:update", "r:late" }, j);
    }

    [Fact]
    public void Template_IsPlacedBeforeEnabledHooksRun()
    {
        using var e = TestEngine.Create(out _);
        System.Numerics.Vector3 seen = default;
        var t = new ObjectTemplate("probe", en =>
        {
            var root = en.CreateObject("probe");
            en.CreateObject("part", root.Transform).Transform.LocalPosition = new(0, 1, 0);
            // The factory sets no position for the root. If the enabled hook ran here, the probe
            // would see the origin instead of the place asked for.
            root.AddComponent(new Probe { Seen = p => seen = p });
            return root;
        });
        var parent = e.CreateObject("parent");
        parent.Transform.Position = new(10, 0, 0);
        var made = e.Instantiate(t, new(1, 2, 3), System.Numerics.Quaternion.Identity, parent.Transform);
        // The parent stands at x = 10 and the probe still sees x = 1, so Instantiate takes a world
        // position, not one relative to the parent.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), seen);
        Assert.Equal(parent.Transform, made.Transform.Parent);
        // The part sits 1 above its root, so its height is 2 + 1 = 3.
        Assert.Equal(new System.Numerics.Vector3(1, 3, 3), made.Transform.GetChild(0).Position);
        Assert.True(made.ActiveInHierarchy);
    }

    [Fact]
    public void FindAll_OfASealedType_FollowsTheObjects_NotWhenEachComponentWasAdded()
    {
        using var e = TestEngine.Create(out var run);
        var a = e.CreateObject("a");
        var b = e.CreateObject("b");
        var c = e.CreateObject("c");
        var hidden = e.CreateObject("hidden");
        var gone = e.CreateObject("gone");
        // Components are added in the order c, a, b, a, unlike the objects, so a search that
        // returned them in the order of adding would fail.
        var c1 = c.AddComponent(new Recorder { Label = "c1" });
        var a1 = a.AddComponent(new Recorder { Label = "a1" });
        b.AddComponent(new Probe());
        var b1 = b.AddComponent(new Recorder { Label = "b1" });
        var a2 = a.AddComponent(new Recorder { Label = "a2" });
        var h1 = hidden.AddComponent(new Recorder { Label = "h1" });
        gone.AddComponent(new Recorder { Label = "g1" });
        hidden.SetActive(false);
        // Takes effect at the end of the next frame, hence the step before searching.
        e.Destroy(gone);
        run.Step();

        var found = new List<Recorder>();
        e.FindAll(found);
        // Objects come in creation order, and components of one object in the order they were
        // added: a1 and a2 stay together although b1 was added between them.
        Assert.Equal(new[] { a1, a2, b1, c1 }, found);
        found.Clear();
        e.FindAll(found, includeInactive: true);
        Assert.Equal(new[] { a1, a2, b1, c1, h1 }, found);
        // The walk over every object (an unsealed type) finds the same, in the same order.
        var walked = new List<Component>();
        e.FindAll(walked, includeInactive: true);
        // The wider search also returns the Probe on b, so it is filtered before comparing.
        Assert.Equal(found, walked.OfType<Recorder>());
        Assert.Same(a1, e.FindSingle<Recorder>());
        e.Destroy(a1);
        run.Step();
        // Destroying a component leaves its object and the other components on it alone, so a2 is
        // now first.
        Assert.Same(a2, e.FindSingle<Recorder>());
    }

    private sealed class Probe : Component
    {
        public Action<System.Numerics.Vector3>? Seen;
        protected internal override void OnEnabled() => Seen?.Invoke(Transform.Position);
    }
}
