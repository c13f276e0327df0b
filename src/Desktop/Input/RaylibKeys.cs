/*
 * Translates between the engine's key and gamepad button enums and raylib's, so that DesktopInput
 * can poll devices by table lookup. ToRaylib is filled by the assignments in BuildToRaylib and
 * FromRaylib is derived by inverting it, so a new key is added in one place. The inversion reads
 * ToRaylib while the class initialises, and static fields initialise in textual order, so ToRaylib
 * must stay declared above FromRaylib.
 */
using System.Collections.Immutable;
using Corvane.Engine;
using Raylib_cs;
using GamepadButton = Corvane.Engine.GamepadButton;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace Corvane.Desktop.Input;

/// <summary>Lookup tables between the engine's keys and buttons and raylib's codes, built once.</summary>
internal static class RaylibKeys
{
    /// <summary>Raylib key code of each engine key (index by the engine key).</summary>
    public static readonly ImmutableArray<KeyboardKey> ToRaylib = [.. BuildToRaylib()];

    /// <summary>Engine key of each raylib key code (index by the code), None where the engine has no such key.</summary>
    public static readonly ImmutableArray<Key> FromRaylib = [.. BuildFromRaylib()];

    /// <summary>
    /// DesktopInput.Poll walks these pairs for gamepad 0. Face buttons are matched by position, so
    /// South is the lowest of the right-hand group. The analogue triggers are absent because Poll
    /// reads them as axes; raylib's LeftTrigger1 and RightTrigger1 are the bumpers.
    /// </summary>
    public static readonly ImmutableArray<(GamepadButton Engine, RlGamepadButton Raylib)> GamepadButtons =
    [
        (GamepadButton.South, RlGamepadButton.RightFaceDown),
        (GamepadButton.East, RlGamepadButton.RightFaceRight),
        (GamepadButton.West, RlGamepadButton.RightFaceLeft),
        (GamepadButton.North, RlGamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, RlGamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, RlGamepadButton.RightTrigger1),
        (GamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (GamepadButton.RightStick, RlGamepadButton.RightThumb),
        (GamepadButton.Start, RlGamepadButton.MiddleRight),
        (GamepadButton.Back, RlGamepadButton.MiddleLeft),
        (GamepadButton.DPadUp, RlGamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, RlGamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlGamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RlGamepadButton.LeftFaceRight),
    ];

    private static KeyboardKey[] BuildToRaylib()
    {
        // Sized by the number of Key members but indexed by their values, so those values must run
        // from 0 without gaps. A key given no assignment below keeps code 0, KeyboardKey.Null.
        var t = new KeyboardKey[Enum.GetValues<Key>().Length];
        // The three loops map by offset, which needs both enums to number each range
        // consecutively: Key.C is Key.A + 2, giving raylib code 65 + 2 = 67.
        for (var k = Key.A; k <= Key.Z; k++) t[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Digit0; k <= Key.Digit9; k++) t[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
        for (var k = Key.F1; k <= Key.F12; k++) t[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        t[(int)Key.Up] = KeyboardKey.Up;
        t[(int)Key.Down] = KeyboardKey.Down;
        t[(int)Key.Left] = KeyboardKey.Left;
        t[(int)Key.Right] = KeyboardKey.Right;
        t[(int)Key.Space] = KeyboardKey.Space;
        t[(int)Key.Enter] = KeyboardKey.Enter;
        t[(int)Key.Escape] = KeyboardKey.Escape;
        t[(int)Key.Tab] = KeyboardKey.Tab;
        t[(int)Key.Backspace] = KeyboardKey.Backspace;
        t[(int)Key.Insert] = KeyboardKey.Insert;
        t[(int)Key.Delete] = KeyboardKey.Delete;
        t[(int)Key.Home] = KeyboardKey.Home;
        t[(int)Key.End] = KeyboardKey.End;
        t[(int)Key.PageUp] = KeyboardKey.PageUp;
        t[(int)Key.PageDown] = KeyboardKey.PageDown;
        t[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        t[(int)Key.RightShift] = KeyboardKey.RightShift;
        t[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        t[(int)Key.RightControl] = KeyboardKey.RightControl;
        t[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        t[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        t[(int)Key.Minus] = KeyboardKey.Minus;
        t[(int)Key.Equals] = KeyboardKey.Equal;
        t[(int)Key.Comma] = KeyboardKey.Comma;
        t[(int)Key.Period] = KeyboardKey.Period;
        t[(int)Key.Slash] = KeyboardKey.Slash;
        t[(int)Key.Backslash] = KeyboardKey.Backslash;
        t[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        t[(int)Key.Apostrophe] = KeyboardKey.Apostrophe;
        t[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
        t[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        t[(int)Key.Backquote] = KeyboardKey.Grave;
        return t;
    }

    private static Key[] BuildFromRaylib()
    {
        // The array reaches to the largest mapped code, so Poll must check a code against its
        // length before indexing.
        var max = 0;
        foreach (var k in ToRaylib) max = Math.Max(max, (int)k);
        var t = new Key[max + 1];
        // Starts at 1 to leave out Key.None. If two keys shared a raylib code, the later one would
        // win.
        for (var i = 1; i < ToRaylib.Length; i++) t[(int)ToRaylib[i]] = (Key)i;
        return t;
    }
}
