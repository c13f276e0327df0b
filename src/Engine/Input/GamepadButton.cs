namespace Corvane.Engine;

/// <summary>
/// A gamepad button, named by position (the face buttons as on an Xbox pad: South is A). The triggers count as
/// buttons too, held while pulled further than <see cref="DeviceBindings.TriggerThreshold"/>.
/// </summary>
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
    LeftTrigger,
    RightTrigger,
}
