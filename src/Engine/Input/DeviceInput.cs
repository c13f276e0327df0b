using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// The state of keyboard, mouse, gamepad and touch screen as a host reports it, mapped through
/// <see cref="Bindings"/> onto named axes and buttons. The host writes held states and latched presses
/// (a press that came and went between two frames still counts once), movement and touch points;
/// each sample reports them and clears the latches and the movement.
/// </summary>
public sealed class DeviceInput : IInputSource
{
    private static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly bool[] _keys = new bool[InputState.KeyCount];
    private readonly bool[] _keyPresses = new bool[InputState.KeyCount];
    private readonly bool[] _mouse = new bool[InputState.MouseButtonCount];
    private readonly bool[] _mousePresses = new bool[InputState.MouseButtonCount];
    private readonly bool[] _pad = new bool[GamepadButtonCount];
    private readonly bool[] _padPresses = new bool[GamepadButtonCount];
    private readonly int[] _touchIds = new int[RawInput.MaxTouchPoints];
    private readonly Vector2[] _touchPositions = new Vector2[RawInput.MaxTouchPoints];
    private int _touchCount;
    private Vector2 _mouseDelta;
    private Vector2? _mousePosition;
    private int _discardMovementSamples;

    /// <summary>Bindings of this device only; none reads the engine's (<see cref="InputState.Bindings"/>).</summary>
    public DeviceBindings? Bindings { get; set; }

    public void SetKey(Key key, bool held)
    {
        if (key > Key.None && (int)key < _keys.Length) _keys[(int)key] = held;
    }

    /// <summary>The key went down since the last sample (from the host's queue of key presses).</summary>
    public void KeyPressed(Key key)
    {
        if (key > Key.None && (int)key < _keys.Length) _keyPresses[(int)key] = true;
    }

    public void SetMouseButton(MouseButton button, bool held) => _mouse[(int)button] = held;

    public void MouseButtonPressed(MouseButton button) => _mousePresses[(int)button] = true;

    /// <summary>Adds raw mouse movement in pixels (y up).</summary>
    public void MouseMoved(Vector2 delta) => _mouseDelta += delta;

    /// <summary>Mouse position in pixels from the bottom-left corner.</summary>
    public void SetMousePosition(Vector2 position) => _mousePosition = position;

    /// <summary>Reports no mouse movement for the next <paramref name="samples"/> samples (cursor jumps after locking or opening the window).</summary>
    public void DiscardMouseMovement(int samples = 1) => _discardMovementSamples = Math.Max(_discardMovementSamples, samples);

    public bool GamepadConnected { get; set; }

    /// <summary>Left stick, x right and y up, each −1 to 1.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>Right stick, x right and y up, each −1 to 1.</summary>
    public Vector2 RightStick { get; set; }

    /// <summary>Trigger pull, 0 released to 1 fully pulled.</summary>
    public float LeftTrigger { get; set; }

    public float RightTrigger { get; set; }

    public void SetGamepadButton(GamepadButton button, bool held) => _pad[(int)button] = held;

    public void GamepadButtonPressed(GamepadButton button) => _padPresses[(int)button] = true;

    public void ClearTouchPoints() => _touchCount = 0;

    /// <summary>A finger on the screen (pixels, bottom-left origin).</summary>
    public void AddTouchPoint(int id, Vector2 position)
    {
        if (_touchCount == _touchIds.Length) return;
        _touchIds[_touchCount] = id;
        _touchPositions[_touchCount] = position;
        _touchCount++;
    }

