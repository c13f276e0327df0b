using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// The raw state that the input sources write at the start of a frame: named buttons held or pressed
/// since the last frame, named axis values, keys, mouse buttons, mouse movement and touch points.
/// The input state turns it into what game code reads (held, pressed, released, touch phases).
/// Every source writes through this door (devices, on-screen controls, scripts, replays, the bot), and the
/// door bounds what comes in: a value that is not a number or infinite is dropped, a finite one is clamped to
/// ±<see cref="MaxAxis"/> for axes, ±<see cref="MaxMouseDelta"/> pixels a frame for mouse movement and
/// ±<see cref="MaxPosition"/> pixels for the mouse and touch positions; clicks past
/// <see cref="MaxControlClicks"/> a frame, or with names longer than <see cref="MaxControlNameLength"/>, are dropped.
/// </summary>
public sealed class RawInput
{
    /// <summary>Most touch points kept per frame; more fingers than this are ignored.</summary>
    public const int MaxTouchPoints = 20;

    /// <summary>The largest magnitude of a named axis value (sticks and keys give ±1; mouse axes a few hundred at most).</summary>
    public const float MaxAxis = 10_000f;

    /// <summary>The largest mouse movement of one frame, pixels on each axis (a few screens' width).</summary>
    public const float MaxMouseDelta = 100_000f;

    /// <summary>The farthest a mouse or touch position may lie from the origin, pixels on each axis (screens are at most 65,536 wide).</summary>
    public const float MaxPosition = 100_000f;

    /// <summary>Most control clicks taken in one frame.</summary>
    public const int MaxControlClicks = 256;

    /// <summary>The longest object name a control click may carry, characters (a replay holds it in at most 1,024 bytes).</summary>
    public const int MaxControlNameLength = 256;

    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    internal string[] Names = new string[16];
    internal bool[] Held = new bool[16];
    internal bool[] Pressed = new bool[16];
    internal float[] Axes = new float[16];
    internal int SlotCount;

    internal readonly bool[] KeysHeld = new bool[InputState.KeyCount];
    internal readonly bool[] KeysPressed = new bool[InputState.KeyCount];
    internal readonly bool[] MouseHeld = new bool[InputState.MouseButtonCount];
    internal readonly bool[] MousePressed = new bool[InputState.MouseButtonCount];

    internal readonly bool[] PadHeld = new bool[InputState.GamepadButtonCount];
    internal readonly bool[] PadPressed = new bool[InputState.GamepadButtonCount];
    internal readonly List<string> ControlClicks = new();

    internal Vector2 MouseDelta;
    internal Vector2 MousePosition;
    internal bool MousePositionSet;

    internal readonly int[] TouchIds = new int[MaxTouchPoints];
    internal readonly Vector2[] TouchPositions = new Vector2[MaxTouchPoints];
    internal readonly bool[] TouchCanceled = new bool[MaxTouchPoints];

    /// <summary>Touch points written so far in this frame.</summary>
    public int TouchPointCount { get; private set; }

    // The slot is found first: finding it may grow the arrays, and "Held[Slot(name)]" would write into the old one.

    /// <summary>The button is down right now.</summary>
    public void HoldButton(string name)
    {
        var i = Slot(name);
        Held[i] = true;
    }

    /// <summary>The button went down since the last frame (whether or not it is still down).</summary>
    public void PressButton(string name)
    {
        var i = Slot(name);
        Pressed[i] = true;
    }

    /// <summary>Offers a value for an axis; the value of largest magnitude among all sources wins.</summary>
    public void SetAxis(string name, float value)
    {
        if (!float.IsFinite(value)) return;
        value = Math.Clamp(value, -MaxAxis, MaxAxis);
        var i = Slot(name);
        if (MathF.Abs(value) > MathF.Abs(Axes[i])) Axes[i] = value;
    }

    /// <summary>A finite value clamped to ±<paramref name="limit"/>; 0 for one that is not a number or infinite.</summary>
    public static float Bounded(float value, float limit) => float.IsFinite(value) ? Math.Clamp(value, -limit, limit) : 0f;

