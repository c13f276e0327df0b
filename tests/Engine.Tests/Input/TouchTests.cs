/*
 * Follows touches through their phases from first contact to removal, for one finger, two fingers
 * and a mouse posing as a finger. A `ScriptedInput` changes the fingers between frames, and each
 * frame turns the difference from the one before into a phase and a movement. A finger that has
 * ended or been canceled is still listed for one frame, so counts drop a frame later than the
 * lift.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Input;

public class TouchTests
{
    [Fact]
    public void Touch_GoesThroughBeganMovedStationaryEnded()
    {
        using var engine = TestEngine.Create(out var run);
        var script = ScriptedInput.AttachTo(engine);
        var input = engine.Input;

        script.PutTouch(7, new Vector2(100f, 200f));
        run.Step();
        Assert.Equal(1, input.TouchCount);
        var t = input.GetTouch(0);
        Assert.Equal((7, new Vector2(100f, 200f), Vector2.Zero, TouchPhase.Began), (t.FingerId, t.Position, t.DeltaPosition, t.Phase));

        script.DragTouch(7, new Vector2(5f, -3f));
        run.Step();
        t = input.GetTouch(0);
        Assert.Equal((new Vector2(105f, 197f), new Vector2(5f, -3f), TouchPhase.Moved), (t.Position, t.DeltaPosition, t.Phase));

        // No change is scripted for this frame, so the finger stays listed with zero movement.
        run.Step();
        Assert.Equal((Vector2.Zero, TouchPhase.Stationary), (input.GetTouch(0).DeltaPosition, input.GetTouch(0).Phase));

        script.LiftTouch(7);
        run.Step();
        // The ended touch keeps its last position, (105, 197), so a game can still tell where the
        // finger left.
        t = Assert.Single(input.Touches);
        Assert.Equal((7, new Vector2(105f, 197f), TouchPhase.Ended), (t.FingerId, t.Position, t.Phase));

        run.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void TwoFingers_KeepTheirOwnMovement_AndACanceledTouchIsReportedOnce()
    {
        using var engine = TestEngine.Create(out var run);
        var script = ScriptedInput.AttachTo(engine);
        var input = engine.Input;
        script.PutTouch(0, new Vector2(10f, 10f)).PutTouch(1, new Vector2(300f, 10f));
        run.Step();
        script.DragTouch(0, new Vector2(4f, 0f)).DragTouch(1, new Vector2(-6f, 2f));
        run.Step();
        Assert.Equal(2, input.TouchCount);
        // Keyed by finger id so that the check does not depend on the order of the touch list.
        var deltas = new Dictionary<int, Vector2>();
        foreach (var t in input.Touches) deltas[t.FingerId] = t.DeltaPosition;
        Assert.Equal(new Vector2(4f, 0f), deltas[0]);
        Assert.Equal(new Vector2(-6f, 2f), deltas[1]);

        script.CancelTouch(1);
        run.Step();
        // The index is looked up by finger id because `GetTouch` takes a place in the list, not an
        // id.
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(input.Touches.IndexOf(1)).Phase);
        run.Step();
        Assert.Equal(-1, input.Touches.IndexOf(1));
        Assert.Equal(TouchPhase.Stationary, Assert.Single(input.Touches).Phase);
    }

    [Fact]
    public void Mouse_ActsAsOneTouch_OnlyWhenAsked()
    {
        using var engine = TestEngine.Create(out var run);
        var script = ScriptedInput.AttachTo(engine);
        var input = engine.Input;
        script.SetMousePosition(new Vector2(900f, 300f)).HoldMouseButton(MouseButton.Left);
        run.Step();
        Assert.Equal(0, input.TouchCount);

        input.MouseActsAsTouch = true;
        // The button was already down before the option was turned on, yet the touch starts with
        // Began, as a new finger would.
        run.Step();
        Assert.Equal((InputState.MouseFingerId, new Vector2(900f, 300f), TouchPhase.Began),
            (input.GetTouch(0).FingerId, input.GetTouch(0).Position, input.GetTouch(0).Phase));
        script.SetMousePosition(new Vector2(880f, 320f));
        run.Step();
        Assert.Equal(new Vector2(-20f, 20f), input.GetTouch(0).DeltaPosition);

        // Real touches take the place of the mouse: its finger ends.
        script.PutTouch(5, new Vector2(1f, 1f));
        run.Step();
        // Two for this frame only because the mouse's finger is reported once more as it ends.
        Assert.Equal(2, input.TouchCount);
        Assert.Equal(TouchPhase.Began, input.GetTouch(input.Touches.IndexOf(5)).Phase);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(input.Touches.IndexOf(InputState.MouseFingerId)).Phase);
    }
}
