/*
 * Turns each frame's raw input into a short list of change ops, and such a list back into input.
 * One set of fields holds the last known state for both directions. Record compares the live input
 * with it, writes an op and its values for each difference and stores the new value. In playback
 * Apply reads the ops of one frame into the same fields, ApplySetup then sets the engine's screen
 * and input settings, and WriteTo fills the raw input. Frames must be taken in order from a new
 * instance, because an op holds only a difference and name ids depend on how many names came
 * before.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// The raw input of the latest frame of a recording, as the replay format sees it: named buttons and axes under
/// ids in the order they were first used, keys, mouse and gamepad buttons, mouse movement and position, touch
/// points, control clicks, the screen size and the input settings that the host chose. The recorder writes only
/// what differs from the frame before; the player applies those changes and writes the whole state back.
/// </summary>
internal sealed class RawInputTrack
{
    /// <summary>
    /// The two bits combine into one state byte from 0 to 3: a button both held and pressed is 3,
    /// one pressed but not held is 2.
    /// </summary>
    private const byte HeldBit = 1, PressedBit = 2;

    /// <summary>
    /// A name's index here is its id, and the same id indexes _buttons and _axes. Names are only
    /// appended, so an id stays valid for the whole recording.
    /// </summary>
    private readonly List<string> _names = new();
    private byte[] _buttons = new byte[16];
    private float[] _axes = new float[16];
    /// <summary>
    /// Used in recording only, to map the raw input's slot number to an id. If slot 5 is the first
    /// one used, it gets id 0 and stores 1.
    /// </summary>
    private int[] _idOfSlot = new int[16]; // id + 1; 0 while the slot has not been recorded

    private readonly byte[] _keys = new byte[InputState.KeyCount];
    private readonly byte[] _mouse = new byte[InputState.MouseButtonCount];
    private readonly byte[] _pad = new byte[InputState.GamepadButtonCount];
    private Vector2 _mouseDelta;
    private bool _mousePositionSet;
    private Vector2 _mousePosition;

    /// <summary>
    /// Only the first _touchCount entries of the three arrays below count; later ones may hold old
    /// touches.
    /// </summary>
    private int _touchCount;
    private readonly int[] _touchIds = new int[RawInput.MaxTouchPoints];
    private readonly Vector2[] _touchPositions = new Vector2[RawInput.MaxTouchPoints];
    private readonly bool[] _touchCanceled = new bool[RawInput.MaxTouchPoints];

    private readonly List<string> _clicks = new();

    /// <summary>
    /// No valid size equals -1, so the first recorded frame writes the screen. In playback a
    /// negative width means that no size has been read yet.
    /// </summary>
    private int _screenWidth = -1, _screenHeight = -1;
    /// <summary>
    /// NaN marks that no input settings have been taken over yet. Apply rejects a scale that is not
    /// finite, so playback can rely on this mark.
    /// </summary>
    private float _mouseAxisScale = float.NaN;
    private byte _onScreenEnabled; // as below
    private byte _mouseActsAsTouch; // 0 left to the engine, 1 no, 2 yes

    // ---- recording ----

    /// <summary>Writes the changes of <paramref name="raw"/> since the last frame into <paramref name="ops"/> and takes them over.</summary>
    public void Record(RawInput raw, GameEngine engine, ReplayBytes ops)
    {
        // Record does not write the closing OpDone, which must follow these ops before Apply can
        // read them as one frame.
        RecordSetup(engine, ops);
        RecordNamed(raw, ops);
        RecordFlags(raw.KeysHeld, raw.KeysPressed, _keys, ReplayFormat.OpKey, ops);
        RecordFlags(raw.MouseHeld, raw.MousePressed, _mouse, ReplayFormat.OpMouseButton, ops);
        RecordFlags(raw.PadHeld, raw.PadPressed, _pad, ReplayFormat.OpPadButton, ops);
        if (raw.MouseDelta != _mouseDelta)
        {
            _mouseDelta = raw.MouseDelta;
            ops.Byte(ReplayFormat.OpMouseDelta);
            ops.Float(_mouseDelta.X);
            ops.Float(_mouseDelta.Y);
        }
        // A position counts as a change only while it is set. Going from set to unset writes just
        // the flag 0, with no coordinates after it.
        if (raw.MousePositionSet != _mousePositionSet || (raw.MousePositionSet && raw.MousePosition != _mousePosition))
        {
            _mousePositionSet = raw.MousePositionSet;
            if (_mousePositionSet) _mousePosition = raw.MousePosition;
            ops.Byte(ReplayFormat.OpMousePosition);
            ops.Byte(_mousePositionSet ? (byte)1 : (byte)0);
            if (_mousePositionSet)
            {
                ops.Float(_mousePosition.X);
                ops.Float(_mousePosition.Y);
            }
        }
        RecordTouches(raw, ops);
        RecordClicks(raw, ops);
    }

    private void RecordSetup(GameEngine engine, ReplayBytes ops)
    {
        var screen = engine.Screen;
        if (screen.Width != _screenWidth || screen.Height != _screenHeight)
        {
            _screenWidth = screen.Width;
            _screenHeight = screen.Height;
            ops.Byte(ReplayFormat.OpScreen);
            ops.Int(_screenWidth);
            ops.Int(_screenHeight);
        }
        var input = engine.Input;
        var actsAsTouch = TriState(input.MouseActsAsTouch);
        var onScreen = TriState(input.OnScreen.Enabled);
        // The scale is compared by its bits because NaN is unequal even to itself, so an ordinary
        // comparison would see a change every frame. A change to one of the three settings writes
        // all three.
        if (BitConverter.SingleToInt32Bits(input.MouseAxisScale) != BitConverter.SingleToInt32Bits(_mouseAxisScale)
            || onScreen != _onScreenEnabled || actsAsTouch != _mouseActsAsTouch)
        {
            _mouseAxisScale = input.MouseAxisScale;
            _onScreenEnabled = onScreen;
            _mouseActsAsTouch = actsAsTouch;
            ops.Byte(ReplayFormat.OpInputSetup);
            ops.Float(_mouseAxisScale);
            ops.Byte(_onScreenEnabled);
            ops.Byte(_mouseActsAsTouch);
        }
    }

    /// <summary>
    /// Null becomes 0, false 1 and true 2; FromTriState reverses this.
    /// </summary>
    private static byte TriState(bool? value) => value is { } v ? (byte)(v ? 2 : 1) : (byte)0;

    private static bool? FromTriState(byte value) => value switch { 1 => false, 2 => true, _ => null };

    private void RecordNamed(RawInput raw, ReplayBytes ops)
    {
        // Added entries are 0, which means not recorded yet, and the ids already given are kept.
        if (_idOfSlot.Length < raw.SlotCount) Array.Resize(ref _idOfSlot, raw.Names.Length);
        for (var slot = 0; slot < raw.SlotCount; slot++)
        {
            var bits = (byte)((raw.Held[slot] ? HeldBit : 0) | (raw.Pressed[slot] ? PressedBit : 0));
            var axis = raw.Axes[slot];
            var id = _idOfSlot[slot] - 1;
            if (id < 0)
            {
                // A control gets a name and an id only when it first does something, so idle ones
                // cost nothing in the recording.
                if (bits == 0 && axis == 0f) continue;
                id = DefineName(raw.Names[slot], ops);
                _idOfSlot[slot] = id + 1;
            }
            // A new id starts with state 0 and axis 0, so a control defined just above writes only
            // the parts that are in use.
            if (bits != _buttons[id])
            {
                _buttons[id] = bits;
                ops.Byte(ReplayFormat.OpButton);
                ops.UInt((uint)id);
                ops.Byte(bits);
            }
            // Comparing bits writes a NaN axis once instead of every frame, and treats 0 and -0 as
            // different.
            if (BitConverter.SingleToInt32Bits(axis) != BitConverter.SingleToInt32Bits(_axes[id]))
            {
                _axes[id] = axis;
                ops.Byte(ReplayFormat.OpAxis);
                ops.UInt((uint)id);
                ops.Float(axis);
            }
        }
    }

    /// <summary>
    /// The id itself is not written. The player gets the same number by counting names, so the
    /// OpName must come before any op that uses the id, and names must keep their order.
    /// </summary>
    private int DefineName(string name, ReplayBytes ops)
    {
        var id = AddName(name);
        ops.Byte(ReplayFormat.OpName);
        ops.String(name);
        return id;
    }

    private int AddName(string name)
    {
        var id = _names.Count;
        _names.Add(name);
        // Ids rise by one, so a single doubling is enough: id 16 takes both arrays from 16 to 32
        // entries. They must grow together, as both are indexed by the same id.
        if (_buttons.Length <= id)
        {
            Array.Resize(ref _buttons, _buttons.Length * 2);
            Array.Resize(ref _axes, _axes.Length * 2);
        }
        return id;
    }

    /// <summary>
    /// Shared by keys, mouse buttons and gamepad buttons. The length of last sets how many are
    /// compared, so held and pressed must be at least that long.
    /// </summary>
    private static void RecordFlags(bool[] held, bool[] pressed, byte[] last, byte op, ReplayBytes ops)
    {
        for (var i = 0; i < last.Length; i++)
        {
            var bits = (byte)((held[i] ? HeldBit : 0) | (pressed[i] ? PressedBit : 0));
            if (bits == last[i]) continue;
            last[i] = bits;
            ops.Byte(op);
            ops.UInt((uint)i);
            ops.Byte(bits);
        }
    }

    private void RecordTouches(RawInput raw, ReplayBytes ops)
    {
        var n = raw.TouchPointCount;
        // Touches are compared in order, and any difference rewrites the whole list. When the last
        // touch ends, a count of 0 is written so that playback drops it too.
        var same = n == _touchCount;
        for (var i = 0; i < n && same; i++)
            same = raw.TouchIds[i] == _touchIds[i] && raw.TouchPositions[i] == _touchPositions[i] && raw.TouchCanceled[i] == _touchCanceled[i];
        if (same) return;
        _touchCount = n;
        ops.Byte(ReplayFormat.OpTouches);
        ops.UInt((uint)n);
        for (var i = 0; i < n; i++)
        {
            _touchIds[i] = raw.TouchIds[i];
            _touchPositions[i] = raw.TouchPositions[i];
            _touchCanceled[i] = raw.TouchCanceled[i];
            ops.Int(_touchIds[i]);
            ops.Float(_touchPositions[i].X);
            ops.Float(_touchPositions[i].Y);
            ops.Byte(_touchCanceled[i] ? (byte)1 : (byte)0);
        }
    }

    private void RecordClicks(RawInput raw, ReplayBytes ops)
    {
        var clicks = raw.ControlClicks;
        // The same clicks in two frames running write nothing and are repeated in playback. A
        // frame without clicks after one with them must therefore write a count of 0, or the click
        // would recur.
        var same = clicks.Count == _clicks.Count;
        for (var i = 0; i < clicks.Count && same; i++) same = string.Equals(clicks[i], _clicks[i], StringComparison.Ordinal);
        if (same) return;
        _clicks.Clear();
        ops.Byte(ReplayFormat.OpClicks);
        ops.UInt((uint)clicks.Count);
        for (var i = 0; i < clicks.Count; i++)
        {
            _clicks.Add(clicks[i]);
            ops.String(clicks[i]);
        }
    }

    // ---- playing ----

    /// <summary>Applies the changes of one frame record, up to its end-of-changes op.</summary>
    public void Apply(ref ReplayCursor c)
    {
        // Ops carry no length, so each case must read exactly the values Record writes, in the
        // same order, or all that follows is misread. An exception leaves the changes read so far
        // in place.
        while (true)
        {
            var op = c.Byte();
            switch (op)
            {
                case ReplayFormat.OpDone:
                    return;
                case ReplayFormat.OpName:
                    if (_names.Count >= ReplayFormat.MaxInputNames) throw new ReplayBadData("too many input names");
                    AddName(c.String());
                    break;
                case ReplayFormat.OpButton:
                    // C# evaluates the index before the right-hand side, so the id is read first
                    // and then the state, as they were written. The key, mouse and gamepad cases
                    // rely on this too.
                    _buttons[NameId(ref c)] = Bits(ref c);
                    break;
                case ReplayFormat.OpAxis:
                    {
                        var id = NameId(ref c);
                        var v = c.Float();
                        // A NaN axis is played as 0.
                        _axes[id] = float.IsNaN(v) ? 0f : v;
                        break;
                    }
                case ReplayFormat.OpKey:
                    _keys[c.Count(_keys.Length - 1, "a key")] = Bits(ref c);
                    break;
                case ReplayFormat.OpMouseButton:
                    _mouse[c.Count(_mouse.Length - 1, "a mouse button")] = Bits(ref c);
                    break;
                case ReplayFormat.OpPadButton:
                    _pad[c.Count(_pad.Length - 1, "a gamepad button")] = Bits(ref c);
                    break;
                case ReplayFormat.OpMouseDelta:
                    _mouseDelta = new Vector2(c.Float(), c.Float());
                    break;
                case ReplayFormat.OpMousePosition:
                    _mousePositionSet = c.Byte() != 0;
                    if (_mousePositionSet) _mousePosition = new Vector2(c.Float(), c.Float());
                    break;
                case ReplayFormat.OpTouches:
                    // The limit is the length of the touch arrays, which the loop below fills by
                    // index.
                    _touchCount = c.Items(RawInput.MaxTouchPoints, "a touch count", leastBytes: 10);
                    for (var i = 0; i < _touchCount; i++)
                    {
                        _touchIds[i] = c.Int();
                        _touchPositions[i] = new Vector2(c.Float(), c.Float());
                        _touchCanceled[i] = c.Byte() != 0;
                    }
                    break;
                case ReplayFormat.OpClicks:
                    _clicks.Clear();
                    for (var n = c.Items(256, "a click count"); n > 0; n--) _clicks.Add(c.String());
                    break;
                case ReplayFormat.OpScreen:
                    _screenWidth = c.Int();
                    _screenHeight = c.Int();
                    // Sides from 1 to 65536 are accepted; 0 and 65537 throw.
                    if (_screenWidth is < 1 or > 1 << 16 || _screenHeight is < 1 or > 1 << 16) throw new ReplayBadData("a screen size is out of range");
                    break;
                case ReplayFormat.OpInputSetup:
                    _mouseAxisScale = c.Float();
                    _onScreenEnabled = c.Byte();
                    _mouseActsAsTouch = c.Byte();
                    if (_mouseActsAsTouch > 2 || _onScreenEnabled > 2 || !float.IsFinite(_mouseAxisScale)) throw new ReplayBadData("the input settings are out of range");
                    break;
                default:
                    // The size of an unknown op can't be known, so reading can't skip it and go
                    // on.
                    throw new ReplayBadData($"unknown input change {op}");
            }
        }
    }

    private int NameId(ref ReplayCursor c)
    {
        // With no names the highest id would be -1, so this case is refused before a limit is
        // computed.
        if (_names.Count == 0) throw new ReplayBadData("an input change names no known control");
        return c.Count(_names.Count - 1, "an input name");
    }

    private static byte Bits(ref ReplayCursor c)
    {
        var b = c.Byte();
        return b <= 3 ? b : throw new ReplayBadData("a button state is out of range");
    }

    /// <summary>Puts the recorded screen size and input settings into the engine before its frame runs.</summary>
    public void ApplySetup(GameEngine engine)
    {
        if (_screenWidth > 0)
        {
            engine.Screen.Width = _screenWidth;
            engine.Screen.Height = _screenHeight;
        }
        // No settings have been read yet, so the engine keeps its own.
        if (float.IsNaN(_mouseAxisScale)) return;
        engine.Input.MouseAxisScale = _mouseAxisScale;
        engine.Input.OnScreen.Enabled = FromTriState(_onScreenEnabled);
        engine.Input.MouseActsAsTouch = FromTriState(_mouseActsAsTouch);
    }

    /// <summary>Writes the whole recorded state into the frame's raw input, as the sources once did.</summary>
    public void WriteTo(RawInput raw)
    {
        for (var id = 0; id < _names.Count; id++)
        {
            var bits = _buttons[id];
            // Controls at rest are skipped, so they ask for no slot.
            if (bits == 0 && _axes[id] == 0f) continue;
            // The slot is looked up by name, because slot numbers in this run need not match those
            // of the recording.
            var slot = raw.Slot(_names[id]);
            // Named buttons are only ever switched on here, so a true left in raw from before
            // would stay. WriteFlags, in contrast, overwrites both arrays.
            if ((bits & HeldBit) != 0) raw.Held[slot] = true;
            if ((bits & PressedBit) != 0) raw.Pressed[slot] = true;
            // Through the input's door like any source: what a live run let in comes back the same, and nothing wilder.
            raw.SetAxis(_names[id], _axes[id]);
        }
        WriteFlags(_keys, raw.KeysHeld, raw.KeysPressed);
        WriteFlags(_mouse, raw.MouseHeld, raw.MousePressed);
        WriteFlags(_pad, raw.PadHeld, raw.PadPressed);
        // The movement is cleared first so that the recorded delta is not mixed with any already
        // there.
        raw.MouseDelta = Vector2.Zero;
        raw.MoveMouse(_mouseDelta);
        if (_mousePositionSet) raw.SetMousePosition(_mousePosition);
        for (var i = 0; i < _touchCount; i++) raw.AddTouch(_touchIds[i], _touchPositions[i], _touchCanceled[i]);
        for (var i = 0; i < _clicks.Count; i++) raw.ClickControl(_clicks[i]);
    }

    /// <summary>
    /// The reverse of RecordFlags: state 3 sets both flags, 2 only pressed, and 0 clears both.
    /// </summary>
    private static void WriteFlags(byte[] bits, bool[] held, bool[] pressed)
    {
        for (var i = 0; i < bits.Length; i++)
        {
            held[i] = (bits[i] & HeldBit) != 0;
            pressed[i] = (bits[i] & PressedBit) != 0;
        }
    }
}
