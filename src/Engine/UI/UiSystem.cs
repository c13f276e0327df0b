using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// The engine's UI: it keeps the canvases, builds the layout from the screen size and the UI objects, and in
/// the frame's UI phase (right after input is sampled) turns the pointer (mouse and touches), keyboard and
/// gamepad focus keys and scripted clicks into control handlers, which run there as hooks.
/// </summary>
/// <remarks>
/// The layout is built again at the end of every frame, after destruction and scene changes, so the host
/// draws exactly what the next frame's pointer is tested against; the UI phase builds it first only when
/// the screen size changed. A group that stops taking input in a frame therefore takes none in the next.
/// A control is clicked when the pointer goes down and comes up on it; a slider follows the pointer while
/// held. The mouse counts as a pointer only while the cursor is free (a captured cursor steers the game) and
/// not standing in for a finger (then it arrives as a touch). Focus keys also work only while the cursor is
/// free: Tab and Shift+Tab move to the next and the previous control in drawing order (wrapping round); the arrow
/// keys and the d-pad move to the nearest control the way they point (Left and Right move a focused slider or choice
/// instead); Enter and the gamepad's south button activate. While a dialog (<see cref="UiGroup.Modal"/>) takes input
/// the focus keys stay inside it: the focus moves into it (to its cancel button, if it has one) and comes back to
/// where it was when the dialog closes.
/// </remarks>
public sealed class UiSystem
{
    private const int MouseId = int.MinValue;

    private readonly GameEngine _engine;
    private readonly List<UiCanvas> _canvases = new();
    private readonly int[] _pointerIds = new int[RawInput.MaxTouchPoints * 2 + 1];
    private readonly UiControl?[] _pointerControls = new UiControl?[RawInput.MaxTouchPoints * 2 + 1];
    private int _pointerCount;
    private readonly PressCapture _capture = new();

    internal UiSystem(GameEngine engine) => _engine = engine;

    /// <summary>The layout of the last build: the host draws it, the UI phase hit-tests it.</summary>
    public UiLayout Layout { get; } = new();

    /// <summary>The control with the keyboard and gamepad focus, if any.</summary>
    public UiControl? Focused { get; private set; }

    /// <summary>The control under the free mouse pointer that would take a click, if any (drawn lit).</summary>
    public UiControl? Hovered { get; private set; }

    /// <summary>The control a pointer went down on and is still held over, if any (drawn pushed in).</summary>
    public UiControl? Pressed { get; private set; }

    private UiControl? _focusBehindDialog;

    /// <summary>Smallest and largest UI size the player can choose.</summary>
    public const float MinZoom = 0.5f, MaxZoom = 3f;

    /// <summary>The UI size the player chose, a factor on every canvas's scale (1 as laid out; see <see cref="UiCanvas.ZoomLimit"/>).</summary>
    public float Zoom
    {
        get => _zoom;
        set => _zoom = float.IsNaN(value) ? 1f : Math.Clamp(value, MinZoom, MaxZoom);
    }

    private float _zoom = 1f;

    /// <summary>A named button whose press clicks the top-most cancel button (<see cref="UiButton.IsCancel"/>); none for no such key.</summary>
    public string? CancelButton { get; set; }

    /// <summary>Gives the focus to a control (none clears it); a control that takes no input is refused.</summary>
    public bool Focus(UiControl? control)
    {
        if (control != null && (!control.AcceptsInput || !control.Navigable)) return false;
        Focused = control;
        return true;
    }

    /// <summary>
    /// Hands the next key, mouse button or gamepad button that goes down to <paramref name="take"/> (run as a hook of
    /// <paramref name="owner"/> in the UI phase), which returns true to end the capture or false to wait for another.
    /// Until it ends the pointer, focus keys and the cancel button do nothing, so the press cannot also click.
    /// Ends by itself when the owner is destroyed; a new capture replaces a waiting one.
    /// </summary>
    public void CapturePress(Component owner, Func<DeviceButton, bool> take) => _capture.Begin(owner, take);

    /// <summary>Stops waiting for a press without handing one over.</summary>
    public void CancelCapture() => _capture.End();

    /// <summary>A capture is waiting for a press.</summary>
    public bool IsCapturing => _capture.IsWaiting;

    /// <summary>Whether the pointer at a screen point (pixels, bottom-left origin, as input reports it) is over a UI element that catches it.</summary>
    public bool IsOverUi(Vector2 inputPosition) => Layout.HitTest(ToLayout(inputPosition)) != null;

