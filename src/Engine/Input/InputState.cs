using System.Numerics;

namespace Corvane.Engine;

/// <summary>What the player asks for this frame: named axes and buttons, keys, touches and the cursor. Game code reads only this.</summary>
/// <remarks>
/// At the start of every frame the sources (devices, scripts) write their raw state, the mouse may act as a
/// touch, touches get their phases, the on-screen controls read the touches, and then held, pressed and
/// released are worked out. Pressed and released are each true for exactly one frame. Names that no source
/// ever wrote read as 0 and false.
/// </remarks>
public sealed class InputState
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int MouseButtonCount = Enum.GetValues<MouseButton>().Length;
    internal static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;

    /// <summary>Axis units per pixel of mouse movement for "Mouse X" and "Mouse Y" unless a host sets another.</summary>
    public const float DefaultMouseAxisScale = 0.1f;

    public const string MouseXAxis = "Mouse X";
    public const string MouseYAxis = "Mouse Y";

    /// <summary>Finger id of the mouse when it acts as a touch.</summary>
    public const int MouseFingerId = 0;

    private readonly List<IInputSource> _sources = new();
    private readonly RawInput _raw = new();

    private bool[] _held = new bool[16];
    private bool[] _down = new bool[16];
    private bool[] _up = new bool[16];
    private float[] _axes = new float[16];
    private readonly int _mouseXSlot;
    private readonly int _mouseYSlot;

    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyUp = new bool[KeyCount];
    private readonly bool[] _mouseHeld = new bool[MouseButtonCount];
    private readonly bool[] _mouseDown = new bool[MouseButtonCount];
    private readonly bool[] _mouseUp = new bool[MouseButtonCount];
    private readonly bool[] _padHeld = new bool[GamepadButtonCount];
    private readonly bool[] _padDown = new bool[GamepadButtonCount];
    private readonly bool[] _padUp = new bool[GamepadButtonCount];

    private readonly TouchList _touches = new(RawInput.MaxTouchPoints * 2);
    private readonly int[] _lastTouchIds = new int[RawInput.MaxTouchPoints];
    private readonly Vector2[] _lastTouchPositions = new Vector2[RawInput.MaxTouchPoints];
    private int _lastTouchCount;

    private bool _sampledOnce;
    private bool _lockSeen;
    private bool _namesDeclared;
    private HashSet<string>? _reported;

    public InputState()
    {
        _mouseXSlot = _raw.Slot(MouseXAxis);
        _mouseYSlot = _raw.Slot(MouseYAxis);
        OnScreen = new OnScreenControls();
    }

    /// <summary>Where a read of a name the game never declared is reported (once per name); none stays silent.</summary>
    public EngineLog? Log { get; set; }

    /// <summary>
    /// Declares the axis and button names the game reads. Once any are declared, reading a name that is neither
    /// declared nor fed by a source reads as released, as always, and is reported once to <see cref="Log"/>,
    /// so a misspelt name does not fail silently.
    /// </summary>
    public void Declare(IEnumerable<string> names)
    {
        _namesDeclared = true;
        foreach (var name in names) _raw.Slot(name);
    }

    /// <summary>How keyboard, mouse and gamepad map onto named axes and buttons; empty until the game fills it.</summary>
    public DeviceBindings Bindings { get; } = new();

    /// <summary>Axis units per pixel of mouse movement (the host picks it for its pointing device).</summary>
    public float MouseAxisScale { get; set; } = DefaultMouseAxisScale;

    /// <summary>The player's own factor on mouse movement (1 as it comes).</summary>
    public float MouseSensitivity { get; set; } = 1f;

    /// <summary>Moving the mouse up turns "Mouse Y" negative instead of positive.</summary>
    public bool InvertMouseY { get; set; }

    /// <summary>The on-screen joystick and buttons (active on mobile, or when enabled).</summary>
    public OnScreenControls OnScreen { get; }

    /// <summary>The sources in the order they are sampled.</summary>
    public IReadOnlyList<IInputSource> Sources => _sources;

    /// <summary>Adds a source; it is sampled from the next frame on.</summary>
    public void AddSource(IInputSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public bool RemoveSource(IInputSource source) => _sources.Remove(source);

    /// <summary>Whether the mouse's left button acts as one touch; by default exactly when the on-screen controls are active.</summary>
    public bool? MouseActsAsTouch { get; set; }

    /// <summary>The mouse stands in for a finger in this frame (devices then leave its buttons unbound).</summary>
    public bool MouseIsTouch { get; private set; }

    /// <summary>The game asks for the system cursor to be locked (and hidden); the host applies it after the frame.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>The game asks for the system cursor to be shown; the host applies it after the frame.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>Mouse position in pixels from the bottom-left corner of the screen.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement in pixels since the last frame, y upwards; zero on the first frame and on the frame after the cursor lock changed.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>The touches of this frame, including those that ended or were canceled since the last frame.</summary>
    public TouchList Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The value of a named axis, −1 to 1 for sticks and keys; mouse axes are movement × <see cref="MouseAxisScale"/> × <see cref="MouseSensitivity"/> and not bounded.</summary>
    public float GetAxisRaw(string name) => Slot(name, out var i) && i < _axes.Length ? _axes[i] : 0f;

    /// <summary>The same as <see cref="GetAxisRaw"/>: this kit does no smoothing.</summary>
    public float GetAxis(string name) => GetAxisRaw(name);

    /// <summary>The named button is down in this frame.</summary>
    public bool GetButton(string name) => Read(_held, name);

    /// <summary>The named button went down in this frame (true for exactly one frame).</summary>
    public bool GetButtonDown(string name) => Read(_down, name);

    /// <summary>The named button was let go in this frame (true for exactly one frame).</summary>
    public bool GetButtonUp(string name) => Read(_up, name);

    public bool GetKey(Key key) => ReadKey(_keyHeld, key);

    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => ReadKey(_keyDown, key);

    /// <summary>The key was let go in this frame.</summary>
    public bool GetKeyUp(Key key) => ReadKey(_keyUp, key);

    public bool GetMouseButton(MouseButton button) => _mouseHeld[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => _mouseDown[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => _mouseUp[(int)button];

    public bool GetGamepadButton(GamepadButton button) => _padHeld[(int)button];

    /// <summary>The gamepad button went down in this frame.</summary>
    public bool GetGamepadButtonDown(GamepadButton button) => _padDown[(int)button];

    public bool GetGamepadButtonUp(GamepadButton button) => _padUp[(int)button];

    /// <summary>Controls that a script asked the UI to click in this frame, by object name.</summary>
    public IReadOnlyList<string> ControlClicks => _raw.ControlClicks;

    /// <summary>
    /// Presses a named button for one frame from the next frame on, as a tap on it would (down and held in the next
    /// frame, up in the one after): how a UI button stands in for a named button.
    /// </summary>
    public void PressButtonNextFrame(string name) => _queuedPresses.Add(name);

    private readonly List<string> _queuedPresses = new();

    /// <summary>Sees the raw input of every frame once the sources have written it (a replay being recorded).</summary>
    internal ReplayRecorder? Recorder { get; set; }

    /// <summary>While set, the only source sampled: a replay feeds the recorded raw input in place of devices and bots.</summary>
    internal IInputSource? SoleSource { get; set; }

    internal void BeginFrame(GameEngine engine)
    {
        _raw.Clear();
        MouseIsTouch = MouseActsAsTouch ?? OnScreen.IsActive(engine);
        if (SoleSource is { } sole) sole.Sample(_raw, engine);
        else
            for (var i = 0; i < _sources.Count; i++)
                _sources[i].Sample(_raw, engine);
        Recorder?.Capture(_raw, engine);
        for (var i = 0; i < _queuedPresses.Count; i++)
            _raw.PressButton(_queuedPresses[i]);
        _queuedPresses.Clear();

        SampleMouse();
        if (MouseIsTouch) AddMouseTouch();
        UpdateTouches();
        if (OnScreen.IsShown(engine)) OnScreen.Update(_touches, _raw, engine.Screen.Width, engine.Screen.Height);
        else OnScreen.Reset();
        UpdateNamed();
        UpdateFlags(_raw.KeysHeld, _raw.KeysPressed, _keyHeld, _keyDown, _keyUp);
        UpdateFlags(_raw.PadHeld, _raw.PadPressed, _padHeld, _padDown, _padUp);
    }

    private void SampleMouse()
    {
        // The first frame and the frame after a lock change carry a jump of the whole cursor offset, not a movement.
        var discard = !_sampledOnce || CursorLocked != _lockSeen;
        _sampledOnce = true;
        _lockSeen = CursorLocked;
        MouseDelta = discard ? Vector2.Zero : _raw.MouseDelta;
        if (_raw.MousePositionSet) MousePosition = _raw.MousePosition;
        UpdateFlags(_raw.MouseHeld, _raw.MousePressed, _mouseHeld, _mouseDown, _mouseUp);
    }

    private void AddMouseTouch()
    {
        if (_raw.TouchPointCount > 0) return;
        var left = (int)MouseButton.Left;
        if (_raw.MouseHeld[left] || _raw.MousePressed[left])
            _raw.AddTouch(MouseFingerId, MousePosition);
    }

    private void UpdateTouches()
    {
        _touches.Clear();
        var n = _raw.TouchPointCount;
        for (var i = 0; i < n; i++)
        {
            var id = _raw.TouchIds[i];
            var pos = _raw.TouchPositions[i];
            var last = LastTouchIndex(id);
            TouchPhase phase;
            var delta = Vector2.Zero;
            if (_raw.TouchCanceled[i]) phase = TouchPhase.Canceled;
            else if (last < 0) phase = TouchPhase.Began;
            else
            {
                delta = pos - _lastTouchPositions[last];
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            _touches.Add(new Touch(id, pos, delta, phase));
        }
        for (var j = 0; j < _lastTouchCount; j++)
        {
            var id = _lastTouchIds[j];
            var still = false;
            for (var i = 0; i < n && !still; i++) still = _raw.TouchIds[i] == id;
            if (!still) _touches.Add(new Touch(id, _lastTouchPositions[j], Vector2.Zero, TouchPhase.Ended));
        }
        _lastTouchCount = 0;
        for (var i = 0; i < n; i++)
        {
            if (_raw.TouchCanceled[i]) continue;
            _lastTouchIds[_lastTouchCount] = _raw.TouchIds[i];
            _lastTouchPositions[_lastTouchCount] = _raw.TouchPositions[i];
            _lastTouchCount++;
        }
    }

    private int LastTouchIndex(int id)
    {
        for (var j = 0; j < _lastTouchCount; j++)
            if (_lastTouchIds[j] == id) return j;
        return -1;
    }

    private void UpdateNamed()
    {
        var count = _raw.SlotCount;
        if (_held.Length < _raw.Names.Length)
        {
            var size = _raw.Names.Length;
            Array.Resize(ref _held, size);
            Array.Resize(ref _down, size);
            Array.Resize(ref _up, size);
            Array.Resize(ref _axes, size);
        }
        UpdateFlags(_raw.Held, _raw.Pressed, _held, _down, _up, count);
        Array.Copy(_raw.Axes, _axes, count);
        // The scale comes from the host and the settings, so the mouse axes are bounded here as the others were at the door.
        var scale = MouseAxisScale * MouseSensitivity;
        _axes[_mouseXSlot] = Strongest(_axes[_mouseXSlot], RawInput.Bounded(MouseDelta.X * scale, RawInput.MaxAxis));
        _axes[_mouseYSlot] = Strongest(_axes[_mouseYSlot], RawInput.Bounded(MouseDelta.Y * (InvertMouseY ? -scale : scale), RawInput.MaxAxis));
    }

    /// <summary>
    /// Held is "down now or pressed since the last frame", so a press and release between two frames is held for
    /// one frame; down is a press or a rise of held; up is a fall of held.
    /// </summary>
    private static void UpdateFlags(bool[] rawHeld, bool[] rawPressed, bool[] held, bool[] down, bool[] up, int count = -1)
    {
        if (count < 0) count = held.Length;
        for (var i = 0; i < count; i++)
        {
            var was = held[i];
            var now = rawHeld[i] || rawPressed[i];
            held[i] = now;
            down[i] = rawPressed[i] || (now && !was);
            up[i] = was && !now;
        }
    }

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private bool Read(bool[] flags, string name) => Slot(name, out var i) && i < flags.Length && flags[i];

    private bool Slot(string name, out int slot)
    {
        if (_raw.TryGetSlot(name, out slot)) return true;
        if (_namesDeclared && (_reported ??= new HashSet<string>(StringComparer.Ordinal)).Add(name))
            Log?.Warn($"The input name '{name}' is not one the game declared; it reads as released.");
        return false;
    }

    private static bool ReadKey(bool[] flags, Key key) => key > Key.None && (int)key < flags.Length && flags[(int)key];
}
