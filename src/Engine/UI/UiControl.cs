namespace Corvane.Engine;

/// <summary>
/// A UI element that takes input: from the pointer (mouse or finger), from keyboard and gamepad focus, or from
/// code. It takes input only while it is enabled, active, interactable, and every UI group above it is
/// interactable and blocks raycasts. Its handlers run inside the frame as hooks: an exception in one is
/// counted and logged like any hook error.
/// </summary>
public abstract class UiControl : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Keyboard and gamepad focus may land on it.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>
    /// A backdrop (the picture around a dialog) takes the pointer only where no other control lies under it, so that
    /// a click on a button of a screen behind it reaches that button and is not taken as a click on the backdrop.
    /// </summary>
    public bool IsBackdrop { get; set; }

    /// <summary>Whether input would be accepted now.</summary>
    public bool AcceptsInput => IsActiveAndEnabled && Interactable && UiGroup.AllowsInput(Object);

    /// <summary>It holds the keyboard and gamepad focus.</summary>
    public bool IsFocused => Exists && Engine.Ui.Focused == this;

    /// <summary>What a click or the submit key does (a button clicks, a toggle flips); false when refused.</summary>
    public abstract bool Activate();

    /// <summary>The pointer went down on the control at <paramref name="x"/> (screen pixels) or moved while held.</summary>
    internal virtual void PointerHeld(float x, ScreenRect rect) { }

    /// <summary>Left (−1) or right (+1) while focused; false when the control has no use for it.</summary>
    internal virtual bool Step(int direction) => false;

    /// <summary>Runs a handler the way the frame runs a hook.</summary>
    protected void RunHandler(string hook, Action handler)
    {
        try { handler(); }
        catch (HookException) { throw; }
        catch (Exception e) { Engine.ReportHookError(this, hook, e); }
    }

    /// <summary>Runs a handler with an argument the way the frame runs a hook.</summary>
    protected void RunHandler<T>(string hook, Action<T> handler, T value)
    {
        try { handler(value); }
        catch (HookException) { throw; }
        catch (Exception e) { Engine.ReportHookError(this, hook, e); }
    }
}

/// <summary>A clickable control: a click from the pointer, the submit key, a script or <see cref="Click"/> runs <see cref="Clicked"/>.</summary>
public sealed class UiButton : UiControl
{
    /// <summary>Escape (the UI's cancel button) clicks the top-most cancel button that takes input.</summary>
    public bool IsCancel { get; set; }

    /// <summary>Handlers called on each accepted click.</summary>
    public event Action? Clicked;

    /// <summary>Clicks the button; false (and nothing happens) when it does not accept input.</summary>
    public bool Click()
    {
        if (!AcceptsInput) return false;
        if (Clicked is { } handlers) RunHandler("click", handlers);
        return true;
    }

    public override bool Activate() => Click();
}

/// <summary>An on/off control: a click flips <see cref="IsOn"/>; every change, from input or code, runs <see cref="Changed"/>.</summary>
public sealed class UiToggle : UiControl
{
    private bool _isOn;

    /// <summary>Shown only while the toggle is on (a check mark).</summary>
    public UiImage? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            if (Changed is { } handlers) RunHandler("changed", handlers, value);
        }
    }

    /// <summary>Handlers called with the new state on each change.</summary>
    public event Action<bool>? Changed;

    /// <summary>Sets the state without running the handlers (for showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Checkmark != null) Checkmark.Enabled = value;
    }

    /// <summary>Flips the toggle; false (and nothing happens) when it does not accept input.</summary>
    public override bool Activate()
    {
        if (!AcceptsInput) return false;
        IsOn = !_isOn;
        return true;
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers if asked), set from code,
/// by dragging the pointer across it, or by left and right while focused; every change runs <see cref="Changed"/>.
/// </summary>
public sealed class UiSlider : UiControl
{
    private float _value;
    private float _min;
    private float _max = 1f;
    private bool _whole;

