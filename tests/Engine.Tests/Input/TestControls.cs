/*
 * Registers one fixed set of bindings and on-screen controls on an engine. The same action names
 * are used for keys, mouse buttons, gamepad and screen buttons, so a test reads "Shoot" without
 * caring which device pressed it.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Input;

/// <summary>A small set of bindings and on-screen controls of the kind a game registers, for the input tests.</summary>
internal static class TestControls
{
    public static void Apply(GameEngine engine)
    {
        var b = engine.Input.Bindings;
        b.KeyAxes.Add(new KeyAxisBinding(Key.A, Key.D, "Horizontal"));
        b.KeyAxes.Add(new KeyAxisBinding(Key.Left, Key.Right, "Horizontal"));
        b.KeyAxes.Add(new KeyAxisBinding(Key.S, Key.W, "Vertical"));
        b.KeyAxes.Add(new KeyAxisBinding(Key.Down, Key.Up, "Vertical"));
        b.Keys.Add(new KeyBinding(Key.LeftShift, "Run"));
        b.Keys.Add(new KeyBinding(Key.C, "Cam"));
        b.Keys.Add(new KeyBinding(Key.Escape, "Cancel"));
        b.MouseButtons.Add(new MouseBinding(MouseButton.Right, "Aim"));
        // This overlaps with a mouse that stands in for a finger: on a phone the left button must
        // then not fire "Shoot", which the mouse drag test relies on.
        b.MouseButtons.Add(new MouseBinding(MouseButton.Left, "Shoot"));
        b.MoveHorizontal = "Horizontal";
        b.MoveVertical = "Vertical";
        b.LeftTrigger = "Aim";
        b.RightTrigger = "Shoot";
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.LeftStick, "Run"));
        b.GamepadButtons.Add(new GamepadBinding(GamepadButton.North, "Cam"));

        var c = engine.Input.OnScreen;
        c.Joystick.HorizontalAxis = "Horizontal";
        c.Joystick.VerticalAxis = "Vertical";
        // Offsets and radii are relative to the screen, not pixels. The tests look these buttons
        // up by name, so renaming one breaks them.
        c.AddButton("Shoot", "SHOOT", ScreenAnchor.BottomRight, new Vector2(0.2f, 0.24f), 0.12f);
        c.AddButton("Aim", "AIM", ScreenAnchor.BottomRight, new Vector2(0.46f, 0.14f), 0.085f);
        c.AddButton("Run", "RUN", ScreenAnchor.BottomRight, new Vector2(0.2f, 0.5f), 0.075f);
        c.AddButton("Cam", "CAM", ScreenAnchor.BottomRight, new Vector2(0.44f, 0.42f), 0.06f);
    }
}