    public void Sample(RawInput input, GameEngine engine)
    {
        var b = Bindings ?? engine.Input.Bindings;
        for (var k = 1; k < _keys.Length; k++)
        {
            if (_keys[k]) input.HoldKey((Key)k);
            if (_keyPresses[k]) input.PressKey((Key)k);
        }
        for (var i = 0; i < b.Keys.Count; i++)
        {
            var kb = b.Keys[i];
            Report(input, kb.Button, _keys[(int)kb.Key], _keyPresses[(int)kb.Key]);
        }
        for (var i = 0; i < b.KeyAxes.Count; i++)
        {
            var ka = b.KeyAxes[i];
            var v = (KeyHeldOrPressed(ka.Positive) ? 1f : 0f) - (KeyHeldOrPressed(ka.Negative) ? 1f : 0f);
            input.SetAxis(ka.Axis, v);
        }

        for (var i = 0; i < _mouse.Length; i++)
        {
            if (_mouse[i]) input.HoldMouseButton((MouseButton)i);
            if (_mousePresses[i]) input.PressMouseButton((MouseButton)i);
        }
        // A mouse that stands in for a finger presses on-screen controls, not its own bindings.
        for (var i = 0; i < b.MouseButtons.Count && !engine.Input.MouseIsTouch; i++)
        {
            var mb = b.MouseButtons[i];
            Report(input, mb.Button, _mouse[(int)mb.MouseButton], _mousePresses[(int)mb.MouseButton]);
        }
        if (_discardMovementSamples > 0) _discardMovementSamples--;
        else input.MoveMouse(_mouseDelta);
        if (_mousePosition is { } p) input.SetMousePosition(p);

        if (GamepadConnected) SampleGamepad(input, b, engine.Time.UnscaledDeltaTime);

        for (var i = 0; i < _touchCount; i++) input.AddTouch(_touchIds[i], _touchPositions[i]);

        Array.Clear(_keyPresses);
        Array.Clear(_mousePresses);
        Array.Clear(_padPresses);
        _mouseDelta = Vector2.Zero;
    }

    private void SampleGamepad(RawInput input, DeviceBindings b, float realDeltaTime)
    {
        for (var i = 0; i < _pad.Length; i++)
        {
            if (PadHeld(i, b)) input.HoldGamepadButton((GamepadButton)i);
            if (_padPresses[i]) input.PressGamepadButton((GamepadButton)i);
        }
        var move = DeadZone(LeftStick, b.StickDeadZone);
        if (b.MoveHorizontal != null) input.SetAxis(b.MoveHorizontal, move.X);
        if (b.MoveVertical != null) input.SetAxis(b.MoveVertical, move.Y);
        var look = DeadZone(RightStick, b.StickDeadZone) * (b.StickLookRate * realDeltaTime);
        if (b.LookHorizontal != null) input.SetAxis(b.LookHorizontal, look.X);
        if (b.LookVertical != null) input.SetAxis(b.LookVertical, look.Y);
        if (b.LeftTrigger != null && LeftTrigger > b.TriggerThreshold) input.HoldButton(b.LeftTrigger);
        if (b.RightTrigger != null && RightTrigger > b.TriggerThreshold) input.HoldButton(b.RightTrigger);
        for (var i = 0; i < b.GamepadButtons.Count; i++)
        {
            var gb = b.GamepadButtons[i];
            Report(input, gb.Button, PadHeld((int)gb.GamepadButton, b), _padPresses[(int)gb.GamepadButton]);
        }
    }

    /// <summary>The button is down; a trigger pulled past the threshold is held like a button.</summary>
    private bool PadHeld(int button, DeviceBindings b) => _pad[button] || button switch
    {
        (int)GamepadButton.LeftTrigger => LeftTrigger > b.TriggerThreshold,
        (int)GamepadButton.RightTrigger => RightTrigger > b.TriggerThreshold,
        _ => false,
    };

    private bool KeyHeldOrPressed(Key key) => _keys[(int)key] || _keyPresses[(int)key];

    private static void Report(RawInput input, string button, bool held, bool pressed)
    {
        if (held) input.HoldButton(button);
        if (pressed) input.PressButton(button);
    }

    /// <summary>Zero inside the dead zone, rescaled from its edge to full deflection outside, at most length 1.</summary>
    private static Vector2 DeadZone(Vector2 stick, float deadZone)
    {
        var length = stick.Length();
        if (length <= deadZone || length == 0f) return Vector2.Zero;
        var scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return stick / length * scaled;
    }
}
