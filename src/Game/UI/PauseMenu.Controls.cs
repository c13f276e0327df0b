using System.Collections.Immutable;
using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Game.Content;
using static Corvane.Game.UI.UiParts;

namespace Corvane.Game.UI;

/// <summary>
/// The pause menu's Controls page: a row per action with two keyboard-and-mouse slots and two gamepad slots. Picking a
/// slot waits for the new key, mouse button or gamepad button (Escape, or the gamepad's Back, cancels). An input that
/// another action read at the same time already has is not taken silently: the page asks to keep both (both slots are
/// then marked), move it here (the other slot is emptied) or cancel. Actions never read together (the death screen's
/// Retry and the trailer's camera button) may share an input without asking. Every change is in force at once and
/// written to the controls file; "Restore defaults" puts the game's own bindings back.
/// </summary>
public sealed partial class PauseMenu
{
    /// <summary>The controls page, shown instead of the menu box.</summary>
    public SceneObject? controlsPage;

    /// <summary>What the page asks for or reports: the press it waits for, a conflict, a restore.</summary>
    public UiText? controlsStatus;

    /// <summary>The question about a conflicting input, with its three answers.</summary>
    public SceneObject? conflictPrompt;

    private readonly UiButton?[] _slotButtons = new UiButton?[ControlBindings.Actions.Length * 2 * ControlBindings.SlotsPerDevice];
    private readonly UiText?[] _slotTexts = new UiText?[ControlBindings.Actions.Length * 2 * ControlBindings.SlotsPerDevice];
    private readonly UiImage?[] _slotImages = new UiImage?[ControlBindings.Actions.Length * 2 * ControlBindings.SlotsPerDevice];
    private UiButton? _restoreButton;
    private UiButton? _conflictCancel;
    private UiButton? _backButton;
    private ControlBindings? _controls;
    private (int Action, ControlDevice Device, int Slot)? _capturing;
    private (int Action, ControlDevice Device, int Slot, DeviceButton Input)? _pending;

    /// <summary>The bindings the page shows (those in force).</summary>
    public ControlBindings? Controls => _controls;

    /// <summary>The name of a slot's button: "BindRunKey1", "BindCancelPad2".</summary>
    public static string SlotName(string actionId, ControlDevice device, int slot) =>
        $"Bind{actionId}{(device == ControlDevice.KeyboardMouse ? "Key" : "Pad")}{slot + 1}";

    /// <summary>Shows the controls page (true) or the menu (false).</summary>
    public void ShowControls(bool show)
    {
        StopCapture();
        HidePrompt();
        if (show)
        {
            _controls = GameInput.Controls(Engine);
            SetStatus(Say(GameTexts.PickASlot));
            RefreshSlots();
        }
        controlsPage?.SetActive(show);
        menuBox?.SetActive(!show);
        Engine.Ui.Focus(show ? SlotButton(0, ControlDevice.KeyboardMouse, 0) : resumeButton);
    }

    /// <summary>Waits for the input that goes into a slot.</summary>
    public void BeginRebind(int action, ControlDevice device, int slot)
    {
        if (_controls == null) return;
        HidePrompt();
        _capturing = (action, device, slot);
        var label = ActionName(action);
        SetStatus(string.Format(Say(device == ControlDevice.Gamepad ? GameTexts.PressPadButton : GameTexts.PressKey), label));
        RefreshSlots();
        Engine.Ui.CapturePress(this, TakePress);
    }

    /// <summary>Answers a conflict: keep both bindings (true) or move the input here (false).</summary>
    public void ResolveConflict(bool keepBoth)
    {
        if (_pending is not { } p || _controls == null) return;
        if (!keepBoth) _controls.RemoveFromOthers(p.Action, p.Device, p.Input);
        Commit(p.Action, p.Device, p.Slot, p.Input);
    }

    /// <summary>Puts the game's own bindings back, in force and in the file.</summary>
    public void RestoreDefaults()
    {
        StopCapture();
        HidePrompt();
        _controls = ControlBindings.Defaults();
        var saved = GameInput.SetControls(Engine, _controls);
        SetStatus(Say(saved ? GameTexts.DefaultsRestored : GameTexts.DefaultsRestoredUnsaved));
        RefreshSlots();
    }

