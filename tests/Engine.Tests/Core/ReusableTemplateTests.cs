/*
 * Checks how a reusable ObjectTemplate recycles destroyed copies: when a copy may be handed out
 * again, what state it comes back in, and which copies are refused. SparkTemplate builds a small
 * tree whose Spark parts remember their designer value through ResetForReuse and can write their
 * hooks to a journal. The tests instantiate, destroy and step frames in a fixed order, then
 * compare object identity, state and WaitingCopies. The number of steps between Destroy and
 * Instantiate matters, since a copy has to sit out some frames before it is taken again.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class ReusableTemplateTests
{
    /// <summary>A part of a reusable template: a designer value it puts back, and the hooks it saw.</summary>
    private sealed class Spark : Component
    {
        public int Charge;
        public List<string>? Journal;
        public string Label = "";
        private int _builtCharge;

        /// <summary>
        /// With a null Journal the argument is not evaluated either, so no string is built; the
        /// allocation test depends on that.
        /// </summary>
        protected internal override void Start() => Journal?.Add(Label + ":start");

        protected internal override void Update() => Journal?.Add(Label + ":update");

        /// <summary>
        /// The first build stores Charge as the template set it, and later calls write it back over
        /// whatever play left there. Returning true reports that this part can be reused.
        /// </summary>
        protected internal override bool ResetForReuse(bool firstBuild)
        {
            if (firstBuild) _builtCharge = Charge;
            else Charge = _builtCharge;
            return true;
        }
    }

    /// <summary>A part that cannot be put back.</summary>
    private sealed class Stubborn : Component;

    /// <summary>
    /// Tip is created before Tail, so they are children 0 and 1, and the tests index them that way.
    /// Just the root Spark gets the journal, which keeps the two child Sparks out of the recorded
    /// order.
    /// </summary>
    private static ObjectTemplate SparkTemplate(List<string>? journal, string label = "spark") => new("spark", e =>
    {
        var root = e.CreateObject("Spark");
        root.Layer = TestLayers.Effect;
        root.Transform.LocalScale = new Vector3(0.5f);
        root.AddComponent(new Spark { Charge = 3, Journal = journal, Label = label });
        var tip = root.CreateChild("Tip");
        tip.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        tip.AddComponent(new Spark { Charge = 7 });
        root.CreateChild("Tail").AddComponent(new Spark());
        return root;
    }, reusable: true);

    [Fact]
    public void DestroyedCopy_ComesBackAsBuilt_AtTheEndOfCreationOrder_AndStartsAgain()
    {
        using var e = TestEngine.Create(out var run);
        var j = new List<string>();
        var t = SparkTemplate(j);
        var first = e.Instantiate(t, new Vector3(1f, 0f, 0f), Quaternion.Identity);
        // Created after the first copy, so it follows it in creation order until that copy is
        // reused.
        var plain = e.CreateObject("plain").AddComponent(new Spark { Journal = j, Label = "plain" });
        run.Step();

        // What play does to a copy: values change, a part and a component go early, one is added, the pose moves.
        var spark = first.GetComponent<Spark>()!;
        spark.Charge = 99;
        first.Name = "renamed";
        first.Layer = 0;
        first.Transform.LocalScale = Vector3.One;
        var tip = first.Transform.GetChild(0);
        tip.LocalPosition = new Vector3(5f, 5f, 5f);
        e.Destroy(tip.Object.GetComponent<Spark>()!);
        e.Destroy(first.Transform.GetChild(1).Object);
        // Stubborn is added during play and not by the template, so it must be dropped on reuse
        // without stopping the copy from being reused.
        first.AddComponent<Stubborn>();
        run.Step();
        e.Destroy(first);
        // Three steps are the least that free the copy: the first destroys it at its end, and two
        // more frames must begin after that.
        for (var i = 0; i < 3; i++) run.Step();
        j.Clear();

        var again = e.Instantiate(t, new Vector3(0f, 0f, 4f), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.True(again.Exists && again.ActiveInHierarchy);
        Assert.Equal(("Spark", TestLayers.Effect), (again.Name, again.Layer));
        Assert.Equal(new Vector3(0f, 0f, 4f), again.Transform.Position);
        Assert.Equal(new Vector3(0.5f), again.Transform.LocalScale);
        Assert.Equal(3, again.GetComponent<Spark>()!.Charge);
        Assert.Null(again.GetComponent<Stubborn>());
        Assert.Equal(new[] { "Tip", "Tail" }, new[] { again.Transform.GetChild(0).Name, again.Transform.GetChild(1).Name });
        Assert.Equal(new Vector3(0f, 1f, 0f), again.Transform.GetChild(0).LocalPosition);
        Assert.Equal(7, again.Transform.GetChild(0).Object.GetComponent<Spark>()!.Charge);
        Assert.True(again.Transform.GetChild(1).Object.GetComponent<Spark>()!.Exists);
        // It now comes after the plain object, as a new copy would.
        Assert.True(e.Objects.ToList().IndexOf(plain.Object) < e.Objects.ToList().IndexOf(again));
        run.Step();
        // Start hooks come before the frame's updates. The plain object logs no start because it
        // started earlier, and its update now precedes the reused copy's.
        Assert.Equal(new[] { "spark:start", "plain:update", "spark:update" }, j);
    }

    [Fact]
    public void CopyIsTakenOnceTwoFramesBeganAfterItWent_ACopyThatCannotBeReset_IsNeverTaken()
    {
        using var e = TestEngine.Create(out var run);
        var t = SparkTemplate(null);
        var first = e.Instantiate(t);
        e.Destroy(first);
        run.Step();
        // Destroyed at the end of the frame just run; the next frame is the first after it.
        run.Step();
        var early = e.Instantiate(t);
        Assert.NotSame(first, early);
        run.Step();
        // The third step began the second frame after the destruction, so the first copy is now
        // old enough.
        Assert.Same(first, e.Instantiate(t));

        var stubborn = new ObjectTemplate("stubborn", en =>
        {
            var o = en.CreateObject("S");
            o.AddComponent<Stubborn>();
            return o;
        }, reusable: true);
        var s = e.Instantiate(stubborn);
        e.Destroy(s);
        for (var i = 0; i < 3; i++) run.Step();
        Assert.NotSame(s, e.Instantiate(stubborn));
        // A copy holding a part that cannot be reset is not kept waiting, even after the same
        // three steps that freed the Spark copy.
        Assert.Equal(0, stubborn.WaitingCopies);
    }

    [Fact]
    public void PreparedCopies_AreHandedOut_AndACycleOfUseAllocatesNothing()
    {
        using var e = TestEngine.Create(out var run);
        var t = SparkTemplate(null);
        e.PrepareCopies(t, 2);
        Assert.Equal(2, t.WaitingCopies);
        // Made ready in the middle of a frame, a copy is handed out once the frame's end has tidied the engine's lists.
        var built = e.Instantiate(t);
        // The two prepared copies are not ready yet, so this call built a third and left the count
        // alone.
        Assert.Equal(2, t.WaitingCopies);
        e.Destroy(built);
        run.Step();
        var a = e.Instantiate(t, Vector3.One, Quaternion.Identity);
        Assert.NotSame(built, a);
        // The destroyed third copy already counts as waiting though it is too recent to be taken:
        // 2 prepared + 1 returned - 1 handed out = 2.
        Assert.Equal(2, t.WaitingCopies);
        Assert.True(a.ActiveInHierarchy);
        e.Destroy(a);
        for (var i = 0; i < 4; i++) run.Step();

        void Cycle()
        {
            var o = e.Instantiate(t, Vector3.One, Quaternion.Identity);
            run.Step();
            e.Destroy(o);
            run.Step();
            run.Step();
        }
        // One cycle runs before the measurement so that first-use allocations fall outside it.
        Cycle();
        Assert.Equal(0, Allocations.LeastOf(Cycle));
        // Two prepared copies and the one built early are all back, so the cycles created no
        // further copy.
        Assert.Equal(3, t.WaitingCopies);
    }
}
