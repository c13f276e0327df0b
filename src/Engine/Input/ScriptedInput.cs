using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// An input source driven by code, for tests and bots: hold and release buttons, keys and mouse buttons, tap them
/// (pressed for one frame), set axes, put fingers on the screen and move the mouse. Steps can be put on a
/// timeline (by real time or by frame number); due steps run at the start of the frame, before sampling.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<string> _heldButtons = new(StringComparer.Ordinal);
    private readonly List<string> _tappedButtons = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<Key> _heldKeys = new();
    private readonly List<Key> _tappedKeys = new();
    private readonly bool[] _heldMouse = new bool[InputState.MouseButtonCount];
    private readonly bool[] _clickedMouse = new bool[InputState.MouseButtonCount];
    private readonly bool[] _heldPad = new bool[InputState.GamepadButtonCount];
    private readonly bool[] _pressedPad = new bool[InputState.GamepadButtonCount];
    private readonly List<(int Id, Vector2 Position)> _touches = new();
    private readonly List<(int Id, Vector2 Position)> _canceled = new();
    private readonly List<string> _controlClicks = new();
    private readonly List<Step> _timeline = new();
    private Vector2 _mouseDelta;
    private Vector2? _mousePosition;

    private readonly record struct Step(double At, bool ByFrame, long Order, Action<ScriptedInput> Action);

    private long _order;

    /// <summary>Makes a script and adds it as a source of the engine's input.</summary>
    public static ScriptedInput AttachTo(GameEngine engine)
    {
        var s = new ScriptedInput();
        engine.Input.AddSource(s);
        return s;
    }

    public ScriptedInput Hold(string button)
    {
        _heldButtons.Add(button);
        return this;
    }

    public ScriptedInput Release(string button)
    {
        _heldButtons.Remove(button);
        return this;
    }

    /// <summary>A press and release before the next frame: the button is down and held in that frame and up in the one after.</summary>
    public ScriptedInput Tap(string button)
    {
        _tappedButtons.Add(button);
        return this;
    }

    /// <summary>Sets an axis until changed; 0 clears it.</summary>
    public ScriptedInput SetAxis(string name, float value)
    {
        if (value == 0f) _axes.Remove(name);
        else _axes[name] = value;
        return this;
    }

    public ScriptedInput HoldKey(Key key)
    {
        _heldKeys.Add(key);
        return this;
    }

    public ScriptedInput ReleaseKey(Key key)
    {
        _heldKeys.Remove(key);
        return this;
    }

    /// <summary>A key press and release before the next frame.</summary>
    public ScriptedInput PressKey(Key key)
    {
        _tappedKeys.Add(key);
        return this;
    }

    public ScriptedInput HoldMouseButton(MouseButton button)
    {
        _heldMouse[(int)button] = true;
        return this;
    }

    public ScriptedInput ReleaseMouseButton(MouseButton button)
    {
        _heldMouse[(int)button] = false;
        return this;
    }

    /// <summary>A mouse click (press and release) before the next frame.</summary>
    public ScriptedInput Click(MouseButton button)
    {
        _clickedMouse[(int)button] = true;
        return this;
    }

    public ScriptedInput HoldGamepadButton(GamepadButton button)
    {
        _heldPad[(int)button] = true;
        return this;
    }

    public ScriptedInput ReleaseGamepadButton(GamepadButton button)
    {
        _heldPad[(int)button] = false;
        return this;
    }

    /// <summary>A gamepad button press and release before the next frame (raw: named buttons bound to it are not pressed).</summary>
    public ScriptedInput PressGamepadButton(GamepadButton button)
    {
        _pressedPad[(int)button] = true;
        return this;
    }

    /// <summary>Puts a finger down, or moves it, at a position in pixels from the bottom-left corner; it stays until lifted.</summary>
    public ScriptedInput PutTouch(int fingerId, Vector2 position)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id != fingerId) continue;
            _touches[i] = (fingerId, position);
            return this;
        }
        _touches.Add((fingerId, position));
        return this;
    }

    /// <summary>Moves a finger that is down by an offset in pixels (y up).</summary>
    public ScriptedInput DragTouch(int fingerId, Vector2 delta)
    {
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].Id == fingerId) _touches[i] = (fingerId, _touches[i].Position + delta);
        return this;
    }

    public ScriptedInput LiftTouch(int fingerId)
    {
        for (var i = _touches.Count - 1; i >= 0; i--)
            if (_touches[i].Id == fingerId) _touches.RemoveAt(i);
        return this;
    }

    /// <summary>The system takes the finger away: reported as canceled in the next frame.</summary>
    public ScriptedInput CancelTouch(int fingerId)
    {
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            if (_touches[i].Id != fingerId) continue;
            _canceled.Add(_touches[i]);
            _touches.RemoveAt(i);
        }
        return this;
    }

    /// <summary>
    /// Clicks the UI control (button, toggle) on the object of this name in the next frame, inside the frame's UI
    /// phase as a pointer would; nothing happens when no such control takes input then.
    /// </summary>
    public ScriptedInput ClickControl(string objectName)
    {
        _controlClicks.Add(objectName);
        return this;
    }

    /// <summary>Mouse movement in pixels (y up), reported in the next frame.</summary>
    public ScriptedInput MoveMouse(Vector2 delta)
    {
        _mouseDelta += delta;
        return this;
    }

    /// <summary>Puts the mouse at a position in pixels from the bottom-left corner (no movement is reported).</summary>
    public ScriptedInput SetMousePosition(Vector2 position)
    {
        _mousePosition = position;
        return this;
    }

    /// <summary>Lets go of everything held: buttons, axes, keys, mouse buttons and fingers.</summary>
    public ScriptedInput ReleaseAll()
    {
        _heldButtons.Clear();
        _axes.Clear();
        _heldKeys.Clear();
        Array.Clear(_heldMouse);
        Array.Clear(_heldPad);
        _touches.Clear();
        return this;
    }

    /// <summary>Runs a step at the start of the first frame whose real time has reached <paramref name="seconds"/>.</summary>
    public ScriptedInput At(double seconds, Action<ScriptedInput> step) => Add(new Step(seconds, false, _order++, step));

    /// <summary>Runs a step at the start of frame <paramref name="frame"/> (frames count from 1).</summary>
    public ScriptedInput AtFrame(long frame, Action<ScriptedInput> step) => Add(new Step(frame, true, _order++, step));

    /// <summary>Steps on the timeline that have not run yet.</summary>
    public int PendingSteps => _timeline.Count;

    private ScriptedInput Add(Step step)
    {
        _timeline.Add(step);
        return this;
    }

    public void Sample(RawInput input, GameEngine engine)
    {
        RunDueSteps(engine);

        foreach (var b in _heldButtons) input.HoldButton(b);
        for (var i = 0; i < _tappedButtons.Count; i++) input.PressButton(_tappedButtons[i]);
        _tappedButtons.Clear();
        foreach (var a in _axes) input.SetAxis(a.Key, a.Value);

        foreach (var k in _heldKeys) input.HoldKey(k);
        for (var i = 0; i < _tappedKeys.Count; i++) input.PressKey(_tappedKeys[i]);
        _tappedKeys.Clear();

        for (var i = 0; i < _heldMouse.Length; i++)
        {
            if (_heldMouse[i]) input.HoldMouseButton((MouseButton)i);
            if (_clickedMouse[i]) input.PressMouseButton((MouseButton)i);
        }
        Array.Clear(_clickedMouse);
        for (var i = 0; i < _heldPad.Length; i++)
        {
            if (_heldPad[i]) input.HoldGamepadButton((GamepadButton)i);
            if (_pressedPad[i]) input.PressGamepadButton((GamepadButton)i);
        }
        Array.Clear(_pressedPad);
        input.MoveMouse(_mouseDelta);
        _mouseDelta = Vector2.Zero;
        if (_mousePosition is { } p) input.SetMousePosition(p);

        for (var i = 0; i < _touches.Count; i++) input.AddTouch(_touches[i].Id, _touches[i].Position);
        for (var i = 0; i < _canceled.Count; i++) input.AddTouch(_canceled[i].Id, _canceled[i].Position, canceled: true);
        _canceled.Clear();
        for (var i = 0; i < _controlClicks.Count; i++) input.ClickControl(_controlClicks[i]);
        _controlClicks.Clear();
    }

    private void RunDueSteps(GameEngine engine)
    {
        // Steps may add further steps; keep scanning until none is due.
        var ran = true;
        while (ran)
        {
            ran = false;
            var best = -1;
            for (var i = 0; i < _timeline.Count; i++)
            {
                var s = _timeline[i];
                var due = s.ByFrame ? engine.Time.FrameCount >= s.At : engine.Time.RealTime + 1e-6 >= s.At;
                if (due && (best < 0 || Earlier(s, _timeline[best]))) best = i;
            }
            if (best < 0) break;
            var step = _timeline[best];
            _timeline.RemoveAt(best);
            step.Action(this);
            ran = true;
        }
    }

    private static bool Earlier(Step a, Step b) => a.ByFrame == b.ByFrame && a.At != b.At ? a.At < b.At : a.Order < b.Order;
}
