using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Input;

/// <summary>
/// The game's controls: keyboard, mouse and gamepad bindings, the on-screen joystick and buttons, and the
/// player's mouse choices from the settings store. Applied when the game registers itself with an engine.
/// </summary>
public static class GameInput
{
    /// <summary>Mouse sensitivity factors the pause menu offers.</summary>
    public const float MinMouseSensitivity = 0.2f;

    public const float MaxMouseSensitivity = 3f;

    /// <summary>
    /// Sets the player's bindings (from the controls file beside the settings file, else the defaults), the touch
    /// layout and the mouse choices on <paramref name="engine"/>'s input.
    /// </summary>
    public static void Apply(GameEngine engine)
    {
        var input = engine.Input;
        ControlsFile.Load(ControlsFilePath(engine), engine.Log).ApplyTo(input.Bindings);
        SetOnScreenLayout(input.OnScreen);
        engine.Ui.CancelButton = InputNames.Cancel;
        engine.Timings.ToggleButton = InputNames.FrameTimes;
        input.Declare(InputNames.All);
        ApplyMouseSettings(engine);
    }

    /// <summary>Sets the default bindings: see <see cref="ControlBindings.Defaults"/>.</summary>
    public static void SetBindings(DeviceBindings b) => ControlBindings.Defaults().ApplyTo(b);

    /// <summary>Where <paramref name="engine"/>'s controls are kept: beside its settings file, none when those live in memory.</summary>
    public static string? ControlsFilePath(GameEngine engine) => ControlsFile.PathFor(engine.Settings.Path);

    /// <summary>The player's bindings now in force.</summary>
    public static ControlBindings Controls(GameEngine engine) => ControlBindings.Read(engine.Input.Bindings);

    /// <summary>Puts <paramref name="controls"/> in force and writes them to the controls file; false when they could not be written.</summary>
    public static bool SetControls(GameEngine engine, ControlBindings controls)
    {
        controls.ApplyTo(engine.Input.Bindings);
        // While paused no frame updates run: the labels that name controls are rewritten now.
        LiveText.RefreshAll(engine);
        return ControlsFile.Save(ControlsFilePath(engine), controls, engine.Log);
    }

    /// <summary>
    /// The inputs in force for an action (an id of <see cref="ControlBindings.Actions"/>, which for buttons is the
    /// button's name: "Run", "Cam", "Respawn"), as the player reads them and joined by " / ": "W / Up",
    /// "Right mouse button", "Escape / P". Text built from it is stale once <see cref="DeviceBindings.Generation"/> changes.
    /// </summary>
    public static string Describe(GameEngine engine, string action, ControlDevice device = ControlDevice.KeyboardMouse)
        => Describe(engine.Input.Bindings, action, device);

    /// <inheritdoc cref="Describe(GameEngine, string, ControlDevice)"/>
    public static string Describe(DeviceBindings bindings, string action, ControlDevice device = ControlDevice.KeyboardMouse)
    {
        var a = ControlBindings.IndexOf(action);
        if (a < 0) throw new ArgumentException($"'{action}' is no action.", nameof(action));
        var names = new List<string>(3);
        var fixedText = FixedInputs(a, device);
        if (fixedText != null) names.Add(fixedText);
        var controls = ControlBindings.Read(bindings);
        for (var s = 0; s < ControlBindings.SlotsPerDevice; s++)
        {
            var input = controls.Get(a, device, s);
            if (!input.IsNone) names.Add(ControlBindings.Describe(input));
        }
        return names.Count == 0 ? "unbound" : string.Join(" / ", names);
    }

    /// <summary>What an action always has on a device besides its slots ("Escape" pauses, the left stick moves), or none.</summary>
    public static string? FixedInputs(int action, ControlDevice device)
    {
        var a = ControlBindings.Actions[action];
        if (device == ControlDevice.Gamepad) return a.IsAxis ? "left stick" : null;
        return a.Id == "Cancel" ? ControlBindings.KeyName(ControlBindings.FixedPauseKey) : null;
    }

