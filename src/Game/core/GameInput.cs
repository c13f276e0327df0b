using System.Numerics;
using System.Text;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The game's controls: keyboard, mouse and gamepad bindings, the on-screen joystick and buttons, and the
/// player's mouse choices from the settings store. Applied when the game registers itself with an engine.
/// </summary>
public static class GameInput
{
    /// <summary>Mouse sensitivity factors the pause menu offers.</summary>
    public const float MinMouseSensitivity = 0.2f;

    public const float MaxMouseSensitivity = 3f;

    /// <summary>The button that shows and hides the frame times (F3).</summary>
    public const string FrameTimesButton = "FrameTimes";

    /// <summary>Sets the bindings, the touch layout and the mouse choices on <paramref name="engine"/>'s input.</summary>
    public static void Apply(GameEngine engine)
    {
        var input = engine.Input;
        SetBindings(input.Bindings);
        SetOnScreenLayout(input.OnScreen);
        engine.Ui.CancelButton = "Cancel";
        engine.Timings.ToggleButton = FrameTimesButton;
        ApplyMouseSettings(engine);
    }

    /// <summary>WASD and arrows move, Left Shift runs, right mouse aims, left mouse shoots, C changes the camera, Escape cancels (and pauses), R respawns, Enter retries, Space changes, F3 shows the frame times.</summary>
    public static void SetBindings(DeviceBindings b)
    {
        b.Clear();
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
        b.Keys.Add(new KeyBinding(Key.F3, FrameTimesButton));
        b.MouseButtons.Add(new MouseBinding(MouseButton.Right, "Aim"));
        b.MouseButtons.Add(new MouseBinding(MouseButton.Left, "Shoot"));
        b.MoveHorizontal = "Horizontal";
        b.MoveVertical = "Vertical";
        b.LookHorizontal = InputState.MouseXAxis;
        b.LookVertical = InputState.MouseYAxis;
        b.LeftTrigger = "Aim";
        b.RightTrigger = "Shoot";
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.LeftStick, "Run"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.LeftBumper, "Run"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.North, "Cam"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.West, "Respawn"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.South, "Retry"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.South, "Change"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.East, "Cancel"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.Start, "Cancel"));
    }

    /// <summary>The joystick at the bottom left moves; SHOOT, AIM, RUN and CAM at the bottom right; RESPAWN and RETRY only on the death screen.</summary>
    public static void SetOnScreenLayout(OnScreenControls c)
    {
        c.ClearButtons();
        c.Joystick.HorizontalAxis = "Horizontal";
        c.Joystick.VerticalAxis = "Vertical";
        c.AddButton("Shoot", "SHOOT", ScreenAnchor.BottomRight, new Vector2(0.2f, 0.24f), 0.12f);
        c.AddButton("Aim", "AIM", ScreenAnchor.BottomRight, new Vector2(0.46f, 0.14f), 0.085f);
        c.AddButton("Run", "RUN", ScreenAnchor.BottomRight, new Vector2(0.2f, 0.5f), 0.075f);
        c.AddButton("Cam", "CAM", ScreenAnchor.BottomRight, new Vector2(0.44f, 0.42f), 0.06f);
        // The death screen's buttons appear only while the game shows them.
        c.AddButton("Respawn", "RESPAWN", ScreenAnchor.Center, new Vector2(-0.2f, -0.2f), 0.1f).Visible = false;
        c.AddButton("Retry", "RETRY", ScreenAnchor.Center, new Vector2(0.2f, -0.2f), 0.1f).Visible = false;
    }

    /// <summary>What the HUD's hint line names, in its order: the button and the word for it.</summary>
    private static readonly (string Button, string Word)[] HintedActions =
        [("Run", "run"), ("Aim", "aim"), ("Shoot", "fire"), ("Cam", "camera"), ("Cancel", "pause")];

    /// <summary>
    /// The HUD's one-line keyboard and mouse hint, read from <paramref name="b"/> ("WASD move   LEFT SHIFT run   RMB aim
    /// ..."): the move keys, then the first key or mouse button of each hinted action. Actions without a key or
    /// mouse button are left out, so the line never names a control that does nothing.
    /// </summary>
    public static string ControlHints(DeviceBindings b)
    {
        var line = new StringBuilder();
        var move = MoveKeys(b);
        if (move != null) line.Append(move).Append(" move");
        foreach (var (button, word) in HintedActions)
        {
            var control = FirstControl(b, button);
            if (control == null) continue;
            if (line.Length > 0) line.Append("   ");
            line.Append(control).Append(' ').Append(word);
        }
        return line.ToString();
    }

    /// <summary>Forward, left, back and right keys as one word ("WASD") when each is a letter, else joined by slashes; null without both move axes.</summary>
    private static string? MoveKeys(DeviceBindings b)
    {
        KeyAxisBinding? vertical = null, horizontal = null;
        for (var i = 0; i < b.KeyAxes.Count; i++)
        {
            var a = b.KeyAxes[i];
            if (vertical == null && a.Axis == b.MoveVertical) vertical = a;
            if (horizontal == null && a.Axis == b.MoveHorizontal) horizontal = a;
        }
        if (vertical is not { } v || horizontal is not { } h) return null;
        var keys = new[] { HintKey(v.Positive), HintKey(h.Negative), HintKey(v.Negative), HintKey(h.Positive) };
        var letters = Array.TrueForAll(keys, k => k.Length == 1);
        return string.Join(letters ? string.Empty : "/", keys);
    }

    private static string? FirstControl(DeviceBindings b, string button)
    {
        for (var i = 0; i < b.Keys.Count; i++)
            if (b.Keys[i].Button == button) return HintKey(b.Keys[i].Key);
        for (var i = 0; i < b.MouseButtons.Count; i++)
            if (b.MouseButtons[i].Button == button) return b.MouseButtons[i].MouseButton switch
            {
                MouseButton.Left => "LMB",
                MouseButton.Right => "RMB",
                _ => "MMB",
            };
        return null;
    }

    /// <summary>A key as the hint line prints it: its keyboard name in capitals, Escape as "ESC".</summary>
    private static string HintKey(Key key) => key == Key.Escape ? "ESC" : PauseMenu.KeyName(key).ToUpperInvariant();

    /// <summary>The stored mouse sensitivity (1 when none is stored, kept in the offered range).</summary>
    public static float MouseSensitivity(SettingsStore settings) =>
        settings.HasKey(SettingsKeys.MouseSensitivity)
            ? Math.Clamp(settings.GetFloat(SettingsKeys.MouseSensitivity), MinMouseSensitivity, MaxMouseSensitivity)
            : 1f;

    /// <summary>Copies the stored mouse sensitivity and invert-Y choice into the engine's input.</summary>
    public static void ApplyMouseSettings(GameEngine engine)
    {
        engine.Input.MouseSensitivity = MouseSensitivity(engine.Settings);
        engine.Input.InvertMouseY = engine.Settings.GetInt(SettingsKeys.InvertY) == 1;
    }
}
