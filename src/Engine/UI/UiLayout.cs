using System.Numerics;

namespace Corvane.Engine;

/// <summary>One laid-out UI element: what it is, where it is on the screen, and what its groups allow.</summary>
/// <see cref="Rotation"/> is the element's own turn in degrees, counter-clockwise on the screen, about the centre of its rectangle.
/// <see cref="Look"/> says whether the control on the element's object is under the pointer or pressed.
public readonly record struct UiItem(Component Element, ScreenRect Rect, float Alpha, float Scale, bool BlocksRaycasts, bool Interactable, float Rotation = 0f,
    UiLook Look = UiLook.Normal);

/// <summary>How a control's own picture is shown: as it is, lit under the pointer, or pushed in while pressed.</summary>
public enum UiLook
{
    Normal,
    Hovered,
    Pressed,
}

/// <summary>
/// Lays out the canvases of an engine for a screen size: the images, labels and controls of each active
/// canvas in drawing order (canvases by sort order, then depth first, parents before children), with
/// their screen rectangles (top-left origin, y down) and the alpha and input flags of the UI groups above
/// them. An element's transform moves it too: its local position shifts it (reference pixels, x right,
/// y up) together with its children, and its local turn about z turns its own picture (not its children).
/// Building it allocates nothing once its lists have grown.
/// </summary>
public sealed class UiLayout
{
    private readonly List<UiItem> _items = new();
    private readonly List<UiItem> _controls = new();
    private readonly List<UiCanvas> _canvases = new();

    /// <summary>What is drawn, in drawing order.</summary>
    public IReadOnlyList<UiItem> Items => _items;

    /// <summary>Every enabled control with its rectangle, in drawing order (the order focus moves in).</summary>
    public IReadOnlyList<UiItem> Controls => _controls;

    /// <summary>The control that held the focus when the layout was built, if any (none while it sits behind a dialog).</summary>
    public UiItem? Focus { get; private set; }

    /// <summary>
    /// Where the focus ring is drawn: before the item at this index (after the focused control and everything inside it,
    /// so that what is drawn later, a dialog, covers it); −1 without a focus.
    /// </summary>
    public int FocusDrawIndex { get; private set; } = -1;

    /// <summary>The controls of the top-most dialog (<see cref="UiGroup.Modal"/>) as a range of <see cref="Controls"/>; none without a dialog.</summary>
    public (int Start, int Count)? Dialog { get; private set; }

