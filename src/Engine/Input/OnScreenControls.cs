using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// The touch layout: a joystick (bottom left unless moved) writing two named axes, and round buttons that each
/// hold a named button, placed relative to the screen size. The game adds the buttons and names the stick's axes
/// when it registers itself. Active on a mobile platform, or when <see cref="Enabled"/> is set. A finger belongs to the control it touched
/// down on; touches stay in the input's touch list whatever they hit. The host draws the controls.
/// </summary>
public sealed class OnScreenControls
{
    /// <summary>A finger holds a button while it stays within this many radii of it.</summary>
    public const float HoldSlack = 1.25f;

    private const int Nobody = -2;
    private const int JoystickOwner = -1;

    private readonly List<OnScreenButton> _buttons = new();
    private readonly int[] _fingerIds = new int[RawInput.MaxTouchPoints * 2];
    private readonly int[] _fingerOwners = new int[RawInput.MaxTouchPoints * 2];
    private int _fingerCount;

    internal OnScreenControls() { }

    /// <summary>On or off regardless of platform; none follows the platform (on when mobile).</summary>
    public bool? Enabled { get; set; }

    public OnScreenJoystick Joystick { get; } = new();

    public IReadOnlyList<OnScreenButton> Buttons => _buttons;

    public bool IsActive(GameEngine engine) => Enabled ?? engine.Platform.IsMobile;

    /// <summary>
    /// Says each frame whether the game wants the joystick and buttons on the screen (the game shows them only in
    /// play); none shows them whenever they are active.
    /// </summary>
    public Func<bool>? ShownWhen { get; set; }

    /// <summary>Whether the controls are drawn and take touches now: active, wanted, and not under a full-screen advert.</summary>
    public bool IsShown(GameEngine engine) => IsActive(engine) && !engine.Ads.HoldsGame && (ShownWhen == null || ShownWhen());

    /// <summary>Adds (or replaces) the button for an input name.</summary>
    public OnScreenButton AddButton(string name, string label, ScreenAnchor anchor, Vector2 offset, float radius)
    {
        RemoveButton(name);
        var b = new OnScreenButton(name, label, anchor, offset, radius);
        _buttons.Add(b);
        return b;
    }

    /// <summary>Removes every button.</summary>
    public void ClearButtons()
    {
        _buttons.Clear();
        _fingerCount = 0;
    }

    public bool RemoveButton(string name)
    {
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (_buttons[i].Name != name) continue;
            _buttons.RemoveAt(i);
            _fingerCount = 0;
            return true;
        }
        return false;
    }

    public OnScreenButton? Find(string name)
    {
        for (var i = 0; i < _buttons.Count; i++)
            if (_buttons[i].Name == name) return _buttons[i];
        return null;
    }

    /// <summary>Shows or hides a button; hidden buttons take no touches.</summary>
    public void SetVisible(string name, bool visible)
    {
        var b = Find(name);
        if (b != null) b.Visible = visible;
    }

    /// <summary>Works out the pixel places of all controls for a screen size.</summary>
    public void Layout(int width, int height)
    {
        Joystick.Layout(width, height);
        for (var i = 0; i < _buttons.Count; i++) _buttons[i].Layout(width, height);
    }

    /// <summary>The visible button at a point, or none (the topmost, last added, wins).</summary>
    public OnScreenButton? HitTest(Vector2 point)
    {
        var i = HitButton(point);
        return i >= 0 ? _buttons[i] : null;
    }

    internal void Update(TouchList touches, RawInput raw, int width, int height)
    {
        Layout(width, height);
        Forget(touches);

        Joystick.IsHeld = false;
        Joystick.Value = Vector2.Zero;
        for (var i = 0; i < _buttons.Count; i++) _buttons[i].IsHeld = false;

        for (var t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            if (touch.Phase == TouchPhase.Began) Claim(touch.FingerId, touch.Position);
            if (!touch.IsDown) continue;
            var owner = OwnerOf(touch.FingerId);
            if (owner == JoystickOwner)
            {
                if (!Joystick.Visible) continue;
                Joystick.IsHeld = true;
                Joystick.Value = Joystick.ValueAt(touch.Position);
            }
            else if (owner >= 0)
            {
                var b = _buttons[owner];
                if (b.Visible && b.Contains(touch.Position, HoldSlack)) b.IsHeld = true;
            }
        }

        if (Joystick.IsHeld)
        {
            if (Joystick.HorizontalAxis != null) raw.SetAxis(Joystick.HorizontalAxis, Joystick.Value.X);
            if (Joystick.VerticalAxis != null) raw.SetAxis(Joystick.VerticalAxis, Joystick.Value.Y);
        }
        for (var i = 0; i < _buttons.Count; i++)
            if (_buttons[i].IsHeld) raw.HoldButton(_buttons[i].Name);
    }

    internal void Reset()
    {
        _fingerCount = 0;
        Joystick.IsHeld = false;
        Joystick.Value = Vector2.Zero;
        for (var i = 0; i < _buttons.Count; i++) _buttons[i].IsHeld = false;
    }

    private void Claim(int fingerId, Vector2 position)
    {
        int owner;
        if (Joystick.Captures(position)) owner = JoystickOwner;
        else owner = HitButton(position);
        if (owner == Nobody || _fingerCount == _fingerIds.Length) return;
        for (var i = 0; i < _fingerCount; i++)
        {
            if (_fingerIds[i] != fingerId) continue;
            _fingerOwners[i] = owner;
            return;
        }
        _fingerIds[_fingerCount] = fingerId;
        _fingerOwners[_fingerCount] = owner;
        _fingerCount++;
    }

    private int HitButton(Vector2 point)
    {
        for (var i = _buttons.Count - 1; i >= 0; i--)
            if (_buttons[i].Visible && _buttons[i].Contains(point)) return i;
        return Nobody;
    }

    private int OwnerOf(int fingerId)
    {
        for (var i = 0; i < _fingerCount; i++)
            if (_fingerIds[i] == fingerId) return _fingerOwners[i];
        return Nobody;
    }

    /// <summary>Drops the fingers that are no longer down (a lifted finger gives its control up).</summary>
    private void Forget(TouchList touches)
    {
        var kept = 0;
        for (var i = 0; i < _fingerCount; i++)
        {
            var t = touches.IndexOf(_fingerIds[i]);
            if (t < 0 || !touches[t].IsDown) continue;
            _fingerIds[kept] = _fingerIds[i];
            _fingerOwners[kept] = _fingerOwners[i];
            kept++;
        }
        _fingerCount = kept;
    }
}
