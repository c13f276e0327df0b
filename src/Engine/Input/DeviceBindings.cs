namespace Corvane.Engine;

/// <summary>A key that holds a named button.</summary>
public readonly record struct KeyBinding(Key Key, string Button);

/// <summary>Two keys that drive a named axis: −1 for the negative key, +1 for the positive one, 0 for both or neither.</summary>
public readonly record struct KeyAxisBinding(Key Negative, Key Positive, string Axis);

/// <summary>A mouse button that holds a named button.</summary>
public readonly record struct MouseBinding(MouseButton MouseButton, string Button);

/// <summary>A gamepad button that holds a named button.</summary>
public readonly record struct GamepadBinding(GamepadButton GamepadButton, string Button);

/// <summary>How keyboard, mouse and gamepad map onto the game's named axes and buttons.</summary>
public sealed class DeviceBindings
{
    public List<KeyBinding> Keys { get; } = new();

    public List<KeyAxisBinding> KeyAxes { get; } = new();

    public List<MouseBinding> MouseButtons { get; } = new();

    public List<GamepadBinding> GamepadButtons { get; } = new();

    /// <summary>Axes of the left stick.</summary>
    public string MoveHorizontal { get; set; } = "Horizontal";

    public string MoveVertical { get; set; } = "Vertical";

    /// <summary>Axes that the right stick feeds (the mouse axes, so the camera turns with either).</summary>
    public string LookHorizontal { get; set; } = InputState.MouseXAxis;

    public string LookVertical { get; set; } = InputState.MouseYAxis;

    /// <summary>Buttons held by the triggers (none for no binding).</summary>
    public string? LeftTrigger { get; set; } = "Aim";

    public string? RightTrigger { get; set; } = "Shoot";

    /// <summary>Stick deflections shorter than this read as zero.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>A trigger pulled further than this (0 to 1) holds its button.</summary>
    public float TriggerThreshold { get; set; } = 0.6f;

    /// <summary>Look axis units per second at full right-stick deflection (a stick is a rate, so it is scaled by real frame time).</summary>
    public float StickLookRate { get; set; } = 12f;

    /// <summary>The game's bindings: WASD and arrows move, Left Shift runs, right mouse aims, left mouse shoots, C changes the camera, Escape cancels, R respawns, Enter retries, Space changes.</summary>
    public static DeviceBindings CreateDefault()
    {
        var b = new DeviceBindings();
        b.KeyAxes.Add(new KeyAxisBinding(Key.A, Key.D, "Horizontal"));
        b.KeyAxes.Add(new KeyAxisBinding(Key.Left, Key.Right, "Horizontal"));
        b.KeyAxes.Add(new KeyAxisBinding(Key.S, Key.W, "Vertical"));
        b.KeyAxes.Add(new KeyAxisBinding(Key.Down, Key.Up, "Vertical"));
        b.Keys.Add(new KeyBinding(Key.LeftShift, "Run"));
        b.Keys.Add(new KeyBinding(Key.C, "Cam"));
        b.Keys.Add(new KeyBinding(Key.Escape, "Cancel"));
        b.Keys.Add(new KeyBinding(Key.R, "Respawn"));
        b.Keys.Add(new KeyBinding(Key.Enter, "Retry"));
        b.Keys.Add(new KeyBinding(Key.Space, "Change"));
        b.MouseButtons.Add(new MouseBinding(MouseButton.Right, "Aim"));
        b.MouseButtons.Add(new MouseBinding(MouseButton.Left, "Shoot"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.LeftStick, "Run"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.LeftBumper, "Run"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.North, "Cam"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.West, "Respawn"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.South, "Retry"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.South, "Change"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.East, "Cancel"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.Start, "Cancel"));
        return b;
    }
}
