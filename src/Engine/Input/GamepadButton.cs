namespace Corvane.Engine;

/// <summary>A gamepad button, named by position (the face buttons as on an Xbox pad: South is A).</summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftBumper,
    RightBumper,
    LeftStick,
    RightStick,
    Start,
    Back,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}
