/*
 * Checks the helpers shared across the game: a random picker that avoids repeats, a fader for UI
 * groups, a pool of reusable objects, tests on animation states and the opening of links. The
 * tests build a small engine, set the components up by hand, step it frame by frame and compare
 * exact results. RandomInt is static and takes no engine, yet it keeps its last pick under the
 * given key in the settings of the test's engine, which is where the tests read and preset it.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Core;

public class RandomPickerTests
{
    [Fact]
    public void SingleValueRange_AlwaysReturnsMin_AndStoresIt()
    {
        using var e = GameTestEngine.Create(out _);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(0, KALDOUtility.RandomInt("one", 0, 0));
            Assert.Equal(0, e.Settings.GetInt("one"));
        }
    }

    /// <summary>
    /// With two values and no repeats, the other value is the only choice left, so the picks
    /// alternate. The second key shows that it is the stored value that counts: a preset 1 gives 0.
    /// </summary>
    [Fact]
    public void RangeZeroToOne_Alternates_StartingWithOneForANewKey()
    {
        using var e = GameTestEngine.Create(out _);
        var seen = Enumerable.Range(0, 6).Select(_ => KALDOUtility.RandomInt("alt", 0, 1)).ToArray();
        Assert.Equal(new[] { 1, 0, 1, 0, 1, 0 }, seen);
        e.Settings.SetInt("alt2", 1);
        Assert.Equal(0, KALDOUtility.RandomInt("alt2", 0, 1));
    }

    /// <summary>
    /// Thirty seeds with twenty further draws each make a chance repeat very likely to show up.
    /// Every result must also be in the settings at once, because the next draw is compared with
    /// it.
    /// </summary>
    [Fact]
    public void FirstCall_SeedsTheStoredValue_AndNeverRepeatsIt()
    {
        for (var seed = 0; seed < 30; seed++)
        {
            using var e = GameTestEngine.Create(out _, seed: seed);
            var last = KALDOUtility.RandomInt("k", 0, 5);
            Assert.InRange(last, 0, 5);
            for (var i = 0; i < 20; i++)
            {
                var next = KALDOUtility.RandomInt("k", 0, 5);
                Assert.NotEqual(last, next);
                Assert.Equal(next, e.Settings.GetInt("k"));
                last = next;
            }
        }
    }

    [Fact]
    public void StoredMaxMinusOne_RepeatedDraw_GivesMax_StoredMax_IsNeverMatched()
    {
        // With range 3..4 every draw is 3: a stored 3 is hit and bumped to 4 (= max); a stored 4 is never drawn.
        using var e = GameTestEngine.Create(out _);
        e.Settings.SetInt("k", 3);
        Assert.Equal(4, KALDOUtility.RandomInt("k", 3, 4));
        Assert.Equal(3, KALDOUtility.RandomInt("k", 3, 4));
    }

    /// <summary>
    /// A maximum of -1 is what Length - 1 gives for an empty array. The 0 that comes back is the
    /// minimum, not an index that such an array could use.
    /// </summary>
    [Fact]
    public void EmptyArray_MaxBelowMin_ReturnsMinWithoutThrowing()
    {
        using var e = GameTestEngine.Create(out _);
        Assert.Equal(0, KALDOUtility.RandomInt("empty", 0, -1));
        Assert.Equal(0, KALDOUtility.RandomInt("empty", 0, -1));
    }
}

public class FaderTests : OwnsEngines
{
    /// <summary>
    /// Builds a panel whose fader heads for alpha 0 when fade is true and for 1 when it is false.
    /// Own hands the engine to the base class, so the tests do not dispose it themselves.
    /// </summary>
    private (GameEngine, FrameStepper, Fader, UiGroup) Make(float alpha, bool fade, float timer, float dt = 1f / 60f)
    {
        var e = Own(GameTestEngine.Create(out var run, dt));
        var o = e.CreateObject("panel");
        var g = o.AddComponent<UiGroup>();
        g.Alpha = alpha;
        var f = o.AddComponent<Fader>();
        f.Fade = fade;
        f.FadeTimer = timer;
        return (e, run, f, g);
    }

    /// <summary>
    /// The fraction is FadeTimer times the frame time: 2 × 1/60 = 1/30 of the gap, which from 0
    /// towards 1 gives 1/30. When the fade turns, the group stops taking input in the next frame
    /// although it is still partly visible.
    /// </summary>
    [Fact]
    public void Alpha_ClosesTheSameFractionOfTheGapEachFrame_FlagsFollowAtOnce()
    {
        var (_, run, f, g) = Make(0f, false, 2f);
        run.Step();
        Assert.Equal(1f / 30f, g.Alpha, 5);
        Assert.True(g.Interactable);
        f.Fade = true;
        run.Step();
        Assert.False(g.Interactable);
        Assert.False(g.BlocksRaycasts);
        Assert.True(g.Alpha > 0f);
    }

    [Theory]
    [InlineData(0f, 1f / 60f, 0.5f, 1f)]   // FadeTimer 0: alpha never moves
    [InlineData(60f, 1f / 60f, 1f, 1f)]   // factor exactly 1: jumps to the target
    [InlineData(2f, 1f / 60f, 0.5f, 0f)]  // time scale 0: alpha stands still
    public void Alpha_EdgeCases(float timer, float dt, float expectedAlpha, float timeScale)
    {
        var (e, run, _, g) = Make(0.5f, false, timer, dt);
        // This row starts from 0, so reaching 1 shows that the whole gap is closed in one frame.
        if (timer == 60f) g.Alpha = 0f;
        e.Time.TimeScale = timeScale;
        run.Step();
        Assert.Equal(expectedAlpha, g.Alpha, 5);
        // Holds in every row, so the flags are set even when alpha does not move.
        Assert.True(g.Interactable);
    }

    [Fact]
    public void ToggleTwice_LeavesTheFadeAsItWas_InactiveObjectWaits()
    {
        var (_, run, f, g) = Make(1f, false, 2f);
        f.FadeToggle();
        f.FadeToggle();
        run.Step();
        Assert.Equal(1f, g.Alpha, 5);
        // An inactive fader accepts the new direction but does not act on it: ten frames leave
        // alpha at 1, and fading begins once the object is active again.
        f.Object.SetActive(false);
        f.FadeBool(true);
        run.Step(10);
        Assert.Equal(1f, g.Alpha, 5);
        f.Object.SetActive(true);
        run.Step();
        Assert.True(g.Alpha < 1f);
    }
}

public class InstancePoolTests : OwnsEngines
{
    /// <summary>
    /// Records where the object stood when it was enabled, which reveals whether the pool moves a
    /// copy before or after switching it on.
    /// </summary>
    private sealed class EnableCounter : Component
    {
        public int Enables;
        public Vector3 PlaceAtEnable;
        protected override void OnEnabled() { Enables++; PlaceAtEnable = Transform.Position; }
    }

    private (GameEngine, FrameStepper, InstancePoolingSystem) Make(int count)
    {
        var e = Own(GameTestEngine.Create(out var run));
        var shell = new ObjectTemplate("shell", en => { var o = en.CreateObject("shell"); o.AddComponent<EnableCounter>(); return o; });
        var pool = e.CreateObject("pool").AddComponent<InstancePoolingSystem>();
        pool.InstanceObject = shell;
        pool.poolCount = count;
        // The pool fills itself during this first frame, so its template and count have to be set
        // beforehand.
        run.Step();
        return (e, run, pool);
    }

    /// <summary>
    /// The index moves on before a copy is handed out, so a pool of three starts with copy 1 and
    /// reaches copy 0 on the third request.
    /// </summary>
    [Fact]
    public void HandsOutInTheCycle_OneTwoZeroOne()
    {
        var (_, _, pool) = Make(3);
        Assert.All(pool.instancedObjectList, o => Assert.False(o.ActiveSelf));
        var got = Enumerable.Range(0, 4).Select(_ => pool.instancedObjectList.IndexOf(pool.PoolInstantiate(Vector3.Zero, Quaternion.Identity, null)!)).ToArray();
        Assert.Equal(new[] { 1, 2, 0, 1 }, got);
    }

    /// <summary>
    /// With a single copy, the second request must take back the one in use. It is switched off and
    /// on again at (1, 0, 0) and only then moved to (5, 0, 0), so code in OnEnabled sees the old
    /// position.
    /// </summary>
    [Fact]
    public void CopyInUse_IsRestartedAtItsOldPlace_ThenMoved()
    {
        var (_, _, pool) = Make(1);
        var first = pool.PoolInstantiate(new Vector3(1, 0, 0), Quaternion.Identity, null)!;
        var counter = first.GetComponent<EnableCounter>()!;
        var before = counter.Enables;
        var again = pool.PoolInstantiate(new Vector3(5, 0, 0), Quaternion.Identity, null)!;
        Assert.Same(first, again);
        Assert.Equal(before + 1, counter.Enables);
        Assert.Equal(new Vector3(1, 0, 0), counter.PlaceAtEnable);
        Assert.Equal(new Vector3(5, 0, 0), again.Transform.Position);
        Assert.Null(again.Transform.Parent);
    }

    /// <summary>
    /// A reused body must not carry its old motion along. After 25 steps of 0.02 s, half a second,
    /// the case is falling faster than 3. The second impulse is 0.06 on a mass of 0.03, so the
    /// speed must be exactly 2 upwards, with nothing left of the fall or of the first sideways
    /// push.
    /// </summary>
    [Fact]
    public void CaseHandedOutAgainWhileFalling_StartsAtRestBeforeItsImpulse()
    {
        using var e = GameTestEngine.Create(out var run, 0.02f);
        var shell = new ObjectTemplate("case", en =>
        {
            var o = en.CreateObject("case");
            o.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.04f, 0.08f);
            o.AddComponent<RigidBody>().Mass = 0.03f;
            return o;
        });
        var pool = e.CreateObject("pool").AddComponent<InstancePoolingSystem>();
        pool.InstanceObject = shell;
        pool.poolCount = 1;
        run.Step();

        var copy = pool.PoolInstantiate(new Vector3(0f, 50f, 0f), Quaternion.Identity, null)!;
        var body = copy.GetComponent<RigidBody>()!;
        body.AddForce(new Vector3(0.03f, 0f, 0f), ForceMode.Impulse);
        run.Step(25);
        Assert.True(body.Velocity.Y < -3f, "the first case should be falling fast");

        var again = pool.PoolInstantiate(new Vector3(0f, 50f, 0f), Quaternion.Identity, null)!;
        Assert.Same(copy, again);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        body.AddForce(new Vector3(0f, 0.06f, 0f), ForceMode.Impulse);
        Assert.Equal(2f, body.Velocity.Y, 3);
        Assert.Equal(0f, body.Velocity.X, 3);
    }

    [Fact]
    public void SecondSetUp_LeavesOldCopiesInTheScene_EmptyPoolReturnsNone()
    {
        var (e, run, pool) = Make(2);
        // Copied into a list of its own, so that setting up again cannot change what is compared.
        var old = pool.instancedObjectList.ToList();
        pool.SetUpPool();
        Assert.All(old, o => Assert.True(o.Exists));
        Assert.Empty(old.Intersect(pool.instancedObjectList));
        Assert.Equal(2, pool.instancedObjectList.Count);

        var (_, _, empty) = Make(0);
        // A pool without copies gives null, so callers have to allow for that.
        Assert.Null(empty.PoolInstantiate(Vector3.Zero, Quaternion.Identity, null));
    }
}

/// <summary>
/// During a cross-fade both the state being left and the one being entered count as playing. The
/// fade lasts 0.5 s, ten frames of 0.05 s: after one frame both names match, and after twenty more
/// only "Run" does.
/// </summary>
public class AnimationStateTestTests
{
    [Fact]
    public void NameAndTag_AreTrueDuringACrossFadeIntoTheState_BeforeItIsCurrent()
    {
        using var e = GameTestEngine.Create(out var run, 0.05f);
        var body = e.CreateObject("body");
        e.CreateObject("Hips", body.Transform);
        var anim = body.AddComponent<AnimationController>();
        var clip = new AnimationClip("pose", 1f).Key(HumanBone.Hips, 0f, Vector3.Zero).Key(HumanBone.Hips, 1f, new Vector3(0, 90, 0));
        var layer = anim.AddLayer("Base");
        layer.AddState("Idle", clip);
        layer.AddState("Run", clip).Tag = "Stop";
        run.Step();
        Assert.True(KALDOUtility.AnimationName(anim, 0, "Idle"));
        Assert.False(KALDOUtility.AnimationName(anim, 0, "Run"));
        anim.CrossFade("Run", 0.5f);
        run.Step();
        Assert.True(anim.IsInTransition(0));
        Assert.Equal("Idle", anim.GetCurrentStateInfo(0).Name);
        Assert.True(KALDOUtility.AnimationName(anim, 0, "Run"));
        Assert.True(KALDOUtility.AnimationName(anim, 0, "Idle"));
        Assert.True(KALDOUtility.AnimationTag(anim, 0, "Stop"));
        run.Step(20);
        Assert.False(KALDOUtility.AnimationName(anim, 0, "Idle"));
        Assert.True(KALDOUtility.AnimationTag(anim, 0, "Stop"));
    }
}

public class OpenUrlTests
{
    /// <summary>
    /// Takes the place of the platform's opener, so the test collects the addresses and no browser
    /// starts.
    /// </summary>
    private sealed class Captured : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    /// <summary>
    /// The static call and the instance method used by buttons follow the same rule: web and mail
    /// addresses reach the opener, while the file and script ones do not. Two of the four calls
    /// therefore arrive, and the refusal of the file address is logged.
    /// </summary>
    [Fact]
    public void OpenURL_AndTheButtonForm_HandWebAddressesOver_AndRefuseOtherSchemes()
    {
        using var e = GameTestEngine.Create(out _);
        var opener = new Captured();
        e.Platform.UrlOpener = opener;
        var utility = e.CreateObject("links").AddComponent<KALDOUtility>();
        KALDOUtility.OpenURL("https://example.com/corvane");
        utility.OpenURLEvent("mailto:team@example.com");
        KALDOUtility.OpenURL("file:///etc/passwd");
        utility.OpenURLEvent("javascript:alert(1)");
        Assert.Equal(2, opener.Opened.Count);
        Assert.StartsWith("https://example.com/corvane", opener.Opened[0]);
        Assert.StartsWith("mailto:team@example.com", opener.Opened[1]);
        Assert.True(e.Log.Contains("file"));
    }
}
