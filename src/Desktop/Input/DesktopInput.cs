using Corvane.Engine;

namespace Corvane.Desktop.Input;

/// <summary>Feeds keyboard, mouse, gamepad and on-screen touch controls into the engine's input state.</summary>
public sealed class DesktopInput
{
    private readonly GameEngine _engine;
    private readonly bool _mobile;

    public DesktopInput(GameEngine engine, bool mobile)
    {
        _engine = engine;
        _mobile = mobile;
    }

    /// <summary>Registers this device source with the engine's input (once, after the window opened).</summary>
    public void Install() { }

    /// <summary>Draws the on-screen joystick and buttons (under --mobile), after the game's UI.</summary>
    public void DrawOverlay(int screenWidth, int screenHeight) { }

    /// <summary>Applies the cursor lock and visibility that the game asked for; called after each engine frame.</summary>
    public void AfterFrame() { }
}
