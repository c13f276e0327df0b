using System.Collections.Immutable;
using System.Text;
using Corvane.Engine;

namespace Corvane.Game.Input;

/// <summary>Which of the player's devices a binding slot belongs to.</summary>
public enum ControlDevice
{
    KeyboardMouse,
    Gamepad,
}

/// <summary>
/// One thing the player can bind: a named button, or one direction of a named axis (<see cref="AxisSign"/> ±1).
/// <see cref="Contexts"/> says when it is read (play, the death screen, the trailer), so that one input may serve two
/// actions that are never read at the same time.
/// </summary>
public sealed record ControlAction(string Id, string Label, string Target, int AxisSign, ControlContexts Contexts)
{
    /// <summary>Drives an axis direction; such an action takes keys only, and the gamepad moves with the left stick.</summary>
    public bool IsAxis => AxisSign != 0;
}

/// <summary>When an action is read.</summary>
[Flags]
public enum ControlContexts
{
    Play = 1,
    DeathScreen = 2,
    Trailer = 4,
}

/// <summary>
/// The player's bindings: for every action two keyboard-and-mouse slots and two gamepad slots, each a key, a mouse
/// button, a gamepad button or empty. Built into the engine's <see cref="DeviceBindings"/> with the inputs that do not
/// change (Escape pauses and backs out of menus, the mouse and the right stick look, the left stick moves).
/// </summary>
public sealed class ControlBindings
{
    public const int SlotsPerDevice = 2;

    /// <summary>The key that always pauses and backs out; it also cancels waiting for a new key, so it cannot be bound.</summary>
    public const Key FixedPauseKey = Key.Escape;
    /// <summary>The key that shows and hides the frame times; always bound, like the pause key.</summary>
    public const Key FixedFrameTimesKey = Key.F3;

    /// <summary>The gamepad button that cancels waiting for a new button, so it cannot be bound.</summary>
    public const GamepadButton CaptureCancelButton = GamepadButton.Back;

    /// <summary>A key the game reads by itself during play (it empties the stored settings), so it cannot be bound.</summary>
    public const Key ReservedKey = Key.L;

    private const ControlContexts Always = ControlContexts.Play | ControlContexts.DeathScreen | ControlContexts.Trailer;

    /// <summary>Every bindable action, in the order the controls page lists them.</summary>
    public static readonly ImmutableArray<ControlAction> Actions =
    [
        new("MoveForward", "Move forward", InputNames.Vertical, 1, ControlContexts.Play),
        new("MoveBack", "Move back", InputNames.Vertical, -1, ControlContexts.Play),
        new("MoveLeft", "Move left", InputNames.Horizontal, -1, ControlContexts.Play),
        new("MoveRight", "Move right", InputNames.Horizontal, 1, ControlContexts.Play),
        new("Run", "Run", InputNames.Run, 0, ControlContexts.Play),
        new("Aim", "Aim", InputNames.Aim, 0, ControlContexts.Play),
        new("Shoot", "Shoot", InputNames.Shoot, 0, ControlContexts.Play),
        new("Cam", "Camera", InputNames.Cam, 0, ControlContexts.Play),
        new("Cancel", "Pause", InputNames.Cancel, 0, Always),
        new("Respawn", "Respawn", InputNames.Respawn, 0, ControlContexts.DeathScreen),
        new("Retry", "Retry", InputNames.Retry, 0, ControlContexts.DeathScreen),
        new("Change", "Trailer camera", InputNames.Change, 0, ControlContexts.Trailer),
    ];

    private readonly DeviceButton[] _slots = new DeviceButton[Actions.Length * 2 * SlotsPerDevice];

    /// <summary>The index of an action by its id, or −1.</summary>
    public static int IndexOf(string actionId)
    {
        for (var i = 0; i < Actions.Length; i++)
            if (Actions[i].Id == actionId) return i;
        return -1;
    }

    public DeviceButton Get(int action, ControlDevice device, int slot) => _slots[SlotIndex(action, device, slot)];

