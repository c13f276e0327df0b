/*
 * Tests how DeviceInput turns raw keyboard, mouse, gamepad and touch state into the engine's named
 * buttons and axes. Desktop builds an engine with the test controls and one device, and each test
 * then feeds the device, steps a frame and reads Input. Set methods change a state that lasts
 * until it is set again, whereas the Pressed methods latch a press for a single frame. Mouse
 * movement is consumed by the frame that samples it.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Input;

public class DeviceInputTests : OwnsEngines
{
    /// <summary>
    /// Own hands the engine to the base class, which is why the tests here have no using of their
    /// own. The step at the end gives the new source one idle frame before a test begins.
    /// </summary>
    private (GameEngine Engine, FrameStepper Run, DeviceInput Device) Desktop(float frameTime = 0.25f)
    {
        var e = Own(TestEngine.Create(out var run, frameTime));
        TestControls.Apply(e);
        var device = new DeviceInput();
        e.Input.AddSource(device);
        run.Step();
        return (e, run, device);
    }

    /// <summary>
    /// Opposite keys cancel: A, D and Right give -1 + 1 + 1 = 1. S with A gives a full -1 on both
    /// axes, so diagonals are not shortened.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S, Key.A }, -1f, -1f)]
    [InlineData(new[] { Key.Right, Key.Up }, 1f, 1f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.A, Key.D, Key.Right }, 1f, 0f)] // one pair cancels out, the other still moves
    public void MovementKeys_DriveTheAxes(Key[] keys, float horizontal, float vertical)
    {
        var (e, run, device) = Desktop();
        foreach (var k in keys) device.SetKey(k, true);
        run.Step();
        Assert.Equal((horizontal, vertical), (e.Input.GetAxisRaw("Horizontal"), e.Input.GetAxisRaw("Vertical")));
    }

    [Theory]
    [InlineData(Key.LeftShift, "Run")]
    [InlineData(Key.C, "Cam")]
    [InlineData(Key.Escape, "Cancel")]
    public void KeyTappedWithinOneFrame_PressesItsButtonOnce(Key key, string button)
    {
        var (e, run, device) = Desktop();
        // SetKey is not called, so the latched press is all the frame has to go on.
        device.KeyPressed(key); // already up again when the frame samples
        run.Step();
        Assert.True(e.Input.GetButtonDown(button));
        Assert.True(e.Input.GetKeyDown(key));
        run.Step();
        Assert.True(e.Input.GetButtonUp(button));
        run.Step();
        Assert.False(e.Input.GetButtonDown(button) || e.Input.GetButtonUp(button));
    }

    [Fact]
    public void MouseButtons_AimAndShoot()
    {
        var (e, run, device) = Desktop();
        device.MouseButtonPressed(MouseButton.Right);
        device.SetMouseButton(MouseButton.Left, true);
        run.Step();
        Assert.True(e.Input.GetButtonDown("Aim"));
        Assert.True(e.Input.GetButton("Shoot"));
        run.Step();
        // The right button was latched for one frame and is gone again, while the left one was set
        // down and stays down.
        Assert.False(e.Input.GetButton("Aim"));
        Assert.True(e.Input.GetButton("Shoot"));
    }

    [Fact]
    public void MouseMovement_IsDiscardedForTheAskedSamples()
    {
        var (e, run, device) = Desktop();
        var seen = new List<float>();
        device.DiscardMouseMovement(2);
        for (var i = 0; i < 3; i++)
        {
            device.MouseMoved(new Vector2(0f, 40f));
            run.Step();
            seen.Add(e.Input.GetAxisRaw("Mouse Y"));
        }
        // Discarded movement is lost, not postponed: the third sample holds its own 40 units times
        // 0.1, not the sum of three.
        Assert.Equal([0f, 0f, 4f], seen);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.05f)]
    public void RightStick_LooksAtARate_ScaledByRealFrameTime(float frameTime)
    {
        var (e, run, device) = Desktop(frameTime);
        e.Time.TimeScale = 0f; // looking keeps working while the game is paused
        device.GamepadConnected = true;
        // Dividing by the square root of 2 gives a full push of length 1 on the diagonal, so each
        // axis gets that share of the look rate.
        device.RightStick = new Vector2(1f, -1f) / MathF.Sqrt(2f);
        run.Step();
        var rate = e.Input.Bindings.StickLookRate;
        Assert.Equal(rate * frameTime / MathF.Sqrt(2f), e.Input.GetAxisRaw("Mouse X"), 4);
        Assert.Equal(-rate * frameTime / MathF.Sqrt(2f), e.Input.GetAxisRaw("Mouse Y"), 4);
    }

    [Fact]
    public void Gamepad_MovesWithADeadZone_AndTriggersAndButtonsHoldTheirButtons()
    {
        var (e, run, device) = Desktop();
        var input = e.Input;
        device.GamepadConnected = true;
        // A push of 0.15 lies inside the dead zone and must read as exactly 0.
        device.LeftStick = new Vector2(0.15f, 0f);
        device.LeftTrigger = 0.9f;
        device.RightTrigger = 0.3f;
        device.SetGamepadButton(GamepadButton.LeftStick, true);
        device.GamepadButtonPressed(GamepadButton.North);
        run.Step();
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        // A trigger counts as pressed somewhere between 0.3 and 0.9 of its travel.
        Assert.True(input.GetButton("Aim") && !input.GetButton("Shoot"));
        Assert.True(input.GetButton("Run") && input.GetButtonDown("Cam"));

        device.LeftStick = new Vector2(0f, 1f);
        run.Step();
        // The dead zone takes nothing off a full push, which still reaches 1.
        Assert.Equal(1f, input.GetAxisRaw("Vertical"), 5);

        // The trigger and the stick button are still set on the device, so the disconnection alone
        // has to release what they held.
        device.GamepadConnected = false;
        run.Step();
        Assert.False(input.GetButton("Aim") || input.GetButton("Run"));
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void TouchPoints_ReachTheTouchList()
    {
        var (e, run, device) = Desktop();
        device.AddTouchPoint(3, new Vector2(640f, 100f));
        run.Step();
        // The points are replaced for each frame; finger 3 keeps its id, so its move from 640 to
        // 650 is reported as a delta of 10.
        device.ClearTouchPoints();
        device.AddTouchPoint(3, new Vector2(650f, 100f));
        run.Step();
        var t = Assert.Single(e.Input.Touches);
        Assert.Equal((3, new Vector2(10f, 0f), TouchPhase.Moved), (t.FingerId, t.DeltaPosition, t.Phase));
    }
    [Fact]
    public void MouseStandingInForAFinger_PressesOnScreenControlsInsteadOfItsBindings()
    {
        var (e, run, device) = Desktop();
        e.Input.OnScreen.Enabled = true;
        // A frame runs with the on-screen controls enabled before the position of one is read.
        run.Step();
        device.SetMousePosition(e.Input.OnScreen.Find("Aim")!.Center);
        device.SetMouseButton(MouseButton.Left, true);
        run.Step();
        Assert.True(e.Input.GetButton("Aim"));
        // The left button is bound to Shoot, but here the press belongs to the control under the
        // pointer, so Shoot must stay released.
        Assert.False(e.Input.GetButton("Shoot"));
    }

    /// <summary>
    /// The axis is movement * scale * sensitivity, negated for Y when inverted: 40 * 0.0125 * 2 =
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, false, 4f)]
    [InlineData(0.0125f, 1f, false, 0.5f)]
    [InlineData(0.0125f, 2f, false, 1f)]
    [InlineData(0.0125f, 1f, true, -0.5f)]
    public void MouseMovement_BecomesLookAxes_WithTheHostScaleAndThePlayersChoices(float scale, float sensitivity, bool invert, float mouseY)
    {
        var (e, run, device) = Desktop();
        e.Input.MouseAxisScale = scale;
        e.Input.MouseSensitivity = sensitivity;
        e.Input.InvertMouseY = invert;
        device.MouseMoved(new Vector2(40f, 40f));
        run.Step();
        Assert.Equal(mouseY, e.Input.GetAxisRaw("Mouse Y"), 5);
        Assert.Equal(MathF.Abs(mouseY), e.Input.GetAxisRaw("Mouse X"), 5); // inverting Y leaves X alone
    }
}
