namespace Corvane.Engine;

/// <summary>A key that holds a named button.</summary>
public readonly record struct KeyBinding(Key Key, string Button);

/// <summary>Two keys that drive a named axis: −1 for the negative key, +1 for the positive one, 0 for both or neither.</summary>
public readonly record struct KeyAxisBinding(Key Negative, Key Positive, string Axis);

/// <summary>A mouse button that holds a named button.</summary>
public readonly record struct MouseBinding(MouseButton MouseButton, string Button);

/// <summary>A gamepad button that holds a named button.</summary>
public readonly record struct GamepadBinding(GamepadButton GamepadButton, string Button);

/// <summary>
/// How keyboard, mouse and gamepad map onto named axes and buttons. An engine starts with none; the game
/// fills its own when it registers itself (<see cref="InputState.Bindings"/>).
/// </summary>
public sealed class DeviceBindings
{
    public List<KeyBinding> Keys { get; } = new();

    public List<KeyAxisBinding> KeyAxes { get; } = new();

    public List<MouseBinding> MouseButtons { get; } = new();

    public List<GamepadBinding> GamepadButtons { get; } = new();

    /// <summary>Counts the times the bindings were cleared (and so set anew): text that shows them is stale when it changed.</summary>
    public int Generation { get; private set; }

    /// <summary>Drops every binding (stick, trigger and look names are kept).</summary>
    public void Clear()
    {
        Generation++;
        Keys.Clear();
        KeyAxes.Clear();
        MouseButtons.Clear();
        GamepadButtons.Clear();
    }

    /// <summary>Axes of the left stick (none for no binding).</summary>
    public string? MoveHorizontal { get; set; }

    public string? MoveVertical { get; set; }

    /// <summary>Axes that the right stick feeds (the mouse axes, so the camera turns with either).</summary>
    public string? LookHorizontal { get; set; } = InputState.MouseXAxis;

    public string? LookVertical { get; set; } = InputState.MouseYAxis;

    /// <summary>Buttons held by the triggers (none for no binding).</summary>
    public string? LeftTrigger { get; set; }

    public string? RightTrigger { get; set; }

    /// <summary>Stick deflections shorter than this read as zero.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>A trigger pulled further than this (0 to 1) holds its button.</summary>
    public float TriggerThreshold { get; set; } = 0.6f;

    /// <summary>Look axis units per second at full right-stick deflection (a stick is a rate, so it is scaled by real frame time).</summary>
    public float StickLookRate { get; set; } = 12f;
}