    public void Set(int action, ControlDevice device, int slot, DeviceButton input)
    {
        if (!CanBind(action, device, input)) throw new ArgumentException($"{Describe(input)} cannot be bound to {Actions[action].Label} on the {device}.", nameof(input));
        _slots[SlotIndex(action, device, slot)] = input;
    }

    /// <summary>
    /// Whether the input may go in a slot of the action on that device: keys and mouse buttons on the keyboard side,
    /// gamepad buttons on the gamepad side, keys only for movement (the gamepad moves with the stick), never the fixed
    /// or reserved inputs. Empty always may.
    /// </summary>
    public static bool CanBind(int action, ControlDevice device, DeviceButton input)
    {
        if (input.IsNone) return true;
        var a = Actions[action];
        if (device == ControlDevice.Gamepad)
            return !a.IsAxis && input.Kind == DeviceButtonKind.GamepadButton && input.GamepadButton != CaptureCancelButton;
        if (a.IsAxis) return input.Kind == DeviceButtonKind.Key && !IsReservedKey(input.Key);
        return input.Kind == DeviceButtonKind.MouseButton || (input.Kind == DeviceButtonKind.Key && !IsReservedKey(input.Key));
    }

    private static bool IsReservedKey(Key key) => key is FixedPauseKey or FixedFrameTimesKey or ReservedKey;

    /// <summary>
    /// The other actions that the input in this slot is also bound to and that are read at the same time (a conflict:
    /// one press would do both). Empty slots conflict with nothing.
    /// </summary>
    public List<int> ConflictsOf(int action, ControlDevice device, int slot)
    {
        var found = new List<int>();
        var input = Get(action, device, slot);
        if (input.IsNone) return found;
        for (var other = 0; other < Actions.Length; other++)
        {
            if (other == action || (Actions[other].Contexts & Actions[action].Contexts) == 0) continue;
            for (var s = 0; s < SlotsPerDevice; s++)
            {
                if (Get(other, device, s) != input) continue;
                found.Add(other);
                break;
            }
        }
        return found;
    }

    /// <summary>The other actions that would conflict if <paramref name="input"/> went into a slot of <paramref name="action"/>.</summary>
    public List<int> ConflictsIfBound(int action, ControlDevice device, DeviceButton input)
    {
        var trial = Copy();
        trial._slots[SlotIndex(action, device, 0)] = input;
        return trial.ConflictsOf(action, device, 0);
    }

    /// <summary>Empties every slot of the other actions on this device that holds the input (what "move here" does).</summary>
    public void RemoveFromOthers(int action, ControlDevice device, DeviceButton input)
    {
        for (var other = 0; other < Actions.Length; other++)
        {
            if (other == action) continue;
            for (var s = 0; s < SlotsPerDevice; s++)
                if (Get(other, device, s) == input) _slots[SlotIndex(other, device, s)] = DeviceButton.None;
        }
    }

    public ControlBindings Copy()
    {
        var c = new ControlBindings();
        Array.Copy(_slots, c._slots, _slots.Length);
        return c;
    }

    public bool SameAs(ControlBindings other) => _slots.AsSpan().SequenceEqual(other._slots);

