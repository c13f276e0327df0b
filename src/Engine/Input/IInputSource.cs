namespace Corvane.Engine;

/// <summary>
/// Something that feeds the input state: a device, the on-screen controls, or a script in tests and bots.
/// Each frame, first thing, every source writes what it holds right now into the frame's raw input;
/// several sources combine (the axis value of largest magnitude wins, buttons and keys are OR-ed).
/// Presses that began and ended between two frames must be reported with the Press calls
/// (latched), so they still count as pressed for one frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes this frame's raw state; called once per frame at the start of the frame.</summary>
    void Sample(RawInput input, GameEngine engine);
}