    private static Vector2 Bounded(Vector2 v, float limit) => new(Bounded(v.X, limit), Bounded(v.Y, limit));

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public void HoldKey(Key key)
    {
        if (IsKey(key)) KeysHeld[(int)key] = true;
    }

    /// <summary>The key went down since the last frame (whether or not it is still down).</summary>
    public void PressKey(Key key)
    {
        if (IsKey(key)) KeysPressed[(int)key] = true;
    }

    public void HoldMouseButton(MouseButton button) => MouseHeld[(int)button] = true;

    /// <summary>The mouse button went down since the last frame (whether or not it is still down).</summary>
    public void PressMouseButton(MouseButton button) => MousePressed[(int)button] = true;

    public void HoldGamepadButton(GamepadButton button) => PadHeld[(int)button] = true;

    /// <summary>The gamepad button went down since the last frame (whether or not it is still down).</summary>
    public void PressGamepadButton(GamepadButton button) => PadPressed[(int)button] = true;

    /// <summary>Asks the UI to click the control on the object of this name in this frame, as a pointer would.</summary>
    public void ClickControl(string objectName)
    {
        if (ControlClicks.Count < MaxControlClicks && objectName.Length <= MaxControlNameLength) ControlClicks.Add(objectName);
    }

    /// <summary>Adds mouse movement in pixels, y upwards (raw movement also while the cursor is locked).</summary>
    public void MoveMouse(Vector2 delta) => MouseDelta = Bounded(MouseDelta + Bounded(delta, MaxMouseDelta), MaxMouseDelta);

    /// <summary>Mouse position in pixels from the bottom-left corner; kept from the last frame when no source sets it.</summary>
    public void SetMousePosition(Vector2 position)
    {
        if (!IsFinite(position)) return;
        MousePosition = Bounded(position, MaxPosition);
        MousePositionSet = true;
    }

    /// <summary>A finger on the screen at a position (pixels, bottom-left origin); a canceled touch is reported once and dropped.</summary>
    public void AddTouch(int fingerId, Vector2 position, bool canceled = false)
    {
        if (!IsFinite(position)) return;
        position = Bounded(position, MaxPosition);
        for (var i = 0; i < TouchPointCount; i++)
            if (TouchIds[i] == fingerId) return;
        if (TouchPointCount == MaxTouchPoints) return;
        TouchIds[TouchPointCount] = fingerId;
        TouchPositions[TouchPointCount] = position;
        TouchCanceled[TouchPointCount] = canceled;
        TouchPointCount++;
    }

    internal void Clear()
    {
        Array.Clear(Held, 0, SlotCount);
        Array.Clear(Pressed, 0, SlotCount);
        Array.Clear(Axes, 0, SlotCount);
        Array.Clear(KeysHeld);
        Array.Clear(KeysPressed);
        Array.Clear(MouseHeld);
        Array.Clear(MousePressed);
        Array.Clear(PadHeld);
        Array.Clear(PadPressed);
        ControlClicks.Clear();
        MouseDelta = Vector2.Zero;
        MousePositionSet = false;
        TouchPointCount = 0;
    }

    /// <summary>Index of a named control, made on first use.</summary>
    internal int Slot(string name)
    {
        if (_slots.TryGetValue(name, out var i)) return i;
        if (SlotCount == Names.Length)
        {
            var n = Names.Length * 2;
            Array.Resize(ref Names, n);
            Array.Resize(ref Held, n);
            Array.Resize(ref Pressed, n);
            Array.Resize(ref Axes, n);
        }
        i = SlotCount++;
        Names[i] = name;
        _slots.Add(name, i);
        return i;
    }

    internal bool TryGetSlot(string name, out int slot) => _slots.TryGetValue(name, out slot);

    private static bool IsKey(Key key) => key > Key.None && (int)key < InputState.KeyCount;
}