    public float MinValue
    {
        get => _min;
        set { _min = value; SetValueWithoutNotify(_value); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; SetValueWithoutNotify(_value); }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; SetValueWithoutNotify(_value); }
    }

    /// <summary>Its width follows the value (fill amount from 0 to 1).</summary>
    public UiImage? Fill { get; set; }

    /// <summary>Its horizontal anchors follow the value (the knob).</summary>
    public UiRect? Handle { get; set; }

    /// <summary>The value, always within the range and rounded when whole numbers are asked for; NaN is ignored.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var before = _value;
            SetValueWithoutNotify(value);
            if (_value != before && Changed is { } handlers) RunHandler("changed", handlers, _value);
        }
    }

    /// <summary>Where the value sits in the range, 0 at the minimum to 1 at the maximum.</summary>
    public float NormalizedValue => _max == _min ? 0f : Mathx.Clamp01((_value - _min) / (_max - _min));

    /// <summary>Handlers called with the new value on each change.</summary>
    public event Action<float>? Changed;

    /// <summary>Sets the value (kept in range) without running the handlers.</summary>
    public void SetValueWithoutNotify(float value)
    {
        if (float.IsNaN(value)) return;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (_whole)
        {
            // A range with no whole number inside keeps its lower end.
            var wlo = MathF.Ceiling(lo);
            var whi = MathF.Floor(hi);
            value = wlo <= whi ? Math.Clamp(MathF.Round(value, MidpointRounding.AwayFromZero), wlo, whi) : lo;
        }
        _value = value;
        var t = NormalizedValue;
        if (Fill != null) Fill.FillAmount = t;
        if (Handle != null)
        {
            Handle.AnchorMin = Handle.AnchorMin with { X = t };
            Handle.AnchorMax = Handle.AnchorMax with { X = t };
        }
    }

    /// <summary>A slider has no click of its own.</summary>
    public override bool Activate() => false;

    internal override void PointerHeld(float x, ScreenRect rect)
    {
        if (rect.Width <= 0f) return;
        Value = _min + (_max - _min) * Mathx.Clamp01((x - rect.X) / rect.Width);
    }

    internal override bool Step(int direction)
    {
        var step = _whole ? 1f : MathF.Abs(_max - _min) * 0.1f;
        Value = _value + MathF.Sign(_max - _min) * direction * step;
        return true;
    }
}

/// <summary>
/// One option out of a list, shown in <see cref="Label"/>: a click or the submit key moves to the next option,
/// left and right while focused to the previous or next one (both wrap round); every change runs <see cref="Changed"/>.
/// </summary>
public sealed class UiChoice : UiControl
{
    private string[] _options = [];
    private int _index;

    /// <summary>Shows the chosen option.</summary>
    public UiText? Label { get; set; }

    /// <summary>The options in order; setting them keeps the index within the new list.</summary>
    public string[] Options
    {
        get => _options;
        set
        {
            _options = value ?? [];
            SetIndexWithoutNotify(_index);
        }
    }

    /// <summary>The chosen option, kept within the list (0 for an empty list).</summary>
    public int Index
    {
        get => _index;
        set
        {
            var before = _index;
            SetIndexWithoutNotify(value);
            if (_index != before && Changed is { } handlers) RunHandler("changed", handlers, _index);
        }
    }

    /// <summary>Handlers called with the new index on each change.</summary>
    public event Action<int>? Changed;

    /// <summary>Sets the index (kept within the list) without running the handlers.</summary>
    public void SetIndexWithoutNotify(int index)
    {
        _index = _options.Length == 0 ? 0 : Math.Clamp(index, 0, _options.Length - 1);
        if (Label != null && _options.Length > 0) Label.Text = _options[_index];
    }

    /// <summary>Moves to the next option; false (and nothing happens) when it does not accept input.</summary>
    public override bool Activate()
    {
        if (!AcceptsInput) return false;
        Step(1);
        return true;
    }

    internal override bool Step(int direction)
    {
        if (_options.Length == 0) return false;
        Index = ((_index + direction) % _options.Length + _options.Length) % _options.Length;
        return true;
    }
}