    internal void AddCanvas(UiCanvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void RemoveCanvas(UiCanvas canvas) => _canvases.Remove(canvas);

    /// <summary>The enabled canvases by sort order, then creation order.</summary>
    internal void SortedCanvases(List<UiCanvas> into)
    {
        into.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.Exists) continue;
            var at = into.Count;
            while (at > 0 && Later(into[at - 1], c)) at--;
            into.Insert(at, c);
        }
    }

    private static bool Later(UiCanvas a, UiCanvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Object.CreationIndex > b.Object.CreationIndex;

    private readonly List<(Component Owner, Action Refresh)> _refreshes = new();

    /// <summary>
    /// Runs <paramref name="refresh"/> before every layout build, paused frames included, while <paramref name="owner"/>
    /// is active and enabled: for texts that follow something outside the game, such as work done by another process.
    /// Forgotten when the owner is destroyed.
    /// </summary>
    public void AddRefresh(Component owner, Action refresh) => _refreshes.Add((owner, refresh));

    /// <summary>Builds the layout for the engine's screen size.</summary>
    public void BuildLayout()
    {
        for (var i = _refreshes.Count - 1; i >= 0; i--)
        {
            var (owner, refresh) = _refreshes[i];
            if (!owner.Exists) _refreshes.RemoveAt(i);
            else if (owner.IsActiveAndEnabled) refresh();
        }
        Layout.Build(_engine, _engine.Screen.Width, _engine.Screen.Height);
    }

    /// <summary>The UI phase of a frame.</summary>
    internal void RunInput()
    {
        var screen = _engine.Screen;
        if (!Layout.IsBuilt || Layout.ScreenWidth != screen.Width || Layout.ScreenHeight != screen.Height) BuildLayout();
        if (Focused != null && (!Focused.Exists || !Focused.AcceptsInput)) Focused = null;

        // Judged against the layout the player saw, before any handler moves the focus.
        FollowDialog();
        var input = _engine.Input;
        var clicks = input.ControlClicks;
        for (var i = 0; i < clicks.Count; i++) ClickByName(clicks[i]);

        if (_capture.IsWaiting)
        {
            _capture.Run(input);
            // The frame that ended the capture is spent too: the press that was taken must not also click or navigate.
            ForgetLiftedPointers(input);
            return;
        }
        _capture.End();

        ForgetLiftedPointers(input);
        Hovered = Pressed = null;
        if (!input.MouseIsTouch && !input.CursorLocked)
        {
            var left = MouseButton.Left;
            Pointer(MouseId, input.MousePosition, input.GetMouseButtonDown(left), input.GetMouseButton(left), input.GetMouseButtonUp(left), false);
            var over = Layout.ControlAt(ToLayout(input.MousePosition));
            if (over != null && over.AcceptsInput) Hovered = over;
        }
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            Pointer(t.FingerId, t.Position, t.Phase == TouchPhase.Began, t.IsDown, t.Phase == TouchPhase.Ended, t.Phase == TouchPhase.Canceled);
        }

        if (CancelButton != null && input.GetButtonDown(CancelButton)) ClickCancel();
        if (!input.CursorLocked) Navigate(input);
    }

    /// <summary>Moves the focus into a dialog that took over, and back to where it was once the dialog has gone.</summary>
    private void FollowDialog()
    {
        var controls = Layout.Controls;
        if (Layout.Dialog is { } d)
        {
            // A focus that is not laid out yet was given by a handler to a control that has just appeared.
            var at = FocusedIndex();
            if (d.Count == 0 || (Focused != null && (at < 0 || Layout.InTopDialog(at)))) return;
            _focusBehindDialog ??= Focused;
            UiControl? first = null;
            for (var i = d.Start; i < d.Start + d.Count; i++)
            {
                var c = (UiControl)controls[i].Element;
                if (!c.Navigable || !c.AcceptsInput) continue;
                first ??= c;
                if (c is UiButton { IsCancel: true })
                {
                    first = c;
                    break;
                }
            }
            Focused = first;
            return;
        }
        if (_focusBehindDialog == null) return;
        if (Focused == null || !Focused.Exists || !Focused.AcceptsInput)
            Focused = _focusBehindDialog.Exists && _focusBehindDialog.AcceptsInput ? _focusBehindDialog : null;
        _focusBehindDialog = null;
    }

    private void ClickByName(string name)
    {
        var controls = Layout.Controls;
        for (var i = controls.Count - 1; i >= 0; i--)
        {
            var c = (UiControl)controls[i].Element;
            if (c.Exists && c.Object.Name == name && c.Activate()) return;
        }
        _engine.Log.Warn($"No control named '{name}' takes a click now.");
    }

    private void ClickCancel()
    {
        var controls = Layout.Controls;
        for (var i = controls.Count - 1; i >= 0; i--)
            if (controls[i].Element is UiButton { IsCancel: true } b && b.Click()) return;
    }

    private void Pointer(int id, Vector2 inputPosition, bool began, bool held, bool ended, bool canceled)
    {
        var p = ToLayout(inputPosition);
        var slot = SlotOf(id);
        if (began)
        {
            var hit = Layout.ControlAt(p);
            if (hit != null && !hit.AcceptsInput) hit = null;
            if (slot < 0)
            {
                if (_pointerCount == _pointerIds.Length) return;
                slot = _pointerCount++;
                _pointerIds[slot] = id;
            }
            _pointerControls[slot] = hit;
        }
        if (slot < 0) return;
        var pressed = _pointerControls[slot];
        if (pressed == null || !pressed.Exists) return;
        if (canceled)
        {
            _pointerControls[slot] = null;
            return;
        }
        if (held && pressed.AcceptsInput && Layout.TryGetRect(pressed, out var rect)) pressed.PointerHeld(p.X, rect);
        if (held && pressed.AcceptsInput && Layout.ControlAt(p) == pressed) Pressed ??= pressed;
        if (ended)
        {
            _pointerControls[slot] = null;
            if (Layout.ControlAt(p) == pressed) pressed.Activate();
        }
    }

    private int SlotOf(int id)
    {
        for (var i = 0; i < _pointerCount; i++)
            if (_pointerIds[i] == id) return i;
        return -1;
    }

    /// <summary>Drops pointers that are gone (a finger that is no longer reported, a mouse that now acts as a finger).</summary>
    private void ForgetLiftedPointers(InputState input)
    {
        var kept = 0;
        for (var i = 0; i < _pointerCount; i++)
        {
            var id = _pointerIds[i];
            var alive = id == MouseId ? !input.MouseIsTouch && !input.CursorLocked : input.Touches.IndexOf(id) >= 0;
            if (!alive) continue;
            _pointerIds[kept] = id;
            _pointerControls[kept] = _pointerControls[i];
            kept++;
        }
        _pointerCount = kept;
    }

    private void Navigate(InputState input)
    {
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab)) Move(shift ? -1 : 1);
        if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DPadDown)) MoveToward(new Vector2(0f, 1f));
        if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DPadUp)) MoveToward(new Vector2(0f, -1f));
        var left = input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DPadLeft);
        var right = input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DPadRight);
        // A slider or a choice takes left and right for its value; elsewhere they move the focus.
        if (left && (Focused == null || !Focused.Step(-1))) MoveToward(new Vector2(-1f, 0f));
        if (right && (Focused == null || !Focused.Step(1))) MoveToward(new Vector2(1f, 0f));
        if (Focused != null && (input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.South))) Focused.Activate();
    }

    private bool TakesFocus(int index)
    {
        var c = (UiControl)Layout.Controls[index].Element;
        return c.Navigable && c.AcceptsInput && Layout.InTopDialog(index);
    }

    private int FocusedIndex()
    {
        var controls = Layout.Controls;
        for (var i = 0; i < controls.Count && Focused != null; i++)
            if (controls[i].Element == Focused) return i;
        return -1;
    }

    /// <summary>Moves the focus to the next (+1) or previous (−1) control that takes it, wrapping round.</summary>
    private void Move(int direction)
    {
        var n = Layout.Controls.Count;
        if (n == 0) return;
        var from = FocusedIndex();
        if (from < 0) from = direction > 0 ? -1 : n;
        for (var k = 1; k <= n; k++)
        {
            var i = ((from + direction * k) % n + n) % n;
            if (!TakesFocus(i)) continue;
            Focused = (UiControl)Layout.Controls[i].Element;
            return;
        }
    }

    /// <summary>
    /// Moves the focus to the control that lies nearest the way <paramref name="direction"/> points (screen pixels, y
    /// down) from the focused one: the distance along the way counts once, the distance across it twice. Without a
    /// control that way the focus stays; without a focus the first control that takes it gets it.
    /// </summary>
    private void MoveToward(Vector2 direction)
    {
        var controls = Layout.Controls;
        var from = FocusedIndex();
        if (from < 0)
        {
            Move(1);
            return;
        }
        var origin = Centre(controls[from].Rect);
        var best = -1;
        var bestScore = float.PositiveInfinity;
        for (var i = 0; i < controls.Count; i++)
        {
            if (i == from || !TakesFocus(i)) continue;
            var d = Centre(controls[i].Rect) - origin;
            var along = Vector2.Dot(d, direction);
            if (along < 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Only what lies within 60° either side of the way counts as lying that way.
            if (across > along * 1.8f) continue;
            var score = along + 2f * across;
            if (score >= bestScore) continue;
            bestScore = score;
            best = i;
        }
        if (best >= 0) Focused = (UiControl)controls[best].Element;
    }

    private static Vector2 Centre(ScreenRect r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    private Vector2 ToLayout(Vector2 inputPosition) => new(inputPosition.X, Layout.ScreenHeight - inputPosition.Y);
}
