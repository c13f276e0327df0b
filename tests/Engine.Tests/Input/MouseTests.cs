/*
 * Checks how mouse movement, buttons and position written by a `ScriptedInput` come out of the
 * engine's input. A test queues input on the script, runs a frame and then reads the result.
 * Movement in the first frame is thrown away, so tests that measure it run an empty frame
 * beforehand.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Input;

public class MouseTests
{
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.01f)]
    public void MouseAxes_AreMovementTimesATenth_WhateverTheFrameTime(float frameTime)
    {
        using var engine = TestEngine.Create(out var run, frameTime);
        var script = ScriptedInput.AttachTo(engine);
        run.Step();
        script.MoveMouse(new Vector2(30f, -20f));
        run.Step();
        // 30 units of movement times 0.1 give 3, at 0.25 s and at 0.01 s per frame alike; scaling
        // by frame time would make the two cases differ.
        Assert.Equal(3f, engine.Input.GetAxisRaw("Mouse X"), 5);
        Assert.Equal(-2f, engine.Input.GetAxisRaw("Mouse Y"), 5);
        Assert.Equal(new Vector2(30f, -20f), engine.Input.MouseDelta);
        run.Step();
        Assert.Equal(0f, engine.Input.GetAxisRaw("Mouse X"));
    }

    [Fact]
    public void FirstMovement_OnTheFirstFrameAndAfterLockingOrUnlocking_IsDiscarded()
    {
        using var engine = TestEngine.Create(out var run);
        var script = ScriptedInput.AttachTo(engine);
        var input = engine.Input;
        var seen = new List<float>();
        // The lock is changed after the frame has run, so its effect shows in the next entry of
        // `seen`: locking after the second frame zeroes the third.
        void Frame(bool? lockCursor = null)
        {
            script.MoveMouse(new Vector2(10f, 0f));
            run.Step();
            seen.Add(input.GetAxisRaw("Mouse X"));
            if (lockCursor is { } l) input.CursorLocked = l;
        }
        Frame();
        Frame(lockCursor: true);
        Frame();
        Frame();
        Frame(lockCursor: true); // unchanged: nothing discarded
        Frame(lockCursor: false);
        Frame();
        Frame();
        Assert.Equal([0f, 1f, 0f, 1f, 1f, 1f, 0f, 1f], seen);
    }

    [Fact]
    public void StickLookAxis_AndMouseMovement_CombineByMagnitude()
    {
        using var engine = TestEngine.Create(out var run);
        var script = ScriptedInput.AttachTo(engine);
        run.Step();
        script.SetAxis("Mouse X", 0.5f).MoveMouse(new Vector2(-20f, 2f));
        run.Step();
        // The larger magnitude wins and nothing is summed: the stick gives 0.5, the mouse -20 *
        // 0.1 = -2, and the result is -2 rather than -1.5.
        Assert.Equal(-2f, engine.Input.GetAxisRaw("Mouse X"), 5);
        Assert.Equal(0.2f, engine.Input.GetAxisRaw("Mouse Y"), 5);
    }

    [Fact]
    public void MouseButtons_AndPosition_AreReported()
    {
        using var engine = TestEngine.Create(out var run);
        var script = ScriptedInput.AttachTo(engine);
        script.SetMousePosition(new Vector2(100f, 50f)).Click(MouseButton.Right);
        run.Step();
        Assert.Equal(new Vector2(100f, 50f), engine.Input.MousePosition);
        Assert.True(engine.Input.GetMouseButtonDown(MouseButton.Right));
        run.Step();
        // A click lasts one frame, so the release is reported in the next without another call to
        // the script.
        Assert.True(engine.Input.GetMouseButtonUp(MouseButton.Right));
        Assert.Equal(new Vector2(100f, 50f), engine.Input.MousePosition);
    }
}