    private bool TakePress(DeviceButton press)
    {
        if (_capturing is not { } c || _controls == null) return true;
        if (press.Key == ControlBindings.FixedPauseKey || (press.Kind == DeviceButtonKind.GamepadButton && press.GamepadButton == ControlBindings.CaptureCancelButton))
        {
            _capturing = null;
            SetStatus(Say(GameTexts.NothingChanged));
            RefreshSlots();
            Engine.Ui.Focus(SlotButton(c.Action, c.Device, c.Slot));
            return true;
        }
        if (!ControlBindings.CanBind(c.Action, c.Device, press))
        {
            // The other device's presses are ignored; a reserved key says why it is refused.
            if (press.Key == ControlBindings.ReservedKey)
                SetStatus(string.Format(Say(GameTexts.ReservedKeyUsed), InputName(press)));
            else if (press.IsKeyboardOrMouse == (c.Device == ControlDevice.KeyboardMouse))
                SetStatus(string.Format(Say(GameTexts.CannotBind), InputName(press), ActionName(c.Action)));
            return false;
        }
        _capturing = null;
        var conflicts = _controls.ConflictsIfBound(c.Action, c.Device, press);
        if (conflicts.Count == 0)
        {
            Commit(c.Action, c.Device, c.Slot, press);
            return true;
        }
        _pending = (c.Action, c.Device, c.Slot, press);
        SetStatus(string.Format(Say(GameTexts.ConflictQuestion), InputName(press), Names(conflicts), ActionName(c.Action)));
        RefreshSlots();
        conflictPrompt?.SetActive(true);
        // The question's answers take the place of the page's own buttons, which step aside while it is asked.
        _restoreButton?.Object.SetActive(false);
        _backButton?.Object.SetActive(false);
        Engine.Ui.Focus(_conflictCancel);
        return true;
    }

    private void Commit(int action, ControlDevice device, int slot, DeviceButton input)
    {
        _controls!.Set(action, device, slot, input);
        var saved = GameInput.SetControls(Engine, _controls);
        HidePrompt();
        var conflicts = _controls.ConflictsOf(action, device, slot);
        var text = string.Format(Say(GameTexts.Bound), ActionName(action), InputName(input));
        if (conflicts.Count > 0) text += string.Format(Say(GameTexts.AlsoBound), Names(conflicts));
        SetStatus(saved ? text : text + Say(GameTexts.NotSaved));
        RefreshSlots();
        Engine.Ui.Focus(SlotButton(action, device, slot));
    }

    private void CancelConflict()
    {
        if (_pending is not { } p) return;
        HidePrompt();
        SetStatus(Say(GameTexts.NothingChanged));
        RefreshSlots();
        Engine.Ui.Focus(SlotButton(p.Action, p.Device, p.Slot));
    }

    private void StopCapture()
    {
        if (_capturing == null) return;
        _capturing = null;
        Engine.Ui.CancelCapture();
    }

    private void HidePrompt()
    {
        _pending = null;
        conflictPrompt?.SetActive(false);
        _restoreButton?.Object.SetActive(true);
        _backButton?.Object.SetActive(true);
    }

    private void SetStatus(string text)
    {
        if (controlsStatus != null) controlsStatus.Text = text;
    }

