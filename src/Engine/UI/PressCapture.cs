namespace Corvane.Engine;

/// <summary>
/// Waits in the UI phase for the next key, mouse button or gamepad button that goes down and hands it to its
/// owner, who takes it (the capture ends) or passes (it waits on). While it waits, and in the frame it ends,
/// the UI ignores the pointer, focus keys and the cancel button, so the press that is taken clicks nothing.
/// Clicks by object name from scripts still arrive.
/// </summary>
internal sealed class PressCapture
{
    private Component? _owner;
    private Func<DeviceButton, bool>? _take;

    public bool IsWaiting => _owner != null && _owner.Exists;

    public void Begin(Component owner, Func<DeviceButton, bool> take)
    {
        _owner = owner;
        _take = take;
    }

    public void End()
    {
        _owner = null;
        _take = null;
    }

    /// <summary>Offers this frame's presses (keys, then mouse buttons, then gamepad buttons) until one is taken.</summary>
    public void Run(InputState input)
    {
        for (var k = 1; k < InputState.KeyCount && IsWaiting; k++)
            if (input.GetKeyDown((Key)k)) Offer(DeviceButton.Of((Key)k));
        for (var m = 0; m < InputState.MouseButtonCount && IsWaiting; m++)
            if (input.GetMouseButtonDown((MouseButton)m)) Offer(DeviceButton.Of((MouseButton)m));
        for (var g = 0; g < InputState.GamepadButtonCount && IsWaiting; g++)
            if (input.GetGamepadButtonDown((GamepadButton)g)) Offer(DeviceButton.Of((GamepadButton)g));
    }

    private void Offer(DeviceButton press)
    {
        var owner = _owner!;
        var take = _take!;
        try
        {
            // The owner may start another capture from its handler; only a plain "taken" ends this one.
            var before = _take;
            if (take(press) && ReferenceEquals(_take, before)) End();
        }
        catch (HookException) { throw; }
        catch (Exception e)
        {
            End();
            owner.Engine.ReportHookError(owner, "press capture", e);
        }
    }
}