    /// <summary>WASD and arrows move, Left Shift runs, right mouse aims, left mouse shoots, C changes the camera, R respawns, Enter retries, Space changes the trailer camera; the gamepad's as on an Xbox pad.</summary>
    public static ControlBindings Defaults()
    {
        var b = new ControlBindings();
        void Keys(string id, DeviceButton first, DeviceButton second = default)
        {
            var i = IndexOf(id);
            b.Set(i, ControlDevice.KeyboardMouse, 0, first);
            b.Set(i, ControlDevice.KeyboardMouse, 1, second);
        }
        void Pad(string id, GamepadButton first, GamepadButton? second = null)
        {
            var i = IndexOf(id);
            b.Set(i, ControlDevice.Gamepad, 0, DeviceButton.Of(first));
            if (second is { } s) b.Set(i, ControlDevice.Gamepad, 1, DeviceButton.Of(s));
        }
        Keys("MoveForward", DeviceButton.Of(Key.W), DeviceButton.Of(Key.Up));
        Keys("MoveBack", DeviceButton.Of(Key.S), DeviceButton.Of(Key.Down));
        Keys("MoveLeft", DeviceButton.Of(Key.A), DeviceButton.Of(Key.Left));
        Keys("MoveRight", DeviceButton.Of(Key.D), DeviceButton.Of(Key.Right));
        Keys("Run", DeviceButton.Of(Key.LeftShift));
        Keys("Aim", DeviceButton.Of(MouseButton.Right));
        Keys("Shoot", DeviceButton.Of(MouseButton.Left));
        Keys("Cam", DeviceButton.Of(Key.C));
        Keys("Respawn", DeviceButton.Of(Key.R));
        Keys("Retry", DeviceButton.Of(Key.Enter));
        Keys("Change", DeviceButton.Of(Key.Space));
        Pad("Run", GamepadButton.LeftStick, GamepadButton.LeftBumper);
        Pad("Aim", GamepadButton.LeftTrigger);
        Pad("Shoot", GamepadButton.RightTrigger);
        Pad("Cam", GamepadButton.North);
        Pad("Cancel", GamepadButton.East, GamepadButton.Start);
        Pad("Respawn", GamepadButton.West);
        Pad("Retry", GamepadButton.South);
        Pad("Change", GamepadButton.South);
        return b;
    }

    /// <summary>Sets the engine's bindings to these, with the inputs that do not change.</summary>
    public void ApplyTo(DeviceBindings b)
    {
        b.Clear();
        b.Keys.Add(new KeyBinding(FixedPauseKey, InputNames.Cancel));
        b.Keys.Add(new KeyBinding(FixedFrameTimesKey, InputNames.FrameTimes));
        for (var a = 0; a < Actions.Length; a++)
        {
            var action = Actions[a];
            if (action.IsAxis)
            {
                // A positive action adds its axis's pairs; pairing slot by slot keeps "both keys of a pair read 0".
                if (action.AxisSign < 0) continue;
                var negative = Opposite(a);
                for (var s = 0; s < SlotsPerDevice; s++)
                {
                    var pos = Get(a, ControlDevice.KeyboardMouse, s).Key;
                    var neg = negative < 0 ? Key.None : Get(negative, ControlDevice.KeyboardMouse, s).Key;
                    if (pos != Key.None || neg != Key.None) b.KeyAxes.Add(new KeyAxisBinding(neg, pos, action.Target));
                }
                continue;
            }
            for (var s = 0; s < SlotsPerDevice; s++)
            {
                var k = Get(a, ControlDevice.KeyboardMouse, s);
                if (k.Kind == DeviceButtonKind.Key) b.Keys.Add(new KeyBinding(k.Key, action.Target));
                else if (k.Kind == DeviceButtonKind.MouseButton) b.MouseButtons.Add(new MouseBinding(k.MouseButton, action.Target));
                var p = Get(a, ControlDevice.Gamepad, s);
                if (p.Kind == DeviceButtonKind.GamepadButton) b.GamepadButtons.Add(new GamepadBinding(p.GamepadButton, action.Target));
            }
        }
        b.MoveHorizontal = InputNames.Horizontal;
        b.MoveVertical = InputNames.Vertical;
        b.LookHorizontal = InputState.MouseXAxis;
        b.LookVertical = InputState.MouseYAxis;
        // The triggers are gamepad buttons of their own and bound like any other.
        b.LeftTrigger = null;
        b.RightTrigger = null;
    }