    /// <summary>The joystick at the bottom left moves; SHOOT, AIM, RUN and CAM at the bottom right; RESPAWN and RETRY only on the death screen.</summary>
    public static void SetOnScreenLayout(OnScreenControls c)
    {
        c.ClearButtons();
        c.Joystick.HorizontalAxis = InputNames.Horizontal;
        c.Joystick.VerticalAxis = InputNames.Vertical;
        c.AddButton(InputNames.Shoot, "SHOOT", ScreenAnchor.BottomRight, new Vector2(0.2f, 0.24f), 0.12f);
        c.AddButton(InputNames.Aim, "AIM", ScreenAnchor.BottomRight, new Vector2(0.46f, 0.14f), 0.085f);
        c.AddButton(InputNames.Run, "RUN", ScreenAnchor.BottomRight, new Vector2(0.2f, 0.5f), 0.075f);
        c.AddButton(InputNames.Cam, "CAM", ScreenAnchor.BottomRight, new Vector2(0.44f, 0.42f), 0.06f);
        // The death screen's buttons appear only while the game shows them.
        c.AddButton(InputNames.Respawn, "RESPAWN", ScreenAnchor.Center, new Vector2(-0.2f, -0.2f), 0.1f).Visible = false;
        c.AddButton(InputNames.Retry, "RETRY", ScreenAnchor.Center, new Vector2(0.2f, -0.2f), 0.1f).Visible = false;
    }

    /// <summary>Names the on-screen buttons in <paramref name="language"/>.</summary>
    public static void LabelOnScreen(OnScreenControls c, Language language)
    {
        foreach (var (button, label) in GameTexts.OnScreenLabels)
            if (c.Find(button) is { } b) b.Label = label.In(language);
    }

    /// <summary>
    /// The HUD's one-line keyboard and mouse hint, read from <paramref name="b"/> ("WASD move   LEFT SHIFT run   RMB aim
    /// ..."): the move keys, then the first key or mouse button of each hinted action. Actions without a key or
    /// mouse button are left out, so the line never names a control that does nothing.
    /// </summary>
    public static string ControlHints(DeviceBindings b, Language language = Language.English)
    {
        var line = new StringBuilder();
        var move = MoveKeys(b);
        if (move != null) line.Append(move).Append(' ').Append(GameTexts.HintMove.In(language));
        foreach (var (button, words) in GameTexts.HintWords)
        {
            var word = words.In(language);
            var control = FirstControl(b, button);
            if (control == null) continue;
            if (line.Length > 0) line.Append("   ");
            line.Append(control).Append(' ').Append(word);
        }
        return line.ToString();
    }

    /// <summary>The first forward, left, back and right keys, in that order; none without both move axes.</summary>
    public static Key[]? MoveKeyOrder(DeviceBindings b)
    {
        KeyAxisBinding? vertical = null, horizontal = null;
        for (var i = 0; i < b.KeyAxes.Count; i++)
        {
            var a = b.KeyAxes[i];
            if (vertical == null && a.Axis == b.MoveVertical) vertical = a;
            if (horizontal == null && a.Axis == b.MoveHorizontal) horizontal = a;
        }
        if (vertical is not { } v || horizontal is not { } h) return null;
        return [v.Positive, h.Negative, v.Negative, h.Positive];
    }

    /// <summary>Forward, left, back and right keys as one word ("WASD") when each is a letter, else joined by slashes; null without both move axes.</summary>
    private static string? MoveKeys(DeviceBindings b)
    {
        if (MoveKeyOrder(b) is not { } order) return null;
        var keys = Array.ConvertAll(order, HintKey);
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
    private static string HintKey(Key key) => key == Key.Escape ? "ESC" : ControlBindings.KeyName(key).ToUpperInvariant();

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