    /// <summary>The height of the strip a top banner keeps free, in screen pixels (0 without one).</summary>
    public float BannerTop { get; private set; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Whether the layout was built at least once.</summary>
    public bool IsBuilt { get; private set; }

    public void Build(GameEngine engine, int screenWidth, int screenHeight)
    {
        _items.Clear();
        _controls.Clear();
        Focus = null;
        FocusDrawIndex = -1;
        Dialog = null;
        _dialogOwner = null;
        _focusControl = -1;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        IsBuilt = true;
        engine.Ui.SortedCanvases(_canvases);
        var screen = new ScreenRect(0f, 0f, screenWidth, screenHeight);
        // A banner keeps its strip: every canvas but the adverts' own is laid out in the room left between the strips.
        var (top, bottom) = engine.Ads.BannerStrips();
        var adScale = UiCanvas.Scale(screenWidth, screenHeight, 0.5f);
        var room = new ScreenRect(0f, top * adScale, screenWidth, MathF.Max(1f, screenHeight - (top + bottom) * adScale));
        BannerTop = top * adScale;
        var ui = engine.Ui;
        _hovered = ui.Hovered;
        _pressed = ui.Pressed;
        var focused = ui.Focused;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || c.Object.IsStaging || HasCanvasAbove(c.Object)) continue;
            var area = c.SortOrder >= AdScreen.SortOrder ? screen : room;
            Visit(c.Object, area, c.ScaleFor((int)area.Width, (int)area.Height, ui.Zoom), 1f, true, true, focused);
        }
        // A focus behind the top dialog is not shown.
        if (Dialog is { } d && !(_focusControl >= d.Start && _focusControl < d.Start + d.Count))
        {
            Focus = null;
            FocusDrawIndex = -1;
        }
        _hovered = _pressed = null;
    }

    /// <summary>Whether a laid-out control may take the focus keys now: inside the top dialog, or anywhere without one.</summary>
    public bool InTopDialog(int controlIndex) => Dialog is not { } d || (controlIndex >= d.Start && controlIndex < d.Start + d.Count);

    private UiControl? _hovered, _pressed;
    private SceneObject? _dialogOwner;
    private int _focusControl;

    private static bool HasCanvasAbove(SceneObject o)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
            if (t.Object.GetComponent<UiCanvas>() != null) return true;
        return false;
    }

    private void Visit(SceneObject o, ScreenRect parent, float scale, float alpha, bool blocks, bool interactable, UiControl? focused)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        var rect = parent;
        var dialog = false;
        var look = UiLook.Normal;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiGroup g when g.Enabled:
                    alpha *= Mathx.Clamp01(g.Alpha);
                    blocks &= g.BlocksRaycasts;
                    interactable &= g.Interactable;
                    dialog |= g.Modal;
                    break;
                case UiControl c when c.Enabled:
                    if (c == _pressed) look = UiLook.Pressed;
                    else if (c == _hovered && look == UiLook.Normal) look = UiLook.Hovered;
                    break;
                case UiRect r:
                    rect = r.Resolve(parent, scale);
                    break;
            }
        }
        var tf = o.Transform;
        var shift = tf.LocalPosition;
        if (shift.X != 0f || shift.Y != 0f) rect = rect with { X = rect.X + shift.X * scale, Y = rect.Y - shift.Y * scale };
        var rotation = tf.LocalRotation.IsIdentity ? 0f : tf.LocalEulerAngles.Z;
        // The top-most dialog is the last one to start that takes input; one inside another wins over it.
        dialog &= blocks && interactable;
        if (dialog)
        {
            _dialogOwner = o;
            Dialog = (_controls.Count, 0);
        }
        var holdsFocus = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            var item = new UiItem(c, rect, alpha, scale, blocks, interactable, rotation, c is UiImage ? look : UiLook.Normal);
            // A control with an image is hit through its image; a bare control catches the pointer by its own rectangle.
            if (c is UiImage or UiText || (c is UiControl && o.GetComponent<UiImage>() == null))
                _items.Add(item);
            if (c is UiControl control)
            {
                if (control == focused)
                {
                    Focus = item;
                    _focusControl = _controls.Count;
                    holdsFocus = true;
                }
                _controls.Add(item);
            }
        }
        for (var i = 0; i < tf.ChildCount; i++)
            Visit(tf.GetChild(i).Object, rect, scale, alpha, blocks, interactable, focused);
        if (holdsFocus) FocusDrawIndex = _items.Count;
        if (dialog && _dialogOwner == o && Dialog is { } d) Dialog = (d.Start, _controls.Count - d.Start);
    }

    /// <summary>
    /// The top-most element under <paramref name="point"/> (screen pixels, y down) that catches the pointer
    /// (images that are raycast targets, and controls), skipping elements whose groups do not block raycasts.
    /// </summary>
    public UiItem? HitTest(Vector2 point)
    {
        UiItem? backdrop = null;
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.BlocksRaycasts || !it.Rect.Contains(point)) continue;
            if (it.Element is not (UiImage { RaycastTarget: true } or UiControl)) continue;
            if (backdrop == null)
            {
                if (it.Element.GetComponentInParent<UiControl>() is not { IsBackdrop: true }) return it;
                backdrop = it;
            }
            // Under a backdrop only a control counts; plain pictures behind it stay covered.
            else if (it.Interactable && it.Element.GetComponentInParent<UiControl>() is { IsBackdrop: false }) return it;
        }
        return backdrop;
    }

    /// <summary>The control that the top-most element under the point belongs to, if any.</summary>
    public UiControl? ControlAt(Vector2 point) => HitTest(point)?.Element.GetComponentInParent<UiControl>();

    /// <summary>The rectangle of a laid-out control.</summary>
    public bool TryGetRect(UiControl control, out ScreenRect rect)
    {
        for (var i = 0; i < _controls.Count; i++)
        {
            if (_controls[i].Element != control) continue;
            rect = _controls[i].Rect;
            return true;
        }
        rect = default;
        return false;
    }
}
