using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using EngineMouseButton = Corvane.Engine.MouseButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Corvane.Desktop.Input;

/// <summary>Feeds keyboard, mouse, gamepad and on-screen touch controls into the engine's input state.</summary>
/// <remarks>
/// Thin on purpose: it copies raylib's device state into a <see cref="DeviceInput"/> (where the bindings and the
/// latching live) at the start of each engine frame, draws the on-screen controls and applies the cursor state.
/// Key presses come from raylib's queue of pressed keys, so a key tapped within one frame still counts; mouse and
/// gamepad buttons are latched from raylib's pressed state. Positions are turned to a bottom-left origin.
/// </remarks>
public sealed class DesktopInput : IDisposable
{
    /// <summary>Samples after opening the window or changing the cursor lock whose mouse movement is a jump, not a movement.</summary>
    private const int JumpSamples = 2;

    /// <summary>
    /// Pixels of mouse movement per look-axis unit. The camera turns 10° per unit, so 80 px per unit gives
    /// 0.125° per pixel (a quarter turn in 720 px), as desktop shooters feel at their default.
    /// </summary>
    public const float PixelsPerLookUnit = 80f;

    private readonly GameEngine _engine;
    private readonly bool _mobile;
    private readonly Source _source;
    private bool _installed;
    private bool _cursorLocked;
    private bool _cursorVisible = true;
    private RawButtonWatcher? _rawButtons;
    private readonly bool[] _wasDown = new bool[3];

    public DesktopInput(GameEngine engine, bool mobile)
    {
        _engine = engine;
        _mobile = mobile;
        _source = new Source(this);
    }

    /// <summary>The device state and bindings this class feeds (the bindings can be changed).</summary>
    public DeviceInput Device { get; } = new();

    /// <summary>Registers this device source with the engine's input (once, after the window opened).</summary>
    public void Install()
    {
        if (_installed) return;
        _installed = true;
        // Escape is the game's "Cancel", not a way to close the window.
        SetExitKey(KeyboardKey.Null);
        if (_mobile) _engine.Input.OnScreen.Enabled = true;
        _engine.Input.MouseAxisScale = 1f / PixelsPerLookUnit;
        Device.DiscardMouseMovement(JumpSamples);
        _rawButtons = RawButtonWatcher.TryOpen(out var reason);
        if (_rawButtons == null)
            _engine.Log.Info($"Mouse clicks shorter than a frame may be missed ({reason}).");
        else
            _engine.Log.Info("Mouse buttons are read from the X server's raw input events too, so short clicks count.");
        _engine.Input.AddSource(_source);
    }

    /// <summary>Closes the raw button connection.</summary>
    public void Dispose()
    {
        _rawButtons?.Dispose();
        _rawButtons = null;
    }

    /// <summary>Draws the on-screen joystick and buttons (under --mobile, while the game shows them), after the game's UI.</summary>
    public void DrawOverlay(int screenWidth, int screenHeight) => DrawOverlay(screenWidth, screenHeight, GetFontDefault());

