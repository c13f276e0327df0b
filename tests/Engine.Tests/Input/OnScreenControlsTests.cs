/*
 * Puts scripted fingers and mouse clicks on the on-screen joystick and buttons and reads the
 * result through the ordinary axis and button getters. `Phone` builds an engine with the shared
 * test controls and runs one frame. The tests then aim touches at the centres and radii the
 * controls report, not at fixed pixels. A control belongs to the finger that first touched down on
 * it, so the order of placing, moving and lifting fingers decides the outcome. Input takes effect
 * only when a frame is run.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Input;

public class OnScreenControlsTests
{
    /// <summary>
    /// The controls are registered before the frame run here, and the tests read their pixel
    /// positions straight after it. With `mobile` false the controls stay off, and a test that
    /// needs positions must call `Layout` itself.
    /// </summary>
    private static (GameEngine Engine, FrameStepper Run, ScriptedInput Script) Phone(int width = 1280, int height = 720, bool mobile = true)
    {
        var e = new GameEngine(new EngineOptions
        {
            Seed = 1,
            StrictHooks = true,
            LogToConsole = false,
            Mobile = mobile,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        TestControls.Apply(e);
        var script = ScriptedInput.AttachTo(e);
        var run = new FrameStepper(e, 0.25f);
        run.Step();
        return (e, run, script);
    }

    private static Vector2 StickCenter(GameEngine e) => e.Input.OnScreen.Joystick.Center;

    private static float StickRadius(GameEngine e) => e.Input.OnScreen.Joystick.PixelRadius;

    [Theory]
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    [InlineData(0f, -0.75f, 0f, -0.75f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)] // beyond the rim: direction kept, length 1
    [InlineData(0.02f, 0.03f, 0f, 0f)] // inside the dead zone
    public void Joystick_WritesItsDeflection(float dx, float dy, float horizontal, float vertical)
    {
        var (e, run, script) = Phone();
        // The finger first lands on the centre so that the stick takes it; a touch starting five
        // radii away, as one case needs, would not be captured.
        script.PutTouch(1, StickCenter(e));
        run.Step();
        script.PutTouch(1, StickCenter(e) + new Vector2(dx, dy) * StickRadius(e));
        run.Step();
        Assert.Equal(horizontal, e.Input.GetAxisRaw("Horizontal"), 4);
        Assert.Equal(vertical, e.Input.GetAxisRaw("Vertical"), 4);
        Assert.True(e.Input.OnScreen.Joystick.IsHeld);
    }

    [Fact]
    public void Joystick_KeepsItsFingerWhenItLeavesTheRim_AndIgnoresFingersThatStartedElsewhere()
    {
        var (e, run, script) = Phone();
        var input = e.Input;
        script.PutTouch(1, StickCenter(e) + new Vector2(0f, 3f * StickRadius(e))); // well above the stick
        run.Step();
        // The finger slides down onto the centre of the stick and stays there for the rest of the
        // test.
        script.DragTouch(1, new Vector2(0f, -3f * StickRadius(e)));
        run.Step();
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));

        script.PutTouch(2, StickCenter(e) + new Vector2(1.3f * StickRadius(e), 0f)); // inside the capture ring
        run.Step();
        // Finger 1 still rests on the stick, yet finger 2 steers it, which shows that the stick
        // was never taken by the first. The offset of 1.3 radii is cut to a deflection of 1.
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"), 4);
        script.PutTouch(2, StickCenter(e) + new Vector2(-5f * StickRadius(e), 0f));
        run.Step();
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"), 4);

        script.LiftTouch(2);
        run.Step();
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.False(input.OnScreen.Joystick.IsHeld);
    }

    [Fact]
    public void Button_IsHeldByAFingerThatTouchedDownOnIt_AndStaysInTheTouchList()
    {
        var (e, run, script) = Phone();
        var input = e.Input;
        var shoot = input.OnScreen.Find("Shoot")!;
        script.PutTouch(3, shoot.Center);
        run.Step();
        Assert.True(input.GetButtonDown("Shoot") && input.GetButton("Shoot") && shoot.IsHeld);
        // A finger that presses a button is not swallowed: the game still finds it in the touch
        // list.
        Assert.Equal(TouchPhase.Began, Assert.Single(input.Touches).Phase);

        run.Step();
        Assert.True(input.GetButton("Shoot") && !input.GetButtonDown("Shoot"));

        script.DragTouch(3, new Vector2(0f, 2f * shoot.PixelRadius)); // slid off
        run.Step();
        // Leaving the button counts as a release although the finger is still down, and coming
        // back counts as a new press.
        Assert.True(input.GetButtonUp("Shoot"));
        script.PutTouch(3, shoot.Center); // back on: the finger still belongs to the button
        run.Step();
        Assert.True(input.GetButtonDown("Shoot"));

        script.LiftTouch(3);
        run.Step();
        Assert.True(input.GetButtonUp("Shoot"));
    }

    [Fact]
    public void Button_IgnoresAFingerThatSlidesOnFromOutside_AndHiddenButtonsTakeNoTouches()
    {
        var (e, run, script) = Phone();
        var input = e.Input;
        var aim = input.OnScreen.Find("Aim")!;
        script.PutTouch(4, aim.Center + new Vector2(0f, 3f * aim.PixelRadius));
        run.Step();
        // Putting a finger that is already down moves it instead of starting a new touch, hence
        // the Moved phase below.
        script.PutTouch(4, aim.Center);
        run.Step();
        Assert.False(input.GetButton("Aim"));
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);

        input.OnScreen.SetVisible("Cam", false);
        script.PutTouch(5, input.OnScreen.Find("Cam")!.Center);
        run.Step();
        Assert.False(input.GetButton("Cam"));
        // A hidden button can still be found by name and keeps its position, but hit testing
        // passes over it.
        Assert.Null(input.OnScreen.HitTest(input.OnScreen.Find("Cam")!.Center));
    }

    [Fact]
    public void TwoFingers_HoldTwoControlsAtOnce()
    {
        var (e, run, script) = Phone();
        var input = e.Input;
        script.PutTouch(0, StickCenter(e) + new Vector2(0f, StickRadius(e)));
        script.PutTouch(1, input.OnScreen.Find("Run")!.Center);
        run.Step();
        Assert.Equal(1f, input.GetAxisRaw("Vertical"), 4);
        Assert.True(input.GetButton("Run"));
        Assert.Equal(2, input.TouchCount);
    }

    [Fact]
    public void QuickMouseClick_OnAButton_PressesItForOneFrame()
    {
        var (e, run, script) = Phone();
        var input = e.Input;
        script.SetMousePosition(input.OnScreen.Find("Cam")!.Center).Click(MouseButton.Left);
        run.Step();
        // Only the on-screen button can have caused this, since the left mouse button is bound to
        // "Shoot" and not to "Cam".
        Assert.True(input.GetButtonDown("Cam"));
        run.Step();
        Assert.True(input.GetButtonUp("Cam"));
        Assert.False(input.GetButton("Cam"));
    }

    [Fact]
    public void Controls_AreOffOnTheDesktop_UnlessEnabled()
    {
        var (e, run, script) = Phone(mobile: false);
        var input = e.Input;
        // Laid out by hand so that the button has a real position to touch; the test then shows
        // that touching it does nothing.
        input.OnScreen.Layout(1280, 720);
        script.PutTouch(0, input.OnScreen.Find("Shoot")!.Center);
        run.Step();
        Assert.False(input.GetButton("Shoot"));
        script.LiftTouch(0);
        run.Step();

        input.OnScreen.Enabled = true;
        // A fresh finger is used because a button accepts only a touch that begins on it.
        script.PutTouch(1, input.OnScreen.Find("Shoot")!.Center);
        run.Step();
        Assert.True(input.GetButtonDown("Shoot"));
    }

    [Fact]
    public void Layout_FollowsTheScreenSize_AndAddedButtonsWorkByName()
    {
        var (small, _, _) = Phone(1280, 720);
        var (large, runLarge, scriptLarge) = Phone(2560, 1440);
        var a = small.Input.OnScreen.Find("Shoot")!;
        var b = large.Input.OnScreen.Find("Shoot")!;
        // Both screens have the same shape, so doubling the size doubles centres and radii.
        Assert.Equal(a.Center * 2f, b.Center);
        Assert.Equal(a.PixelRadius * 2f, b.PixelRadius, 3);
        Assert.True(b.Center.X > 1280f && b.Center.Y < 720f); // bottom right
        Assert.True(large.Input.OnScreen.Joystick.Center.X < 1280f); // bottom left

        var change = large.Input.OnScreen.AddButton("Change", "NEXT", ScreenAnchor.TopLeft, new Vector2(0.1f, 0.1f), 0.06f);
        // A button added after the first frame needs another one before its centre can be used.
        runLarge.Step();
        scriptLarge.PutTouch(0, change.Center);
        runLarge.Step();
        Assert.True(large.Input.GetButtonDown("Change"));
    }

    [Fact]
    public void MouseDrag_OnAPhone_SteersTheJoystickLikeAFinger()
    {
        var (e, run, script) = Phone();
        var input = e.Input;
        input.CursorLocked = true; // the camera captures the cursor; a mouse standing in for a finger must still work
        script.SetMousePosition(StickCenter(e)).HoldMouseButton(MouseButton.Left);
        run.Step();
        Assert.True(input.MouseIsTouch && input.OnScreen.Joystick.IsHeld);
        script.SetMousePosition(StickCenter(e) + new Vector2(0f, 0.5f * StickRadius(e)));
        run.Step();
        Assert.Equal(0.5f, input.GetAxisRaw("Vertical"), 4);
        Assert.False(input.GetButton("Shoot")); // the left button is a finger here, not its binding
        script.ReleaseMouseButton(MouseButton.Left);
        run.Step();
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
    }
}
