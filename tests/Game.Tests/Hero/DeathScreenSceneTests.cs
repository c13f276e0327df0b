/*
 * Plays the hero's death in the full Survival scene and checks what the player can see and use:
 * the cursor, the buttons and the on-screen controls. Battle builds an engine for desktop or
 * phone, loads the scene and runs it for half a second, and the tests then kill the hero through
 * WastedScreen, change scene or pause. Own takes each engine over, so the tests do not dispose it
 * themselves.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests.Hero;

/// <summary>The death screen of the real battle as the player meets it, on the desktop and on a phone.</summary>
public sealed class DeathScreenSceneTests : OwnsEngines
{
    private (GameEngine Engine, FrameStepper Run, ScriptedInput Script, MyPlayer Hero) Battle(bool mobile)
    {
        var e = Own(new GameEngine(new EngineOptions { Seed = 4, StrictHooks = true, LogToConsole = false, Mobile = mobile }));
        GameSetup.Register(e);
        // Gives the name Loading an empty scene, so a scene change that passes through it builds
        // nothing.
        e.Scenes.Register("Loading", _ => { });
        var run = new FrameStepper(e, 1f / 60f);
        var script = ScriptedInput.AttachTo(e);
        Assert.True(e.Scenes.LoadNow("Survival"));
        run.Step(30);
        return (e, run, script, e.FindSingle<MyPlayer>()!);
    }

    /// <summary>
    /// False in each of three cases: the whole set is hidden, there is no such button, or the
    /// button is there but not visible.
    /// </summary>
    private static bool Shown(GameEngine e, string button) =>
        e.Input.OnScreen.IsShown(e) && e.Input.OnScreen.Find(button) is { Visible: true };

    [Fact]
    public void Desktop_FreesTheCursorForTheButtons_ClickOnRespawnWorks_AndPlayCapturesItAgain()
    {
        var (e, run, script, hero) = Battle(mobile: false);
        Assert.True(e.Input.CursorLocked);
        hero.aiming = true;
        hero.isFocusing = true; // held: the escape prompt is up
        run.Step();
        Assert.True(hero.tutorialRot!.ActiveSelf);
        hero.WastedScreen("Corvane was abducted and returned to Earth.");
        run.Step(2);
        Assert.False(hero.AimPoint!.ActiveSelf);
        Assert.False(hero.tutorialRot.ActiveSelf);
        Assert.False(hero.controls!.ActiveSelf); // the hint bar
        // Two frames after the death the play's HUD is gone, but the cursor is freed only when
        // there are buttons to click.
        Assert.True(e.Input.CursorLocked, "captured until the buttons come");

        // The buttons come about seven seconds after the death, so 7.2 leaves a small margin.
        run.StepSeconds(7.2f);
        Assert.True(hero.ChoosingAfterDeath);
        Assert.False(e.Input.CursorLocked);
        Assert.True(e.Input.CursorVisible);
        // A click on the picture beside the buttons does not capture the cursor again.
        script.SetMousePosition(new System.Numerics.Vector2(5f, 5f)).Click(MouseButton.Left);
        run.Step(2);
        Assert.False(e.Input.CursorLocked);

        script.ClickControl("Respawn");
        run.Step(3);
        Assert.False(hero.isDead);
        Assert.True(e.Input.CursorLocked);
        Assert.False(e.Input.CursorVisible);
    }

    [Fact]
    public void Desktop_TheKeysStillChoose_AndTheFocusKeysLeaveTheButtonsAlone()
    {
        var (e, run, script, hero) = Battle(mobile: false);
        hero.WastedScreen("x");
        run.StepSeconds(7.2f);
        script.PressKey(Key.Tab);
        run.Step();
        // No button may take the focus here. Respawn and Retry are chosen by their own inputs, as
        // the tap on Retry then shows.
        Assert.Null(e.Ui.Focused);
        script.Tap("Retry");
        run.Step(3);
        Assert.False(hero.isDead);
    }

    [Fact]
    public void Phone_ShowsOneSetOfButtons_TheRoundOnes_AndNoPlayControlsWhileDead()
    {
        var (e, run, _, hero) = Battle(mobile: true);
        Assert.True(Shown(e, "Shoot") && e.Input.OnScreen.Joystick.Visible);
        Assert.False(Shown(e, "Respawn"));
        hero.WastedScreen("x");
        run.Step(2);
        // Play controls go within two frames of the death, long before the round Respawn and Retry
        // buttons come.
        Assert.False(Shown(e, "Shoot") || Shown(e, "Aim") || Shown(e, "Run") || Shown(e, "Cam"));
        Assert.False(e.Input.OnScreen.Joystick.Visible);
        run.StepSeconds(7.2f);
        Assert.True(Shown(e, "Respawn") && Shown(e, "Retry"));
        // The panel of desktop buttons holds nothing to draw or click on a phone.
        var desktopButtons = new List<UiButton>();
        hero.wastedButtons!.GetComponentsInChildren(desktopButtons, includeInactive: true);
        Assert.Empty(desktopButtons);
        Assert.DoesNotContain(e.Ui.Layout.Items, i => i.Element.Object.Name is "Respawn" or "Retry");
        // The set as a whole stays shown, because the round buttons belong to it; only its play
        // controls are hidden.
        Assert.True(e.Input.OnScreen.IsShown(e));
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Intro")]
    public void Phone_ShowsNoOnScreenControls_OutsidePlay(string scene)
    {
        // Starts in the battle with the controls showing, so the change of scene has to take them
        // away. A start in the menu would not prove that.
        var (e, run, _, _) = Battle(mobile: true);
        Assert.True(e.Input.OnScreen.IsShown(e));
        e.Scenes.Load(scene);
        run.Step(3);
        Assert.False(e.Input.OnScreen.IsShown(e));
        Assert.True(e.Input.MouseIsTouch, "the mouse still taps the menus");
    }

    [Fact]
    public void Phone_HidesTheControlsWhilePaused()
    {
        var (e, run, _, _) = Battle(mobile: true);
        e.FindSingle<PauseMenu>()!.Pause();
        run.Step();
        // Pausing hides the whole set, unlike death, which hides single controls.
        Assert.False(e.Input.OnScreen.IsShown(e));
    }
}
