using System.Numerics;

namespace Corvane.Engine;

/// <summary>One laid-out UI element: what it is, where it is on the screen, and what its groups allow.</summary>
/// <see cref="Rotation"/> is the element's own turn in degrees, counter-clockwise on the screen, about the centre of its rectangle.
public readonly record struct UiItem(Component Element, ScreenRect Rect, float Alpha, float Scale, bool BlocksRaycasts, bool Interactable, float Rotation = 0f);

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

    /// <summary>The control that held the focus when the layout was built, if any.</summary>
    public UiItem? Focus { get; private set; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Whether the layout was built at least once.</summary>
    public bool IsBuilt { get; private set; }

    public void Build(GameEngine engine, int screenWidth, int screenHeight)
    {
        _items.Clear();
        _controls.Clear();
        Focus = null;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        IsBuilt = true;
        engine.Ui.SortedCanvases(_canvases);
        var screen = new ScreenRect(0f, 0f, screenWidth, screenHeight);
        var focused = engine.Ui.Focused;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || c.Object.IsStaging || HasCanvasAbove(c.Object)) continue;
            Visit(c.Object, screen, c.ScaleFor(screenWidth, screenHeight), 1f, true, true, focused);
        }
    }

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
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiGroup g when g.Enabled:
                    alpha *= Mathx.Clamp01(g.Alpha);
                    blocks &= g.BlocksRaycasts;
                    interactable &= g.Interactable;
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
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            var item = new UiItem(c, rect, alpha, scale, blocks, interactable, rotation);
            // A control with an image is hit through its image; a bare control catches the pointer by its own rectangle.
            if (c is UiImage or UiText || (c is UiControl && o.GetComponent<UiImage>() == null))
                _items.Add(item);
            if (c is UiControl control)
            {
                _controls.Add(item);
                if (control == focused) Focus = item;
            }
        }
        for (var i = 0; i < tf.ChildCount; i++)
            Visit(tf.GetChild(i).Object, rect, scale, alpha, blocks, interactable, focused);
    }

    /// <summary>
    /// The top-most element under <paramref name="point"/> (screen pixels, y down) that catches the pointer
    /// (images that are raycast targets, and controls), skipping elements whose groups do not block raycasts.
    /// </summary>
    public UiItem? HitTest(Vector2 point)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.BlocksRaycasts || !it.Rect.Contains(point)) continue;
            if (it.Element is UiImage { RaycastTarget: true } or UiControl) return it;
        }
        return null;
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
