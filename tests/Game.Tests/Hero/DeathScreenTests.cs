/*
 * Checks the timing and the state changes of the hero's death and respawn on a small fixture
 * instead of a full scene. DyingHero adds panels, texts, a camera and two filters to HeroFixture
 * and hands them to the player, who switches them as he dies. A test steps once to start the hero,
 * brings on the death with TakeDamage or WastedScreen, and steps again, because the set-up of the
 * death happens in the next frame. Times are in real seconds, even while the world is slowed.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests.Hero;

/// <summary>The hero fixture with the death screen's HUD pieces and a camera rig carrying the two screen filters.</summary>
internal sealed class DyingHero : IDisposable
{
    public readonly HeroFixture F;
    public readonly MyCamera Camera;
    public readonly GrayscaleFilter Gray;
    public readonly BrightnessFilter Bright;
    public readonly SceneObject Panel, Buttons, Minimap;
    public readonly UiText Reason;
    public readonly UiImage Bar;
    public readonly UiGroup Overlay;

    public DyingHero()
    {
        F = new HeroFixture();
        var e = F.Engine;
        var rig = e.CreateObject("CameraRig");
        // The constructor leaves the rig inactive. The tests read flags and values that are set on
        // its components from outside, such as Camera.Enabled and the brightness.
        rig.SetActive(false);
        Camera = rig.AddComponent(new MyCamera { target = F.Player });
        var camAnim = rig.AddComponent<AnimationController>();
        var layer = camAnim.AddLayer("Base");
        layer.AddState("CamIdle");
        layer.AddState("Wasted");
        // Starts as Unscaled so that the change to Scaled on death can be seen.
        camAnim.UpdateMode = AnimationUpdateMode.Unscaled;
        Camera.anim = camAnim;
        var lens = e.CreateObject("Lens", rig.Transform);
        // Both filters start off, as the panels start hidden and the overlay at alpha 0, so that a
        // test can tell when the death screen turns them on.
        Gray = lens.AddComponent(new GrayscaleFilter { Enabled = false });
        Bright = lens.AddComponent(new BrightnessFilter { Enabled = false });

        Panel = e.CreateObject("Panel");
        Panel.SetActive(false);
        Buttons = e.CreateObject("Buttons");
        Buttons.SetActive(false);
        Minimap = e.CreateObject("Minimap");
        Reason = e.CreateObject("Reason").AddComponent<UiText>();
        Bar = e.CreateObject("Bar").AddComponent<UiImage>();
        Overlay = e.CreateObject("Overlay").AddComponent(new UiGroup { Alpha = 0f });

        // The pieces are handed over before the first step, so the hero has them from his first
        // frame.
        var p = F.Player;
        p.camControl = Camera;
        p.missionFailedWS = Panel;
        p.wastedButtons = Buttons;
        p.minimap = Minimap;
        p.missionFailedInfo = Reason;
        p.healthBar = Bar;
        p.effectWS = Overlay;
    }

    public MyPlayer Player => F.Player;
    public GameEngine Engine => F.Engine;
    public FrameStepper Run => F.Run;

    public void Dispose() => F.Engine.Dispose();
}

public class DeathScreenTests
{
    /// <summary>
    /// Ten points a second take 10/60 from the health in a frame, so 100 points last 600 frames, or
    /// 10 seconds. Zero health does not kill yet, so death comes a frame or so later, which is why
    /// the range begins at 10 and ends at 10.1.
    /// </summary>
    [Fact]
    public void BeamOfTenPerSecond_KillsAfterJustOverTenSeconds_AndTheBarFollows()
    {
        using var h = new DyingHero();
        h.Run.Step();
        var frames = 0;
        // The limit of 2000 frames, about 33 seconds, ends the loop if the hero never dies; the
        // range check then fails instead of the test hanging.
        while (!h.Player.isDead && frames < 2000)
        {
            h.Player.TakeDamage(10f);
            h.Run.Step();
            frames++;
            if (!h.Player.isDead) Assert.Equal(h.Player.health / 100f, h.Bar.FillAmount, 4);
        }
        var seconds = frames / 60f;
        Assert.InRange(seconds, 10f, 10.1f);
        // The hit that kills takes the health below zero, yet it has to read exactly 0.
        Assert.Equal(0f, h.Player.health);
        Assert.Equal(MyPlayer.VaporizedReason, h.Reason.Text);
        Assert.True(h.Player.wasted);
    }

    [Fact]
    public void HealthOfExactlyZero_DoesNotKill()
    {
        using var h = new DyingHero();
        h.Run.Step();
        // Just what one frame of ten points a second takes, so a single hit brings the health to
        // zero and not below.
        h.Player.health = 1f / 60f * 10f;
        h.Player.TakeDamage(10f);
        Assert.Equal(0f, h.Player.health, 5);
        Assert.False(h.Player.wasted);
    }

    [Fact]
    public void WastedScreen_LeavesHealth_AndTheNextFrameSetsUpTheDeath()
    {
        using var h = new DyingHero();
        h.Run.Step();
        h.Player.WastedScreen("The aliens took over the Earth.");
        Assert.Equal(100f, h.Player.health);
        // WastedScreen only asks for the death; isDead, the reason text and the camera change in
        // the next step.
        Assert.False(h.Player.isDead);
        h.Run.Step();
        Assert.True(h.Player.isDead);
        Assert.Equal("The aliens took over the Earth.", h.Reason.Text);
        Assert.False(h.Camera.Enabled);
        Assert.False(h.Minimap.ActiveSelf);
        Assert.Equal(AnimationUpdateMode.Scaled, h.Camera.anim!.UpdateMode);
    }

    [Fact]
    public void DeathScreen_SlowsTheWorld_ShowsThePanelAtTwoSeconds_AndTheButtonsAtSeven()
    {
        using var h = new DyingHero();
        h.Run.Step();
        h.Player.WastedScreen("x");
        h.Run.Step();
        // 0.75 / 0.55 of real time brings the time scale from 1 to 0.25.
        h.Run.StepSeconds(1.3f);
        // The scale falls by 0.55 a second: after 1.3 seconds it is about 0.285, still on its way.
        // After 1.4 it would be 0.23, so the exact 0.25 below shows that it stops at its floor.
        Assert.True(h.Engine.Time.TimeScale > 0.25f);
        h.Run.StepSeconds(0.1f);
        Assert.Equal(0.25f, h.Engine.Time.TimeScale, 4);

        // The waits add up around each limit: the panel is still hidden at 1.95 seconds and shown
        // at 2.05, and the buttons are still hidden at 6.95 and shown at 7.1. A changed wait
        // shifts all the later ones.
        h.Run.StepSeconds(0.55f);
        Assert.False(h.Panel.ActiveSelf);
        h.Run.StepSeconds(0.1f);
        Assert.True(h.Panel.ActiveSelf);
        Assert.True(h.Gray.Enabled && h.Bright.Enabled);
        Assert.True(h.Bright.Brightness > 1.1f);

        h.Run.StepSeconds(4.9f);
        Assert.False(h.Buttons.ActiveSelf);
        h.Run.StepSeconds(0.15f);
        Assert.True(h.Buttons.ActiveSelf);
        Assert.True(h.Player.s1!.IsRunning && h.Player.s2!.IsRunning);
        Assert.True(h.Overlay.Alpha > 0.99f);
    }

    /// <summary>
    /// On the desktop both choices have the same result: everything the death switched is put back,
    /// time runs at full speed, and the health is 50, so the bar is half full.
    /// </summary>
    [Theory]
    [InlineData("Respawn")]
    [InlineData("Retry")]
    public void EitherButton_OnTheDesktop_RespawnsOnTheSpotWithFiftyHitPoints(string button)
    {
        using var h = new DyingHero();
        h.Run.Step();
        var at = h.Player.Transform.Position;
        h.Player.WastedScreen("x");
        h.Run.StepSeconds(7.2f);
        h.F.Input.Tap(button);
        h.Run.Step(3);
        Assert.False(h.Player.isDead);
        Assert.False(h.Player.wasted);
        Assert.Equal(50f, h.Player.health);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.False(h.Buttons.ActiveSelf);
        Assert.False(h.Panel.ActiveSelf);
        Assert.True(h.Camera.Enabled);
        Assert.True(h.Minimap.ActiveSelf);
        Assert.False(h.Player.s1!.IsRunning || h.Player.s2!.IsRunning);
        Assert.Equal(0.5f, h.Bar.FillAmount, 4);
        // Allows a few centimetres, since the hero takes part in the physics again by the time he
        // is measured.
        Assert.True(System.Numerics.Vector3.Distance(at, h.Player.Transform.Position) < 0.05f);
    }

    [Fact]
    public void SecondDeath_AfterARespawn_RunsTheWholeSetUpAgain()
    {
        using var h = new DyingHero();
        h.Run.Step();
        h.Player.WastedScreen("first");
        h.Run.StepSeconds(7.2f);
        h.F.Input.Tap("Respawn");
        h.Run.Step(3);
        // WastedOnce stays true after the respawn, and it must not keep the second death from
        // switching off the camera and bringing the buttons again.
        Assert.True(h.Player.WastedOnce);

        h.Player.WastedScreen("second");
        h.Run.Step();
        Assert.True(h.Player.isDead);
        Assert.False(h.Camera.Enabled);
        h.Run.StepSeconds(7.2f);
        Assert.True(h.Buttons.ActiveSelf);
        Assert.Equal("second", h.Reason.Text);
    }
}
