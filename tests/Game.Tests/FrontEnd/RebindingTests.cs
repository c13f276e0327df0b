/*
 * Drives the controls page of the pause menu and its controls file from a click on a binding slot
 * to the effect in play. Tests either open the page with OnControlsPage or just register an
 * engine, then alternate one input with one step, because the page's answer is checked after a
 * frame. The engines of one test share a temporary folder: settings.json is named in the options,
 * and controls.json is expected beside it, so a second engine starts from what the first one left.
 * Dispose ends the engines before it deletes the folder.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests.FrontEnd;

public sealed class RebindingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a case begins with an empty folder and
    /// never sees the bindings of another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-controls-").FullName;
    /// <summary>
    /// Engines that Dispose still has to end. A test that disposes one itself takes it out of this
    /// list, as the restart test does.
    /// </summary>
    private readonly List<GameEngine> _engines = new();

    private string SettingsPath => Path.Combine(_folder, "settings.json");

    /// <summary>
    /// Not passed to the engine: the tests rely on the game keeping its controls under this name in
    /// the folder of SettingsPath.
    /// </summary>
    private string ControlsPath => Path.Combine(_folder, "controls.json");

    public void Dispose()
    {
        foreach (var e in _engines) e.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The engine is listed before GameSetup.Register runs, so it is disposed even if registering
    /// throws. A file put at ControlsPath before this call decides what GameInput.Controls then
    /// returns.
    /// </summary>
    private GameEngine Registered()
    {
        var e = new GameEngine(new EngineOptions { Seed = 1, StrictHooks = true, LogToConsole = false, SettingsPath = SettingsPath });
        _engines.Add(e);
        GameSetup.Register(e);
        return e;
    }

    /// <summary>
    /// A play scene with settings on disk, paused on the controls page; the device plays, the script drives the menu.
    /// The camera yard has the battle's pause menu over the hero and his camera, at a fraction of the battle's cost.
    /// </summary>
    private (GameEngine Engine, FrameStepper Run, ScriptedInput Script, DeviceInput Device, PauseMenu Menu) OnControlsPage(string scene = "CameraYard")
    {
        var e = Registered();
        var run = new FrameStepper(e, 1f / 60f);
        var device = new DeviceInput();
        // Play is checked with keys held on this device, which have to reach an action through its
        // binding. The script's Tap takes the name of an action instead, so it could not show
        // which key is bound.
        e.Input.AddSource(device);
        var script = ScriptedInput.AttachTo(e);
        Assert.True(e.Scenes.LoadNow(scene));
        run.Step(5);
        // Cancel opens the pause menu, and the step after it lets the menu come up before its
        // Controls button is clicked.
        script.Tap("Cancel");
        run.Step();
        script.ClickControl("Controls");
        run.Step();
        var menu = e.FindSingle<PauseMenu>()!;
        Assert.True(menu.controlsPage!.ActiveSelf);
        return (e, run, script, device, menu);
    }

    [Fact]
    public void MovingForwardToI_RewritesTheHintLineAndTheTrainingNotes_BeforeThePlayResumes()
    {
        var (e, run, script, _, _) = OnControlsPage("Tutorial");
        // The argument true includes inactive children, so the text is found even while the hint
        // bar is hidden.
        var hints = e.FindSingle<MyPlayer>()!.controls!.GetComponentInChildren<UiText>(true)!;
        var notes = e.FindObject("Line1")!.GetComponent<UiText>()!;
        Assert.Contains("W A S D", notes.Text);
        script.ClickControl("BindMoveForwardKey1");
        run.Step();
        script.PressKey(Key.I);
        run.Step();
        // Still paused here, so both texts have to follow the new binding at once and not when
        // play resumes.
        Assert.True(e.Paused);
        Assert.Contains("I A S D", notes.Text);
        Assert.Contains("hold Left Shift to run", notes.Text);
        Assert.StartsWith("IASD move", hints.Text);

        script.ClickControl("BindRunKey1");
        run.Step();
        script.PressKey(Key.Q);
        run.Step();
        Assert.Contains("hold Q to run", notes.Text);
    }

    /// <summary>
    /// A slot is named after its action, its device (Key or Pad) and a number from 1, and its
    /// caption is the object with "Label" added. Get and Set count slots from 0, so BindRunKey2 is
    /// slot 1 of Run on the keyboard and mouse.
    /// </summary>
    private static string SlotText(GameEngine e, string slot) => e.FindObject(slot + "Label")!.GetComponent<UiText>()!.Text;

    private static int Action(string id) => ControlBindings.IndexOf(id);

    [Fact]
    public void RebindingRun_TheNewKeyRunsInPlay_TheOldOneNoLonger_AndItIsThereAfterARestart()
    {
        var (e, run, script, device, _) = OnControlsPage();
        script.ClickControl("BindRunKey1");
        run.Step();
        // A waiting slot shows this prompt in place of its input.
        Assert.Equal("press…", SlotText(e, "BindRunKey1"));
        script.PressKey(Key.Q);
        run.Step();
        Assert.Equal("Q", SlotText(e, "BindRunKey1"));
        Assert.False(e.Ui.IsCapturing);

        script.ClickControl("ControlsBack");
        run.Step();
        script.ClickControl("Resume");
        run.Step();
        Assert.False(e.Paused);
        device.SetKey(Key.Q, true);
        run.Step();
        Assert.True(e.Input.GetButton("Run"));
        // Device keys stay down until they are cleared. Q has to go up before Left Shift goes
        // down, or Run would still be on because of Q and the check would say nothing about the
        // old key.
        device.SetKey(Key.Q, false);
        device.SetKey(Key.LeftShift, true);
        run.Step();
        Assert.False(e.Input.GetButton("Run"));
        Assert.Equal("Q", GameInput.Describe(e, "Run"));

        Assert.Equal(0, e.HookErrors);
        e.Dispose();
        // Without this, Dispose would dispose the same engine a second time. The next engine gets
        // the same paths, so Q has to come back by way of the file.
        _engines.Remove(e);
        Assert.True(File.Exists(ControlsPath));
        var again = Registered();
        Assert.Equal(DeviceButton.Of(Key.Q), GameInput.Controls(again).Get(Action("Run"), ControlDevice.KeyboardMouse, 0));
    }

    /// <summary>
    /// Takes one page through the possible ends of a capture. IsCapturing tells them apart: it
    /// stays true after a press that is ignored or refused, and turns false once an input is bound
    /// or the wait is cancelled.
    /// </summary>
    [Fact]
    public void Capture_TakesTheNextPressOnly_EscapeCancels_AndPressesOfTheOtherDeviceAreIgnored()
    {
        var (e, run, script, _, menu) = OnControlsPage();
        // Focus keys reach a gamepad slot; Enter starts waiting and is not itself taken.
        Assert.Equal("BindMoveForwardKey1", e.Ui.Focused?.Object.Name);
        // Tab moves along the row from BindMoveForwardKey1 to its second slot, and Down then goes
        // to the second slot of the row below, BindMoveBackKey2.
        script.PressKey(Key.Tab);
        run.Step();
        script.PressKey(Key.Down); // straight down the column
        run.Step();
        Assert.Equal("BindMoveBackKey2", e.Ui.Focused?.Object.Name);

        e.Ui.Focus(e.FindObject("BindAimPad2")!.GetComponent<UiButton>());
        script.PressKey(Key.Enter);
        run.Step();
        Assert.True(e.Ui.IsCapturing);
        // A key and a mouse button in the same frame, while a gamepad slot waits: neither may be
        // bound or end the wait.
        script.PressKey(Key.K).Click(MouseButton.Left);
        run.Step();
        Assert.True(e.Ui.IsCapturing);
        script.PressGamepadButton(GamepadButton.RightBumper);
        run.Step();
        Assert.Equal("RB", SlotText(e, "BindAimPad2"));

        // A click while waiting on a keyboard slot is the binding, not a click on the page.
        script.ClickControl("BindShootKey2");
        run.Step();
        script.Click(MouseButton.Middle);
        run.Step();
        Assert.Equal("Middle mouse button", SlotText(e, "BindShootKey2"));

        script.ClickControl("BindCamKey1");
        run.Step();
        script.PressKey(Key.Escape);
        run.Step();
        Assert.False(e.Ui.IsCapturing);
        // The Escape that cancels the wait must not act on the menu as well, or it would close the
        // page or resume the play.
        Assert.True(e.Paused && menu.controlsPage!.ActiveSelf);
        Assert.Equal("C", SlotText(e, "BindCamKey1"));

        // Reserved and unfit inputs are refused and it waits on: L empties the settings, a mouse button cannot move.
        script.ClickControl("BindMoveLeftKey1");
        run.Step();
        script.PressKey(Key.L);
        run.Step();
        script.Click(MouseButton.Right);
        run.Step();
        Assert.True(e.Ui.IsCapturing);
        // The gamepad's Back cancels too, even though a keyboard slot is waiting, and the slot
        // keeps its A.
        script.PressGamepadButton(GamepadButton.Back);
        run.Step();
        Assert.False(e.Ui.IsCapturing);
        Assert.Equal("A", SlotText(e, "BindMoveLeftKey1"));
    }

    /// <summary>
    /// Before the answer, Camera has C in its first slot and the second slot of Run is empty. Each
    /// row gives an answer and who has C after it: moving takes C from Camera, while cancelling
    /// leaves things as they were.
    /// </summary>
    public static TheoryData<string, bool, bool> ConflictAnswers => new()
    {
        // answer, Run has C afterwards, Camera still has C
        { "ConflictKeepBoth", true, true },
        { "ConflictMoveHere", true, false },
        { "ConflictCancel", false, true },
    };

    [Theory]
    [MemberData(nameof(ConflictAnswers))]
    public void AnInputThatAnotherActionHas_IsTakenOnlyWhenThePlayerSaysSo(string answer, bool runHasC, bool camHasC)
    {
        var (e, run, script, device, menu) = OnControlsPage();
        script.ClickControl("BindRunKey2");
        run.Step();
        script.PressKey(Key.C);
        run.Step();
        Assert.True(menu.conflictPrompt!.ActiveSelf);
        Assert.Contains("Camera", menu.controlsStatus!.Text);
        // While the question is open nothing is bound: the slot shows the dash of an empty one,
        // and the bindings in force still have the default there.
        Assert.Equal("—", SlotText(e, "BindRunKey2"));
        Assert.Equal(ControlBindings.Defaults().Get(Action("Run"), ControlDevice.KeyboardMouse, 1), GameInput.Controls(e).Get(Action("Run"), ControlDevice.KeyboardMouse, 1));

        script.ClickControl(answer);
        run.Step();
        Assert.False(menu.conflictPrompt.ActiveSelf);
        var controls = GameInput.Controls(e);
        Assert.Equal(runHasC, controls.Get(Action("Run"), ControlDevice.KeyboardMouse, 1) == DeviceButton.Of(Key.C));
        Assert.Equal(camHasC, controls.Get(Action("Cam"), ControlDevice.KeyboardMouse, 0) == DeviceButton.Of(Key.C));
        // Both ends of a kept conflict are marked.
        var both = runHasC && camHasC;
        // A mark needs two holders of C. After a move or a cancel just one action has it, so
        // neither slot may be marked and the caption must not end in an exclamation mark.
        Assert.Equal(both, menu.IsMarkedConflict("Run", ControlDevice.KeyboardMouse, 1));
        Assert.Equal(both, menu.IsMarkedConflict("Cam", ControlDevice.KeyboardMouse, 0));
        Assert.Equal(both, SlotText(e, "BindCamKey1").EndsWith('!'));

        script.ClickControl("Resume");
        run.Step();
        // One held key has to answer for both actions: after Keep both, C turns on Run and Cam in
        // the same frame.
        device.SetKey(Key.C, true);
        run.Step();
        Assert.Equal(runHasC, e.Input.GetButton("Run"));
        Assert.Equal(camHasC, e.Input.GetButton("Cam"));
    }

    /// <summary>
    /// Sharing an input is a conflict only between actions that can be read at the same time.
    /// Change may take R from Respawn without a question, but Respawn may not quietly take Enter
    /// from Retry, since both are read on the death screen.
    /// </summary>
    [Fact]
    public void ActionsNeverReadTogether_ShareAnInputWithoutAsking_AndEscapeAnswersCancelFirst()
    {
        var (e, run, script, _, menu) = OnControlsPage();
        Assert.False(menu.IsMarkedConflict("Retry", ControlDevice.Gamepad, 0)); // A is Retry and the trailer camera
        script.ClickControl("BindChangeKey2");
        run.Step();
        script.PressKey(Key.R); // Respawn's, read only on the death screen
        run.Step();
        Assert.False(menu.conflictPrompt!.ActiveSelf);
        Assert.Equal("R", SlotText(e, "BindChangeKey2"));

        script.ClickControl("BindRespawnKey2");
        run.Step();
        script.PressKey(Key.Enter); // Retry's, on the same screen
        run.Step();
        Assert.True(menu.conflictPrompt.ActiveSelf);
        // With the question open, Cancel answers the question alone: the page behind it stays up
        // and the slot stays empty.
        script.Tap("Cancel");
        run.Step();
        Assert.False(menu.conflictPrompt.ActiveSelf);
        Assert.True(menu.controlsPage!.ActiveSelf);
        Assert.Equal("—", SlotText(e, "BindRespawnKey2"));
    }

    [Fact]
    public void RestoreDefaults_PutsTheGamesBindingsBackInForceAndInTheFile()
    {
        var (e, run, script, _, _) = OnControlsPage();
        script.ClickControl("BindShootKey1");
        run.Step();
        script.PressKey(Key.F);
        run.Step();
        // The new key is in the file while the page is still open, so the defaults have something
        // to overwrite there.
        Assert.False(ControlsFile.Load(ControlsPath, e.Log).SameAs(ControlBindings.Defaults()));

        script.ClickControl("ControlsDefaults");
        run.Step();
        Assert.Equal("Left mouse button", SlotText(e, "BindShootKey1"));
        Assert.True(GameInput.Controls(e).SameAs(ControlBindings.Defaults()));
        Assert.True(ControlsFile.Load(ControlsPath, e.Log).SameAs(ControlBindings.Defaults()));
    }

    /// <summary>
    /// The rows break different rules: broken JSON, a missing or other version, unknown names,
    /// three inputs for two slots, reserved inputs, and inputs of the wrong device or unfit for
    /// moving. "3" and "A, B" matter because .NET's enum parsing accepts numbers and comma lists,
    /// so a plain parse would let them through. The last row is one closing brace short.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "not json at all",
        "",
        "[1, 2]",
        """{"keyboardMouse":{}}""",
        """{"version":2,"keyboardMouse":{}}""",
        """{"version":1,"keyboardMouse":{"Run":["Kwyjibo"]}}""",
        """{"version":1,"keyboardMouse":{"Run":["3"]}}""",
        """{"version":1,"keyboardMouse":{"Run":["A, B"]}}""",
        """{"version":1,"keyboardMouse":{"Run":["Q","E","F"]}}""",
        """{"version":1,"keyboardMouse":{"Run":"Q"}}""",
        """{"version":1,"keyboardMouse":{"Fly":["Q"]}}""",
        """{"version":1,"keyboardMouse":{"MoveForward":["Mouse Left"]}}""",
        """{"version":1,"keyboardMouse":{"Run":["L"]}}""",
        """{"version":1,"keyboardMouse":{"Cam":["Escape"]}}""",
        """{"version":1,"keyboardMouse":{"Run":["South"]}}""",
        """{"version":1,"gamepad":{"Run":["Q"]}}""",
        """{"version":1,"gamepad":{"Run":["Back"]}}""",
        """{"version":1,"gamepad":{"MoveForward":["South"]}}""",
        """{"version":1,"keyboardMouse":{"Run":["Q"]}""",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFile_GivesTheDefaults_WithOneLogLine_AndIsSetAside(string contents)
    {
        File.WriteAllText(ControlsPath, contents);
        var e = Registered();
        // One bad entry costs the whole file: of the row with Q, E and F, not even the Q may stay
        // on Run.
        Assert.True(GameInput.Controls(e).SameAs(ControlBindings.Defaults()));
        // Single fails on no line as well as on two, so the damage has to be reported exactly
        // once.
        Assert.Single(e.Log.Recent, line => line.Contains("Controls file"));
        Assert.Equal(contents, File.ReadAllText(ControlsPath + ".damaged"));
        // The contents now lie under the name with ".damaged" added, so the next start does not
        // meet the same bad file again.
        Assert.False(File.Exists(ControlsPath));
    }

    [Fact]
    public void TheFile_HoldsEveryKindOfInputAndEmptySlots_AndLeavesUnnamedActionsAtTheirDefaults()
    {
        var b = ControlBindings.Defaults();
        b.Set(Action("Aim"), ControlDevice.KeyboardMouse, 1, DeviceButton.Of(MouseButton.Middle));
        // An empty slot before a full one has to keep its place. If Serialize left empty slots
        // out, Digit7 would come back in slot 0 instead of slot 1.
        b.Set(Action("Run"), ControlDevice.KeyboardMouse, 0, DeviceButton.None);
        b.Set(Action("Run"), ControlDevice.KeyboardMouse, 1, DeviceButton.Of(Key.Digit7));
        b.Set(Action("Shoot"), ControlDevice.Gamepad, 1, DeviceButton.Of(GamepadButton.LeftTrigger));
        b.Set(Action("Cancel"), ControlDevice.KeyboardMouse, 0, DeviceButton.Of(Key.P));
        Assert.True(ControlsFile.Parse(ControlsFile.Serialize(b)).SameAs(b));

        // Names a single action on a single device. What the file leaves out must take its default
        // and not end up empty. The u8 suffix makes the text UTF-8 bytes.
        var partial = ControlsFile.Parse("""{"version":1,"keyboardMouse":{"Run":["Q"]}}"""u8);
        var expected = ControlBindings.Defaults();
        expected.Set(Action("Run"), ControlDevice.KeyboardMouse, 0, DeviceButton.Of(Key.Q));
        Assert.True(partial.SameAs(expected));
    }

    [Fact]
    public void ThePauseActionKeepsEscape_AndTheTriggersAreGamepadButtonsLikeAnyOther()
    {
        var e = Registered();
        Assert.Equal("Escape", GameInput.Describe(e, "Cancel"));
        Assert.Equal("B / Start", GameInput.Describe(e, "Cancel", ControlDevice.Gamepad));
        Assert.Equal("left stick", GameInput.Describe(e, "MoveForward", ControlDevice.Gamepad));
        var controls = ControlBindings.Defaults();
        controls.Set(Action("Aim"), ControlDevice.Gamepad, 0, DeviceButton.Of(GamepadButton.RightBumper));
        // Writes over slot 0 of Cancel, and still the description becomes "Escape / P" and not
        // "P": Escape stays with the pause action whatever its slots hold.
        controls.Set(Action("Cancel"), ControlDevice.KeyboardMouse, 0, DeviceButton.Of(Key.P));
        GameInput.SetControls(e, controls);
        Assert.Equal("Escape / P", GameInput.Describe(e, "Cancel"));

        var run = new FrameStepper(e, 1f / 60f);
        // 1 is a trigger pulled all the way, and it stays so through both steps. Slot 0 of Aim now
        // holds the right bumper, so Aim stays off until that button goes down.
        var device = new DeviceInput { GamepadConnected = true, LeftTrigger = 1f };
        e.Input.AddSource(device);
        device.SetKey(Key.Escape, true);
        run.Step();
        Assert.True(e.Input.GetButton("Cancel"));
        Assert.False(e.Input.GetButton("Aim")); // the left trigger no longer aims
        device.SetGamepadButton(GamepadButton.RightBumper, true);
        run.Step();
        Assert.True(e.Input.GetButton("Aim"));
    }
}