    /// <summary>
    /// The bindings that <paramref name="b"/> holds, slot by slot in the order they were built (within one action's
    /// keyboard slots, keys come before mouse buttons); inputs that cannot be bound are left out.
    /// </summary>
    public static ControlBindings Read(DeviceBindings b)
    {
        var c = new ControlBindings();
        for (var i = 0; i < b.KeyAxes.Count; i++)
        {
            var ka = b.KeyAxes[i];
            c.Put(AxisAction(ka.Axis, 1), ControlDevice.KeyboardMouse, DeviceButton.Of(ka.Positive), i, b.KeyAxes, ka.Axis);
            c.Put(AxisAction(ka.Axis, -1), ControlDevice.KeyboardMouse, DeviceButton.Of(ka.Negative), i, b.KeyAxes, ka.Axis);
        }
        for (var i = 0; i < b.Keys.Count; i++) c.Add(ButtonAction(b.Keys[i].Button), ControlDevice.KeyboardMouse, DeviceButton.Of(b.Keys[i].Key));
        for (var i = 0; i < b.MouseButtons.Count; i++) c.Add(ButtonAction(b.MouseButtons[i].Button), ControlDevice.KeyboardMouse, DeviceButton.Of(b.MouseButtons[i].MouseButton));
        for (var i = 0; i < b.GamepadButtons.Count; i++) c.Add(ButtonAction(b.GamepadButtons[i].Button), ControlDevice.Gamepad, DeviceButton.Of(b.GamepadButtons[i].GamepadButton));
        return c;
    }

    /// <summary>Puts a key of an axis pair into the slot of its pair's position among the pairs of that axis.</summary>
    private void Put(int action, ControlDevice device, DeviceButton input, int pairIndex, List<KeyAxisBinding> pairs, string axis)
    {
        if (action < 0 || input.IsNone || !CanBind(action, device, input)) return;
        var slot = 0;
        for (var i = 0; i < pairIndex; i++)
            if (pairs[i].Axis == axis) slot++;
        if (slot < SlotsPerDevice) _slots[SlotIndex(action, device, slot)] = input;
    }

    /// <summary>Puts an input into the first empty slot of the action.</summary>
    private void Add(int action, ControlDevice device, DeviceButton input)
    {
        if (action < 0 || !CanBind(action, device, input)) return;
        for (var s = 0; s < SlotsPerDevice; s++)
        {
            var i = SlotIndex(action, device, s);
            if (!_slots[i].IsNone) continue;
            _slots[i] = input;
            return;
        }
    }

    private static int ButtonAction(string button)
    {
        for (var i = 0; i < Actions.Length; i++)
            if (!Actions[i].IsAxis && Actions[i].Target == button) return i;
        return -1;
    }

    private static int AxisAction(string axis, int sign)
    {
        for (var i = 0; i < Actions.Length; i++)
            if (Actions[i].Target == axis && Actions[i].AxisSign == sign) return i;
        return -1;
    }

    private static int Opposite(int action) => AxisAction(Actions[action].Target, -Actions[action].AxisSign);

    private static int SlotIndex(int action, ControlDevice device, int slot)
    {
        if ((uint)action >= (uint)Actions.Length) throw new ArgumentOutOfRangeException(nameof(action));
        if ((uint)slot >= SlotsPerDevice) throw new ArgumentOutOfRangeException(nameof(slot));
        return (action * 2 + (int)device) * SlotsPerDevice + slot;
    }

    // ---- names ----

    /// <summary>An input as the player reads it: "Left Shift", "7", "Right mouse button", "LB"; "—" for none.</summary>
    public static string Describe(DeviceButton input) => input.Kind switch
    {
        DeviceButtonKind.Key => KeyName(input.Key),
        DeviceButtonKind.MouseButton => $"{input.MouseButton} mouse button",
        DeviceButtonKind.GamepadButton => PadName(input.GamepadButton),
        _ => "—",
    };

    /// <summary>A key as it is printed on the keyboard ("Left Shift", "7").</summary>
    public static string KeyName(Key key)
    {
        if (key is >= Key.Digit0 and <= Key.Digit9) return ((char)('0' + (key - Key.Digit0))).ToString();
        var name = key.ToString();
        var sb = new StringBuilder(name.Length + 2);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    /// <summary>A gamepad button by the letter or name on an Xbox-style pad.</summary>
    public static string PadName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStick => "left stick press",
        GamepadButton.RightStick => "right stick press",
        GamepadButton.DPadUp => "d-pad up",
        GamepadButton.DPadDown => "d-pad down",
        GamepadButton.DPadLeft => "d-pad left",
        GamepadButton.DPadRight => "d-pad right",
        _ => button.ToString(),
    };
}
