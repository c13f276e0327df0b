namespace Corvane.Engine;

/// <summary>Which device a <see cref="DeviceButton"/> is on.</summary>
public enum DeviceButtonKind
{
    None,
    Key,
    MouseButton,
    GamepadButton,
}

/// <summary>One physical button: a key, a mouse button or a gamepad button (the default value is none).</summary>
public readonly record struct DeviceButton(DeviceButtonKind Kind, int Code)
{
    public static DeviceButton None => default;

    public static DeviceButton Of(Key key) => key == Engine.Key.None ? None : new(DeviceButtonKind.Key, (int)key);

    public static DeviceButton Of(MouseButton button) => new(DeviceButtonKind.MouseButton, (int)button);

    public static DeviceButton Of(GamepadButton button) => new(DeviceButtonKind.GamepadButton, (int)button);

    public bool IsNone => Kind == DeviceButtonKind.None;

    /// <summary>The key, or <see cref="Engine.Key.None"/> when this is not a key.</summary>
    public Key Key => Kind == DeviceButtonKind.Key ? (Key)Code : Engine.Key.None;

    public MouseButton MouseButton => (MouseButton)Code;

    public GamepadButton GamepadButton => (GamepadButton)Code;

    /// <summary>A key or a mouse button (what a keyboard-and-mouse player presses).</summary>
    public bool IsKeyboardOrMouse => Kind is DeviceButtonKind.Key or DeviceButtonKind.MouseButton;
}