    /// <summary>Draws the on-screen controls with the given label font.</summary>
    public void DrawOverlay(int screenWidth, int screenHeight, Font font)
    {
        var controls = _engine.Input.OnScreen;
        if (!controls.IsShown(_engine)) return;
        controls.Layout(screenWidth, screenHeight);

        var stick = controls.Joystick;
        if (stick.Visible)
        {
            DrawCircleV(ToScreen(stick.Center, screenHeight), stick.PixelRadius, new Color(255, 255, 255, 50));
            DrawCircleLinesV(ToScreen(stick.Center, screenHeight), stick.PixelRadius, new Color(255, 255, 255, 120));
            DrawCircleV(ToScreen(stick.KnobPosition, screenHeight), stick.PixelRadius * 0.45f,
                new Color(255, 255, 255, stick.IsHeld ? 170 : 110));
        }

        var buttons = controls.Buttons;
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.Visible) continue;
            var c = ToScreen(b.Center, screenHeight);
            DrawCircleV(c, b.PixelRadius, new Color(255, 255, 255, b.IsHeld ? 140 : 60));
            DrawCircleLinesV(c, b.PixelRadius, new Color(255, 255, 255, 150));
            var size = MathF.Max(10f, b.PixelRadius * 0.42f);
            var width = MeasureTextEx(font, b.Label, size, 1f).X;
            while (width > b.PixelRadius * 1.6f && size > 8f) width = MeasureTextEx(font, b.Label, --size, 1f).X;
            DrawTextEx(font, b.Label, new Vector2(c.X - width * 0.5f, c.Y - size * 0.5f), size, 1f, new Color(255, 255, 255, 220));
        }
    }

    /// <summary>
    /// Applies the cursor lock and visibility that the game asked for; called after each engine frame. A mouse that
    /// stands in for a finger is never captured: a captured cursor reports a virtual position far from the controls.
    /// </summary>
    public void AfterFrame()
    {
        var input = _engine.Input;
        var locked = input.CursorLocked && !input.MouseIsTouch;
        if (locked != _cursorLocked)
        {
            _cursorLocked = locked;
            if (_cursorLocked) DisableCursor();
            else EnableCursor();
            // Locking hides the cursor and unlocking shows it; the visibility wish is applied again below.
            _cursorVisible = !_cursorLocked;
            Device.DiscardMouseMovement(JumpSamples);
        }
        var visible = input.CursorVisible || input.MouseIsTouch;
        if (!_cursorLocked && visible != _cursorVisible)
        {
            _cursorVisible = visible;
            if (_cursorVisible) ShowCursor();
            else HideCursor();
        }
    }

    private static Vector2 ToScreen(Vector2 bottomLeft, int screenHeight) => new(bottomLeft.X, screenHeight - bottomLeft.Y);

    /// <summary>
    /// Makes ready the window library's calls that <see cref="Poll"/> makes, so that the first frame does not stop to
    /// build their call stubs; safe on any thread, as it calls nothing.
    /// </summary>
    public static void PrepareCalls()
    {
        string[] used = [nameof(IsKeyDown), nameof(GetKeyPressed), nameof(IsWindowFocused), nameof(IsMouseButtonDown),
            nameof(IsMouseButtonPressed), nameof(GetMouseDelta), nameof(GetMousePosition), nameof(GetScreenHeight),
            nameof(IsGamepadAvailable), nameof(IsCursorHidden), nameof(GetTouchPointCount)];
        foreach (var method in typeof(Raylib).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (Array.IndexOf(used, method.Name) >= 0 && (method.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) != 0)
                System.Runtime.InteropServices.Marshal.Prelink(method);
    }

    /// <summary>Copies raylib's state into the device at the start of each engine frame.</summary>
    private void Poll()
    {
        var d = Device;
        var height = GetScreenHeight();

        var keys = RaylibKeys.ToRaylib;
        for (var k = 1; k < keys.Length; k++) d.SetKey((Key)k, IsKeyDown(keys[k]));
        var from = RaylibKeys.FromRaylib;
        int code;
        while ((code = GetKeyPressed()) != 0)
            if (code > 0 && code < from.Length && from[code] != Key.None) d.KeyPressed(from[code]);

        _rawButtons?.Poll(IsWindowFocused());
        PollMouseButton(d, EngineMouseButton.Left, RlMouseButton.Left, 1);
        PollMouseButton(d, EngineMouseButton.Right, RlMouseButton.Right, 3);
        PollMouseButton(d, EngineMouseButton.Middle, RlMouseButton.Middle, 2);
        var delta = GetMouseDelta();
        d.MouseMoved(new Vector2(delta.X, -delta.Y));
        var mouse = GetMousePosition();
        d.SetMousePosition(new Vector2(mouse.X, height - mouse.Y));

        d.GamepadConnected = IsGamepadAvailable(0);
        if (d.GamepadConnected)
        {
            d.LeftStick = new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            d.RightStick = new Vector2(GetGamepadAxisMovement(0, GamepadAxis.RightX), -GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Triggers rest at −1 and are fully pulled at 1.
            d.LeftTrigger = (GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            d.RightTrigger = (GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            foreach (var (engineButton, raylibButton) in RaylibKeys.GamepadButtons)
            {
                d.SetGamepadButton(engineButton, IsGamepadButtonDown(0, raylibButton));
                if (IsGamepadButtonPressed(0, raylibButton)) d.GamepadButtonPressed(engineButton);
            }
        }

        // The desktop window library has no touch screen of its own: its "touch point" is the mouse pointer,
        // reported while the button is up too, so a finger taken from it would never lift and would stay with the
        // control it first hovered. Touch screens reach the desktop as the mouse, which stands in for a finger.
        d.ClearTouchPoints();
    }

    private void PollMouseButton(DeviceInput d, EngineMouseButton button, RlMouseButton raylibButton, int xButton)
    {
        var down = IsMouseButtonDown(raylibButton);
        bool pressed;
        if (_rawButtons != null)
        {
            // The raw events see every press, also one released before this poll. A press the window
            // library already showed as held in the last frame is that same press seen late.
            var raw = _rawButtons.TakePress(xButton);
            pressed = raw && !(_wasDown[(int)button] && down);
        }
        else pressed = IsMouseButtonPressed(raylibButton);
        _wasDown[(int)button] = down;
        d.SetMouseButton(button, down);
        if (pressed) d.MouseButtonPressed(button);
    }

    private sealed class Source(DesktopInput owner) : IInputSource
    {
        public void Sample(RawInput input, GameEngine engine)
        {
            owner.Poll();
            owner.Device.Sample(input, engine);
        }
    }
}