    private string Names(List<int> actions)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < actions.Count; i++)
        {
            if (i > 0) sb.Append(i == actions.Count - 1 ? Say(GameTexts.And) : ", ");
            sb.Append(ActionName(actions[i]));
        }
        return sb.ToString();
    }

    private Language ShownLanguage => GameTexts.LanguageOf(Engine.Settings);

    private string Say(Words words) => words.In(ShownLanguage);

    private string ActionName(int action) => GameTexts.ActionLabel(ControlBindings.Actions[action].Id, ShownLanguage);

    private string InputName(DeviceButton input) =>
        input.Kind == DeviceButtonKind.MouseButton && ShownLanguage == Language.Portuguese ? GameTexts.InputName(input, Language.Portuguese) : ControlBindings.Describe(input);

    private UiButton? SlotButton(int action, ControlDevice device, int slot) => _slotButtons[Index(action, device, slot)];

    private static int Index(int action, ControlDevice device, int slot) => (action * 2 + (int)device) * ControlBindings.SlotsPerDevice + slot;

    /// <summary>Writes every slot's input; conflicting ones are marked red, the one waiting for a press reads "press…".</summary>
    private void RefreshSlots()
    {
        if (_controls == null) return;
        for (var a = 0; a < ControlBindings.Actions.Length; a++)
        {
            for (var d = 0; d < 2; d++)
            {
                var device = (ControlDevice)d;
                for (var s = 0; s < ControlBindings.SlotsPerDevice; s++)
                {
                    var i = Index(a, device, s);
                    if (_slotTexts[i] is not { } text) continue;
                    var waiting = _capturing is { } c && c.Action == a && c.Device == device && c.Slot == s;
                    var conflict = _controls.ConflictsOf(a, device, s).Count > 0;
                    var input = _controls.Get(a, device, s);
                    text.Text = waiting ? Say(GameTexts.Waiting) : input.IsNone ? "—" : ControlBindings.Describe(input) + (conflict ? "  !" : string.Empty);
                    text.Color = waiting ? Accent : conflict ? ConflictText : Color.White;
                    if (_slotImages[i] is { } image) image.Color = conflict ? ConflictSlot : waiting ? WaitingSlot : ButtonColor;
                }
            }
        }
    }

    /// <summary>The marking of an input that two actions read at once.</summary>
    public bool IsMarkedConflict(string actionId, ControlDevice device, int slot) =>
        _controls != null && _controls.ConflictsOf(ControlBindings.IndexOf(actionId), device, slot).Count > 0;

    // ---- building ----

    private static readonly Color ConflictText = Color.FromHex("FF6A5A");
    private static readonly Color ConflictSlot = new(0.45f, 0.12f, 0.1f, 1f);
    private static readonly Color WaitingSlot = new(0.32f, 0.3f, 0.12f, 1f);

    private const float RowTop = 104f;
    private const float RowStep = 35f;
    private static readonly ImmutableArray<float> SlotColumns = [300f, 470f, 660f, 830f];
    private const float SlotWidth = 160f;

    private static void BuildControlsPage(PauseMenu menu, SceneObject panel)
    {
        var page = Element(panel, "ControlsPage", r => r.Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(1040f, 700f)));
        page.AddComponent<UiImage>().Color = Box;
        menu.controlsPage = page;
        Label(page, "ControlsTitle", GameTexts.ControlsTitle, 34f, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, 14f), new Vector2(600f, 44f)), TextAlign.Center).Bold = true;
        Header(page, "ControlsActionHeader", GameTexts.ActionHeader, 40f, 200f, TextAlign.Left);
        Header(page, "ControlsKeyboardHeader", GameTexts.KeyboardAndMouse, SlotColumns[0], SlotColumns[1] + SlotWidth - SlotColumns[0], TextAlign.Center);
        Header(page, "ControlsGamepadHeader", GameTexts.Gamepad, SlotColumns[2], SlotColumns[3] + SlotWidth - SlotColumns[2], TextAlign.Center);

        var y = RowTop;
        for (var a = 0; a < ControlBindings.Actions.Length; a++, y += RowStep)
        {
            var action = ControlBindings.Actions[a];
            var id = action.Id;
            var fixedKey = GameInput.FixedInputs(a, ControlDevice.KeyboardMouse);
            var label = Cell(page, $"ControlsLabel{action.Id}", string.Empty, 40f, y, 250f, TextAlign.Left);
            LiveText.Bind(label, (language, _) => fixedKey != null ? $"{GameTexts.ActionLabel(id, language)}  ({fixedKey})" : GameTexts.ActionLabel(id, language));
            for (var s = 0; s < ControlBindings.SlotsPerDevice; s++) SlotButtonFor(menu, page, a, ControlDevice.KeyboardMouse, s, SlotColumns[s], y);
            if (action.IsAxis)
                Cell(page, $"ControlsFixed{action.Id}", GameTexts.LeftStick, SlotColumns[2], y, SlotColumns[3] + SlotWidth - SlotColumns[2], TextAlign.Center).Color = Dim;
            else
                for (var s = 0; s < ControlBindings.SlotsPerDevice; s++) SlotButtonFor(menu, page, a, ControlDevice.Gamepad, s, SlotColumns[2 + s], y);
        }
        Cell(page, "ControlsLabelLook", GameTexts.Look, 40f, y, 250f, TextAlign.Left);
        Cell(page, "ControlsFixedLookKeys", GameTexts.LookMouse, SlotColumns[0], y, SlotColumns[1] + SlotWidth - SlotColumns[0], TextAlign.Center).Color = Dim;
        Cell(page, "ControlsFixedLookPad", GameTexts.LookPad, SlotColumns[2], y, SlotColumns[3] + SlotWidth - SlotColumns[2], TextAlign.Center).Color = Dim;

        var status = Label(page, "ControlsStatus", string.Empty, 20f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(40f, y + 42f), new Vector2(960f, 30f)), TextAlign.Center);
        status.Color = Accent;
        menu.controlsStatus = status;

        var bottom = y + 86f;
        menu._restoreButton = SmallButton(page, "ControlsDefaults", GameTexts.RestoreDefaults, -180f, bottom, menu.RestoreDefaults);
        var back = SmallButton(page, "ControlsBack", GameTexts.Back, 180f, bottom, () => menu.ShowControls(false));
        back.IsCancel = true;
        menu._backButton = back;

        // Built after Back so that Escape answers the question (the top-most cancel button) before it leaves the page.
        var prompt = Element(page, "ConflictPrompt", r => r.Fill());
        menu.conflictPrompt = prompt;
        SmallButton(prompt, "ConflictKeepBoth", GameTexts.KeepBoth, -340f, bottom, () => menu.ResolveConflict(keepBoth: true));
        SmallButton(prompt, "ConflictMoveHere", GameTexts.MoveHere, 0f, bottom, () => menu.ResolveConflict(keepBoth: false));
        menu._conflictCancel = SmallButton(prompt, "ConflictCancel", GameTexts.Cancel, 340f, bottom, menu.CancelConflict);
        menu._conflictCancel.IsCancel = true;
        prompt.SetActive(false);
        page.SetActive(false);
    }

    private static readonly Color Dim = new(1f, 1f, 1f, 0.55f);

    private static void Header(SceneObject page, string name, Words text, float x, float width, TextAlign align) =>
        Cell(page, name, text, x, 68f, width, align).Color = Accent;

    private static UiText Cell(SceneObject page, string name, Words text, float x, float y, float width, TextAlign align) =>
        LiveText.Bind(Cell(page, name, string.Empty, x, y, width, align), text);

    private static UiText Cell(SceneObject page, string name, string text, float x, float y, float width, TextAlign align) =>
        Label(page, name, text, 20f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(x, y), new Vector2(width, 30f)), align);

    private static void SlotButtonFor(PauseMenu menu, SceneObject page, int action, ControlDevice device, int slot, float x, float y)
    {
        var o = Element(page, SlotName(ControlBindings.Actions[action].Id, device, slot), r => r.Place(UiRect.Anchor.TopLeft, new Vector2(x, y), new Vector2(SlotWidth, 30f)));
        var i = Index(action, device, slot);
        menu._slotImages[i] = o.AddComponent<UiImage>();
        menu._slotImages[i]!.Color = ButtonColor;
        var b = o.AddComponent<UiButton>();
        b.Clicked += () => menu.BeginRebind(action, device, slot);
        menu._slotButtons[i] = b;
        menu._slotTexts[i] = Label(o, o.Name + "Label", "—", 18f, r => r.Fill(), TextAlign.Center);
    }

    private static UiButton SmallButton(SceneObject parent, string name, Words text, float x, float top, Action clicked) =>
        TextButton(parent, name, text, 24f, r => r.Place(UiRect.Anchor.Top, new Vector2(x, top + 24f), new Vector2(300f, 48f)), ButtonColor, clicked: clicked);
}
