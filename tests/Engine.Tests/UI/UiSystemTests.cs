/*
 * Checks the UI system from input to handler: clicks, touches, focus, dialogs, sliders, toggles,
 * drawing looks and layout refreshes. Most tests build a Menu, step one frame so a layout exists,
 * queue scripted input, then step again so the UI handles it before the updates of that frame.
 * Handlers and a watcher write to one journal with frame numbers, so a test can check both what
 * happened and when.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class UiSystemTests
{
    /// <summary>A canvas with a column of three buttons ("A", "B", "C", top to bottom), a script and a frame journal.</summary>
    private sealed class Menu
    {
        public readonly GameEngine Engine;
        public readonly FrameStepper Run;
        public readonly ScriptedInput Script;
        public readonly SceneObject Canvas;
        public readonly UiButton A, B, C;
        public readonly List<string> Journal = new();

        /// <summary>
        /// In strict mode a failing handler throws out of Step; otherwise the engine counts the
        /// error and carries on.
        /// </summary>
        public Menu(bool strict = true)
        {
            Engine = new GameEngine(new EngineOptions { Seed = 1, StrictHooks = strict, LogToConsole = false });
            Run = new FrameStepper(Engine, 0.25f);
            Script = ScriptedInput.AttachTo(Engine);
            Canvas = Engine.CreateObject("Canvas");
            Canvas.AddComponent<UiCanvas>();
            // Layout y grows downwards, so -100 puts A above the centre and 100 puts C below it.
            A = AddButton("A", -100f);
            B = AddButton("B", 0f);
            C = AddButton("C", 100f);
            // The watcher marks the update phase of each frame, which shows whether a click came
            // before or after it.
            var watcher = Engine.CreateObject("Watcher").AddComponent<Recorder>();
            watcher.OnUpdate = _ => Journal.Add("update " + Engine.Time.FrameCount);
        }

        public UiButton AddButton(string name, float y)
        {
            var o = Canvas.CreateChild(name);
            o.AddComponent<UiRect>().Place(UiRect.Anchor.Center, new Vector2(0f, y), new Vector2(200f, 80f));
            o.AddComponent<UiImage>();
            var b = o.AddComponent<UiButton>();
            // The handler reads the frame number when it runs, so the entry names the frame of the
            // click rather than that of the input call.
            b.Clicked += () => Journal.Add($"click {name} {Engine.Time.FrameCount}");
            return b;
        }

        /// <summary>The centre of a control in input coordinates (bottom-left origin).</summary>
        public Vector2 Centre(Component c)
        {
            // Fails unless the control is in the current layout, so step a frame before asking.
            // Layout y runs down from the top and input y up from the bottom, hence the
            // subtraction from the screen height.
            Assert.True(Engine.Ui.Layout.TryGetRect((UiControl)c, out var r));
            return new Vector2(r.X + r.Width / 2f, Engine.Screen.Height - (r.Y + r.Height / 2f));
        }

        public void Click(Vector2 at) => Script.SetMousePosition(at).Click(MouseButton.Left);
    }

    [Fact]
    public void ScriptedClick_RunsTheHandlerInsideTheFrame_BeforeTheFrameUpdates()
    {
        var m = new Menu();
        m.Run.Step();
        m.Script.ClickControl("B");
        m.Run.Step();
        Assert.Equal(["update 1", "click B 2", "update 2"], m.Journal);
    }

    [Fact]
    public void MouseClick_ClicksOnReleaseOverThePressedButton_AndNotWhileTheCursorIsCaptured()
    {
        var m = new Menu();
        m.Run.Step();
        m.Click(m.Centre(m.A)); // a click shorter than a frame: pressed in one, released in the next
        // The press lands in frame 2 and the release in frame 3, which is why the journal says
        // "click A 3".
        m.Run.Step(2);
        m.Script.SetMousePosition(m.Centre(m.B)).HoldMouseButton(MouseButton.Left);
        m.Run.Step();
        // The button was pressed over B but released in a corner away from it, so B must not
        // click.
        m.Script.SetMousePosition(new Vector2(10f, 10f)).ReleaseMouseButton(MouseButton.Left);
        m.Run.Step();
        m.Engine.Input.CursorLocked = true;
        m.Click(m.Centre(m.C));
        m.Run.Step(2);
        Assert.Equal(["click A 3"], m.Journal.Where(j => j.StartsWith("click")));
    }

    [Fact]
    public void TouchTap_ClicksTheButtonUnderIt_ACanceledTouchDoesNot()
    {
        var m = new Menu();
        m.Run.Step();
        // The finger goes down on C in frame 2 and up in frame 3, giving the click. The second
        // finger goes down on A in frame 3 and is cancelled, so lifting it never counts as a tap.
        m.Script.PutTouch(4, m.Centre(m.C));
        m.Run.Step();
        m.Script.LiftTouch(4);
        m.Script.PutTouch(5, m.Centre(m.A));
        m.Run.Step();
        m.Script.CancelTouch(5);
        m.Run.Step(2);
        Assert.Equal(["click C 3"], m.Journal.Where(j => j.StartsWith("click")));
    }

    [Fact]
    public void FailingHandler_IsAHookError_StrictModeRethrows()
    {
        var m = new Menu(strict: false);
        m.B.Clicked += () => throw new InvalidOperationException("boom");
        m.Run.Step();
        m.Script.ClickControl("B");
        m.Run.Step();
        // The failure is counted once, and the update of the same frame still runs.
        Assert.Equal(1, m.Engine.HookErrors);
        Assert.Contains("update 2", m.Journal); // the frame went on

        var strict = new Menu();
        strict.B.Clicked += () => throw new InvalidOperationException("boom");
        strict.Run.Step();
        strict.Script.ClickControl("B");
        Assert.Throws<HookException>(() => strict.Run.Step());
    }

    [Fact]
    public void GroupThatStopsBlockingInAnUpdate_TakesNoClickInTheNextFrame()
    {
        var m = new Menu();
        var group = m.B.Object.AddComponent<UiGroup>();
        var hider = m.Engine.CreateObject("Hider").AddComponent<Recorder>();
        // True in frame 1 and false from frame 2 on, so the group stops blocking after the UI of
        // frame 2 has already run.
        hider.OnUpdate = _ => group.BlocksRaycasts = m.Engine.Time.FrameCount < 2;
        m.Run.Step();
        var at = m.Centre(m.B);
        m.Run.Step(); // frame 2 hides the group in its update
        // Tries both routes, the pointer at B's last known place and a click by name; two frames
        // leave time for press and release.
        m.Click(at);
        m.Script.ClickControl("B");
        m.Run.Step(2);
        Assert.DoesNotContain(m.Journal, j => j.StartsWith("click"));
    }

    [Fact]
    public void FocusKeys_MoveOverControlsThatTakeInput_AndSubmitClicksTheFocusedOne()
    {
        var m = new Menu();
        m.B.Interactable = false;
        m.Run.Step();
        var ui = m.Engine.Ui;
        var seen = new List<string?>();
        // Each press takes one frame of its own. Six presses after the first step use frames 2 to
        // 7, so the Enter that follows falls in frame 8.
        void Press(Key k) { m.Script.PressKey(k); m.Run.Step(); seen.Add(ui.Focused?.Object.Name); }
        // Nothing is focused yet, so the first Tab lands on A.
        Press(Key.Tab);
        Press(Key.Down); // B is skipped
        Press(Key.Down); // nothing lies below C: the focus stays
        Press(Key.Tab); // Tab wraps round
        Press(Key.Up); // nothing lies above A
        Press(Key.Right);
        Assert.Equal(["A", "C", "C", "A", "A", "A"], seen);
        Assert.Same(ui.Focused, ui.Layout.Focus?.Element); // drawn highlighted

        m.Script.PressKey(Key.Enter);
        m.Run.Step();
        m.Engine.Input.CursorLocked = true; // a captured cursor steers the game, not the focus
        m.Script.PressKey(Key.Enter);
        m.Run.Step();
        Assert.Equal(["click A 8"], m.Journal.Where(j => j.StartsWith("click")));
    }

    [Theory]
    [InlineData("R0C0", Key.Right, "R0C1")]
    [InlineData("R0C0", Key.Down, "R1C0")] // down, not on to the next in drawing order
    [InlineData("R0C1", Key.Down, "R1C1")]
    [InlineData("R1C1", Key.Left, "R1C0")]
    [InlineData("R1C0", Key.Up, "R0C0")]
    [InlineData("R1C0", Key.Down, "Wide")] // the wide button below both
    [InlineData("Wide", Key.Up, "R1C0")] // the nearer of the two above it, by drawing order on a tie
    [InlineData("R0C1", Key.Right, "R0C1")] // nothing that way
    public void ArrowKeys_MoveTheFocusTheWayTheyPoint(string from, Key key, string expected)
    {
        var m = new Menu();
        // The column is switched off so that it cannot receive the focus in place of a grid
        // button.
        foreach (var b in new[] { m.A, m.B, m.C }) b.Object.SetActive(false);
        var grid = new Dictionary<string, UiButton>();
        void Add(string name, Vector2 topLeft, Vector2 size)
        {
            var o = m.Canvas.CreateChild(name);
            o.AddComponent<UiRect>().Place(UiRect.Anchor.TopLeft, topLeft, size);
            o.AddComponent<UiImage>();
            grid[name] = o.AddComponent<UiButton>();
        }
        // Drawn row by row: R0C0 R0C1 R1C0 R1C1, then a wide button under both columns.
        Add("R0C0", new Vector2(100f, 100f), new Vector2(170f, 50f));
        Add("R0C1", new Vector2(290f, 100f), new Vector2(170f, 50f));
        Add("R1C0", new Vector2(100f, 160f), new Vector2(170f, 50f));
        Add("R1C1", new Vector2(290f, 160f), new Vector2(170f, 50f));
        // Its centre is at x = 280, and those of R1C0 and R1C1 are at 185 and 375. Both are 95
        // away, so going up is a tie that drawing order settles.
        Add("Wide", new Vector2(100f, 240f), new Vector2(360f, 60f));
        m.Run.Step();
        m.Engine.Ui.Focus(grid[from]);
        m.Script.PressKey(key);
        m.Run.Step();
        Assert.Equal(expected, m.Engine.Ui.Focused?.Object.Name);
    }

    [Fact]
    public void Dialog_KeepsTheFocusKeysInside_TakesTheFocusToItsCancelButton_AndGivesItBackWhenItCloses()
    {
        var m = new Menu();
        var dialog = m.Canvas.CreateChild("Dialog");
        dialog.AddComponent<UiRect>().Fill();
        var group = dialog.AddComponent<UiGroup>();
        // Modal keeps the focus keys inside the group while it is open; without it Tab could walk
        // out to the menu.
        group.Modal = true;
        dialog.AddComponent<UiImage>(); // the backdrop catches the pointer over the menu
        UiButton Add(string name, float x)
        {
            var o = dialog.CreateChild(name);
            o.AddComponent<UiRect>().Place(UiRect.Anchor.Center, new Vector2(x, 200f), new Vector2(120f, 50f));
            o.AddComponent<UiImage>();
            var b = o.AddComponent<UiButton>();
            b.Clicked += () => m.Journal.Add("click " + name);
            return b;
        }
        Add("Yes", -100f);
        var no = Add("No", 100f);
        no.IsCancel = true;
        // A group that takes no input stands for a closed dialog here, so the focus can first be
        // put on B behind it.
        group.Interactable = false;
        m.Run.Step();
        var ui = m.Engine.Ui;
        ui.Focus(m.B);
        m.Run.Step();
        Assert.Equal("B", ui.Layout.Focus?.Element.Object.Name);

        group.Interactable = true; // the dialog opens
        m.Run.Step(2);
        // Opening moves the focus to the cancel button without any key being pressed.
        Assert.Same(no, ui.Focused);
        var seen = new List<string?>();
        // From No, Tab wraps to Yes and Tab again returns to No. Up finds nothing inside the
        // dialog, although the menu has buttons higher up, and Left goes to Yes.
        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Up, Key.Left })
        {
            m.Script.PressKey(key);
            m.Run.Step();
            seen.Add(ui.Focused?.Object.Name);
        }
        Assert.Equal(["Yes", "No", "No", "Yes"], seen); // never out to A, B or C
        Assert.Equal("Yes", ui.Layout.Focus?.Element.Object.Name);

        ui.Focus(m.C); // a focus behind the dialog is not drawn
        // Builds the layout alone, so no input or update phase can move the focus between setting
        // it and checking what is drawn.
        m.Engine.Ui.BuildLayout();
        Assert.Null(ui.Layout.Focus);

        group.Interactable = false; // closed: back to where the focus was when it opened
        m.Run.Step(2);
        // The focus returns to B, which had it when the dialog opened, and not to C, which was
        // focused behind the dialog later.
        Assert.Same(m.B, ui.Focused);
        Assert.Equal("B", ui.Layout.Focus?.Element.Object.Name);
    }

    [Fact]
    public void Pointer_LightsTheControlUnderIt_AndPushesInTheOneHeldDown()
    {
        var m = new Menu();
        m.Run.Step();
        // The look belongs to the drawn item of the button's image, so the helper searches the
        // latest layout each time it is called.
        UiLook LookOf(UiButton b) => m.Engine.Ui.Layout.Items.First(i => i.Element == b.GetComponent<UiImage>()).Look;
        m.Script.SetMousePosition(m.Centre(m.A));
        m.Run.Step();
        Assert.Equal([UiLook.Hovered, UiLook.Normal], [LookOf(m.A), LookOf(m.B)]);
        // Moving and pressing happen in the same frame: B goes straight to pressed, and A loses
        // its light.
        m.Script.SetMousePosition(m.Centre(m.B)).HoldMouseButton(MouseButton.Left);
        m.Run.Step();
        Assert.Equal([UiLook.Normal, UiLook.Pressed], [LookOf(m.A), LookOf(m.B)]);
        m.Script.SetMousePosition(m.Centre(m.C)); // dragged off while held: C is lit, B no longer pressed
        m.Run.Step();
        Assert.Equal([UiLook.Normal, UiLook.Hovered], [LookOf(m.B), LookOf(m.C)]);
        m.Engine.Input.CursorLocked = true; // a captured cursor points at nothing
        m.Run.Step();
        Assert.Equal(UiLook.Normal, LookOf(m.C));
    }

    [Fact]
    public void FocusRing_IsDrawnAfterTheFocusedControl_UnderWhatIsDrawnLater()
    {
        var m = new Menu();
        m.Engine.Ui.Focus(m.A);
        m.Run.Step();
        var layout = m.Engine.Ui.Layout;
        var items = layout.Items.ToList();
        // One past A's image, meaning the ring is drawn right after A and before B.
        var afterA = items.FindIndex(i => i.Element == m.A.GetComponent<UiImage>()) + 1;
        Assert.Equal(afterA, layout.FocusDrawIndex);
        Assert.True(layout.FocusDrawIndex < items.Count); // B and C are drawn over it
    }

    [Fact]
    public void Gamepad_DPadMovesFocus_AndSouthActivates()
    {
        var m = new Menu();
        var device = new DeviceInput { GamepadConnected = true };
        m.Engine.Input.AddSource(device);
        m.Run.Step();
        // The first press only gives the focus to A, as nothing had it; the second moves it to B.
        // South then clicks B in frame 4.
        device.GamepadButtonPressed(GamepadButton.DPadDown);
        m.Run.Step();
        device.GamepadButtonPressed(GamepadButton.DPadDown);
        m.Run.Step();
        device.GamepadButtonPressed(GamepadButton.South);
        m.Run.Step();
        Assert.Equal(["click B 4"], m.Journal.Where(j => j.StartsWith("click")));
    }

    [Fact]
    public void CancelButton_ClicksTheTopMostCancelButton()
    {
        var m = new Menu();
        m.Engine.Ui.CancelButton = "Cancel";
        m.A.IsCancel = true;
        m.C.IsCancel = true;
        // C is drawn last and would be the topmost cancel button, but an inactive one does not
        // count, so the tap goes to A.
        m.C.Object.SetActive(false);
        m.Run.Step();
        m.Script.Tap("Cancel");
        m.Run.Step();
        Assert.Equal(["click A 2"], m.Journal.Where(j => j.StartsWith("click")));
    }

    [Fact]
    public void Toggle_FlipsOnClick_RunsChangedOnEveryChange_AndShowsItsCheckmark()
    {
        var m = new Menu();
        var o = m.Canvas.CreateChild("Invert");
        o.AddComponent<UiRect>().Place(UiRect.Anchor.TopLeft, new Vector2(50f, 50f), new Vector2(40f, 40f));
        var check = o.CreateChild("Check").AddComponent<UiImage>();
        var toggle = o.AddComponent<UiToggle>();
        toggle.Checkmark = check;
        // Gives a known starting state without an entry in the list of changes, which is not yet
        // attached anyway.
        toggle.SetIsOnWithoutNotify(false);
        var changes = new List<bool>();
        toggle.Changed += changes.Add;
        m.Run.Step();
        m.Script.ClickControl("Invert");
        m.Run.Step();
        Assert.True(toggle.IsOn && check.Enabled);
        toggle.IsOn = true; // no change, no handler
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        // The click gives true and the assignment of false gives false. Setting the value it
        // already has adds nothing, nor does the silent setter.
        Assert.Equal([true, false], changes);
        toggle.Interactable = false;
        // A control that takes no input refuses activation, and the return value says so.
        Assert.False(toggle.Activate());
    }

    /// <summary>
    /// With whole numbers on, 4.6 becomes 5, while values outside the range stop at its nearer end.
    /// Between 0.2 and 0.8 neither 0 nor 1 fits, so the lower end is used. The range 10 to 0 is
    /// handled as 0 to 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 4.4f, 4.4f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0.2f, 0.8f, true, 0.5f, 0.2f)] // no whole number inside: the lower end
    [InlineData(10f, 0f, false, 3f, 3f)] // a reversed range still holds its values
    public void Slider_KeepsItsValueInRange(float min, float max, bool whole, float set, float expected)
    {
        var s = new SceneObject_Slider(min, max, whole).Slider;
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    private sealed class SceneObject_Slider
    {
        public readonly UiSlider Slider;

        public SceneObject_Slider(float min, float max, bool whole)
        {
            // The engine is disposed when the constructor returns, so the test sets Value on a
            // slider whose engine has already closed.
            using var e = TestEngine.Create(out var _);
            Slider = e.CreateObject("Slider").AddComponent<UiSlider>();
            Slider.MinValue = min;
            Slider.MaxValue = max;
            Slider.WholeNumbers = whole;
        }
    }

    [Fact]
    public void Slider_FollowsAPointerDrag_AndFocusedArrows_RunningChangedOncePerChange()
    {
        var m = new Menu();
        var o = m.Canvas.CreateChild("Volume");
        o.AddComponent<UiRect>().Place(UiRect.Anchor.TopLeft, new Vector2(0f, 100f), new Vector2(200f, 20f)); // x 0..200, y 100..120
        o.AddComponent<UiImage>();
        var fill = o.CreateChild("Fill").AddComponent<UiImage>();
        var slider = o.AddComponent<UiSlider>();
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        slider.Fill = fill;
        var changes = new List<float>();
        slider.Changed += changes.Add;
        m.Run.Step();
        // The slider's middle is at layout y = 110, turned here into input coordinates that start
        // at the bottom.
        var y = m.Engine.Screen.Height - 110f;
        m.Script.SetMousePosition(new Vector2(50f, y)).HoldMouseButton(MouseButton.Left);
        m.Run.Step();
        m.Script.SetMousePosition(new Vector2(150f, y));
        m.Run.Step();
        m.Script.SetMousePosition(new Vector2(400f, y)); // dragged past the end
        m.Run.Step(2);
        m.Script.ReleaseMouseButton(MouseButton.Left);
        m.Run.Step();
        // On a width of 200 with a maximum of 10, x = 50 gives 2.5, rounded up to 3, and x = 150
        // gives 7.5, rounded to 8. x = 400 stops at 10, and holding it there for another frame
        // adds no entry.
        Assert.Equal([3f, 8f, 10f], changes);
        Assert.Equal(1f, fill.FillAmount);

        m.Engine.Ui.Focus(slider);
        // With whole numbers, one press of Left takes off 1, from 10 to 9.
        m.Script.PressKey(Key.Left);
        m.Run.Step();
        slider.Value = 9f; // from code, same value: nothing
        Assert.Equal([3f, 8f, 10f, 9f], changes);
    }

    [Fact]
    public void PausedEngine_RunsOnlyInputAndTheUi()
    {
        var m = new Menu();
        var body = m.Engine.CreateObject("Body").AddComponent<Recorder>();
        body.Label = "body";
        m.Run.Step();
        m.Engine.Time.TimeScale = 0.5f;
        m.Engine.Paused = true;
        var time = m.Engine.Time.Time;
        // Remembers how long the journal was before the pause, so the earlier update entry can be
        // skipped below.
        var updates = m.Journal.Count;
        body.Journal.Clear();
        m.Script.ClickControl("A");
        m.Run.Step(3);
        Assert.Equal(time, m.Engine.Time.Time);
        // The pause stops time through DeltaTime and leaves the chosen time scale alone, so it
        // still applies afterwards.
        Assert.Equal(0.5f, m.Engine.Time.TimeScale);
        Assert.Equal(0f, m.Engine.Time.DeltaTime);
        Assert.Equal(["click A 2"], m.Journal.Skip(updates));
        Assert.Empty(body.Journal); // no update or late update
        m.Engine.Paused = false;
        m.Run.Step();
        // The three paused frames were counted as 2, 3 and 4, although no update ran in them.
        Assert.Equal("update 5", m.Journal[^1]);
    }

    [Fact]
    public void Refreshes_RunBeforeEveryLayout_PausedFramesToo_WhileTheirOwnerIsActive()
    {
        var m = new Menu();
        using var e = m.Engine;
        var owner = e.CreateObject("Owner").AddComponent<Recorder>();
        var runs = 0;
        e.Ui.AddRefresh(owner, () => runs++);
        m.Run.Step(); // the first frame builds the layout in its UI phase too
        runs = 0;
        e.Paused = true;
        m.Run.Step(2);
        // Once per paused frame; the counter was reset because the first frame may build the
        // layout more than once.
        Assert.Equal(2, runs);
        owner.Object.SetActive(false);
        m.Run.Step();
        Assert.Equal(2, runs);
        // The owner is made active again so that only its destruction, and not its inactive state,
        // can explain why the refresh stays silent.
        owner.Object.SetActive(true);
        e.Destroy(owner.Object);
        m.Run.Step(2);
        Assert.Equal(2, runs); // destroyed objects go before the layout is built, so it never runs again
    }
}
