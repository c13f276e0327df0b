/*
 * Drives the pause menu through a running engine, mostly by scripted keys and clicks, and checks
 * what it does to the game around it: the pause, the cursor, the stored settings, the scene and
 * the frame time display. Most tests start from Play, which loads a scene and leaves the hero
 * walking forward, then alternate input with stepped frames, because input takes effect only when
 * a frame runs. Survival is used where the battle's own parts matter, the small camera yard
 * elsewhere. The last test needs no scene and checks only what registering the game applies.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.UI;

public class PauseMenuTests
{
    /// <summary>
    /// The battle with the game's controls, the hero walking forward and a script that can press keys and buttons,
    /// for what the menu does with the battle's own parts (its HUD, its aliens, its kills).
    /// </summary>
    private static (GameEngine Engine, FrameStepper Run, ScriptedInput Script, PauseMenu Menu, MyPlayer Hero) Survival() => Play("Survival", out _);

    /// <summary>
    /// The camera yard, a small play scene with the same pause menu over the hero and his camera, walking forward
    /// as in <see cref="Survival()"/>: for what the menu does by itself.
    /// </summary>
    private static (GameEngine Engine, FrameStepper Run, ScriptedInput Script, PauseMenu Menu, MyPlayer Hero) Yard() => Play("CameraYard", out _);

    /// <summary>
    /// Two input sources are attached: the script, which the tests steer by axis, button and
    /// control name, and the device, handed out for a test that sends raw key presses. The forward
    /// axis is never released here, so the hero keeps walking whenever the game is not paused.
    /// </summary>
    private static (GameEngine Engine, FrameStepper Run, ScriptedInput Script, PauseMenu Menu, MyPlayer Hero) Play(string scene, out DeviceInput device)
    {
        var e = GameTestEngine.Create(out var run);
        GameSetup.Register(e);
        device = new DeviceInput();
        e.Input.AddSource(device);
        var script = ScriptedInput.AttachTo(e);
        Assert.True(e.Scenes.LoadNow(scene));
        run.Step(60);
        script.SetAxis("Vertical", 1f);
        run.Step(30);
        return (e, run, script, e.FindSingle<PauseMenu>()!, e.FindSingle<MyPlayer>()!);
    }

    [Fact]
    public void WhilePaused_AClickOnTheStudioPanel_PressesItsButton_AndTheGameStaysPaused()
    {
        var (e, run, script, _, _) = Survival();
        using var _ = e;
        run.Step(11 * 60);
        script.Tap("Cancel");
        run.Step();
        var videos = e.FindObject("Videos")!.GetComponent<UiButton>()!;
        // The layout measures from the top, so the height is turned over: on a screen 1080 high, a
        // button at Y 100 with height 40 has its middle at 120 from the top, which is 960 from the
        // bottom.
        Assert.True(e.Ui.Layout.TryGetRect(videos, out var r));
        // Input positions count from the bottom of the screen.
        script.SetMousePosition(new Vector2(r.X + r.Width / 2, e.Ui.Layout.ScreenHeight - (r.Y + r.Height / 2)));
        run.Step();
        script.Click(MouseButton.Left);
        run.Step(2);
        Assert.True(e.Paused);
        // The stored key shows that the button's own action ran; the pause alone would look the
        // same if the click had hit nothing.
        Assert.True(e.Settings.HasKey("yt"));

        // A click on the shade beside the panel still resumes.
        script.SetMousePosition(new Vector2(40f, 40f));
        run.Step();
        script.Click(MouseButton.Left);
        run.Step(2);
        Assert.False(e.Paused);
    }

    [Fact]
    public void Escape_PausesEverything_ResumeClickedByName_RunsOnAndCapturesTheCursor()
    {
        var (e, run, script, menu, hero) = Yard();
        script.Tap("Cancel");
        run.Step();
        Assert.True(e.Paused && menu.IsOpen);
        Assert.False(e.Input.CursorLocked);

        // Taken after the pause began. The forward axis is still held, so a hero who could move
        // would leave this position within the 30 frames.
        var position = hero.Transform.Position;
        var time = e.Time.Time;
        var scale = e.Time.TimeScale;
        run.Step(30);
        Assert.Equal(position, hero.Transform.Position);
        Assert.Equal(time, e.Time.Time);
        Assert.Equal(scale, e.Time.TimeScale);

        script.ClickControl("Resume");
        run.Step();
        Assert.False(e.Paused || menu.IsOpen);
        Assert.True(e.Input.CursorLocked);
        // No new input is needed: the axis held since the start moves the hero again.
        run.Step(10);
        Assert.NotEqual(position, hero.Transform.Position);
        Assert.Equal(0, e.HookErrors);
    }

    [Fact]
    public void CancelAgain_Resumes_AndTheCameraDoesNotFreeTheCursorOnTheSamePress()
    {
        var (e, run, script, menu, _) = Yard();
        script.Tap("Cancel");
        run.Step(2);
        script.Tap("Cancel");
        run.Step();
        Assert.False(e.Paused || menu.IsOpen);
        // Menu and camera could both act on this one press; a cursor still locked shows that only
        // the menu did.
        Assert.True(e.Input.CursorLocked);
        // One frame more, in which a press handled twice would have paused the game again.
        run.Step();
        Assert.False(e.Paused);
    }

    [Fact]
    public void MenuChoices_AreStoredAndApplied_AndControlsListTheBindings()
    {
        var (e, run, script, menu, _) = Yard();
        script.Tap("Cancel");
        run.Step();
        menu.sensitivitySlider!.Value = 2f;
        script.ClickControl("InvertY").ClickControl("FullScreen");
        run.Step();
        // Each choice is checked twice: in the settings, where it is stored, and in the input or
        // platform, where it takes effect.
        Assert.Equal(2f, e.Settings.GetFloat(SettingsKeys.MouseSensitivity));
        Assert.Equal(1, e.Settings.GetInt(SettingsKeys.InvertY));
        Assert.Equal(2f, e.Input.MouseSensitivity);
        Assert.True(e.Input.InvertMouseY && e.Platform.Fullscreen);

        script.ClickControl("Controls");
        run.Step();
        Assert.True(menu.controlsPage!.ActiveSelf);
        Assert.Equal("Left Shift", SlotText(e, "BindRunKey1"));
        // A slot named Key can also hold a mouse button, and Cancel below fills two pad slots.
        Assert.Equal("Left mouse button", SlotText(e, "BindShootKey1"));
        Assert.Equal("B", SlotText(e, "BindCancelPad1"));
        Assert.Equal("Start", SlotText(e, "BindCancelPad2"));
        script.Tap("Cancel"); // backs out of the list first
        run.Step();
        Assert.True(e.Paused && menu.menuBox!.ActiveSelf);

        script.ClickControl("Quit"); // asks first; Escape says no
        run.Step(2);
        Assert.False(e.QuitRequested);
        // The focus starts on the refusal, so pressing Enter at once does not quit.
        Assert.Equal("QuitNo", e.Ui.Focused?.Object.Name);
        script.Tap("Cancel");
        run.Step(2);
        Assert.False(menu.quitConfirmation!.ActiveSelf);
        Assert.True(e.Paused && menu.IsOpen);
        // Refusing must not use the question up: it opens again, and only QuitYes requests the
        // quit.
        script.ClickControl("Quit");
        run.Step(2);
        script.ClickControl("QuitYes");
        run.Step();
        Assert.True(e.QuitRequested);
    }

    [Fact]
    public void MainMenu_LeavesTheBattleForTheMenu_WithTheKillsStoredAndTheCursorFree()
    {
        var (e, run, script, menu, _) = Survival();
        e.FindSingle<AlienSpawnScript>()!.CreateSpawn(); // one kill more
        var mode = e.Settings.GetInt(SettingsKeys.Mode);
        // Read before leaving, under the key of the current mode, to be compared once the battle
        // is gone.
        var kills = e.Settings.GetInt(SettingsKeys.LastKill(mode));
        Assert.True(kills > 0);
        menu.Pause();
        run.Step();
        script.ClickControl("MainMenu");
        run.Step(2);
        Assert.Equal("MainMenu", e.Scenes.ActiveSceneName);
        // Pause, time scale and cursor lock sit on the engine, which outlives the scene, so the
        // way out must leave them right for the menu.
        Assert.False(e.Paused);
        Assert.Equal(1f, e.Time.TimeScale);
        Assert.False(e.Input.CursorLocked);
        Assert.Equal(kills, e.Settings.GetInt(SettingsKeys.LastKill(mode)));
        // Lets the menu scene run for a while, so that an error raised after the change is counted
        // too.
        run.Step(30);
        Assert.Equal(0, e.HookErrors);
    }

    /// <summary>
    /// The text sits on an object named after the slot: "BindRunKey1" is read from
    /// "BindRunKey1Label".
    /// </summary>
    private static string SlotText(GameEngine e, string slot) => e.FindObject(slot + "Label")!.GetComponent<UiText>()!.Text;

    [Fact]
    public void FocusKeys_ReachResumeFromTheKeyboard()
    {
        var (e, run, script, _, _) = Yard();
        script.Tap("Cancel");
        run.Step();
        Assert.Equal("Resume", e.Ui.Focused?.Object.Name);
        script.PressKey(Key.Down);
        run.Step();
        Assert.Equal("Controls", e.Ui.Focused?.Object.Name);
        // Both keys go into one frame and must be taken in this order: Up returns to Resume and
        // Enter presses it. Enter first would open Controls and leave the game paused.
        script.PressKey(Key.Up).PressKey(Key.Enter);
        run.Step();
        Assert.False(e.Paused);
    }

    [Fact]
    public void F3_ShowsAndHidesTheFrameTimes_PlayingOrPaused_AndTheMenuToggleFollowsAndSetsThem()
    {
        var (e, run, script, menu, _) = Play("CameraYard", out var keyboard);
        // Sent through the device, not the script. The menu is still closed, so its toggle must
        // later pick up a state it did not set.
        keyboard.KeyPressed(Key.F3);
        run.Step();
        Assert.True(e.Timings.Shown);

        script.Tap("Cancel");
        run.Step();
        Assert.True(menu.frameTimesToggle!.IsOn);
        script.ClickControl("FrameTimes");
        run.Step();
        Assert.False(e.Timings.Shown);
        keyboard.KeyPressed(Key.F3);
        run.Step();
        Assert.True(e.Timings.Shown && e.Paused);
        Assert.Equal(0, e.HookErrors);
    }

    [Fact]
    public void TheFrameTimesCountTheLivingAliens()
    {
        var (e, run, _, _, _) = Survival();
        var aliens = e.Timings.Counts.Single(c => c.Label == "aliens");
        var all = new List<Alien>();
        e.FindAll(all);
        Assert.NotEmpty(all);
        Assert.Equal(all.Count, aliens.Read());
        // The dead alien is still in the world and no frame runs before the next read, so the
        // counter has to check isDead itself each time it is read.
        all[0].isDead = true;
        Assert.Equal(all.Count - 1, aliens.Read());
    }

    [Fact]
    public void StoredMouseChoices_AreAppliedWhenTheGameRegisters()
    {
        using var e = GameTestEngine.Create(out var _);
        // Stored before Register, which is what applies them. 50 lies above the allowed range and
        // must come out as the maximum.
        e.Settings.SetFloat(SettingsKeys.MouseSensitivity, 50f);
        e.Settings.SetInt(SettingsKeys.InvertY, 1);
        GameSetup.Register(e);
        Assert.Equal(GameInput.MaxMouseSensitivity, e.Input.MouseSensitivity);
        Assert.True(e.Input.InvertMouseY);
        Assert.NotNull(e.Input.OnScreen.Find("Shoot"));
        Assert.Equal("Horizontal", e.Input.OnScreen.Joystick.HorizontalAxis);
    }
}
