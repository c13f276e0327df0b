using System.Numerics;

namespace Corvane.Engine;

/// <summary>One laid-out UI element: what it is, where it is on the screen, and what its groups allow.</summary>
public readonly record struct UiItem(Component Element, ScreenRect Rect, float Alpha, float Scale, bool BlocksRaycasts, bool Interactable);

/// <summary>
/// Lays out every canvas of an engine for a screen size: the images, labels and buttons of each active
/// canvas in drawing order (canvases by sort order, then depth first, parents before children), with
/// their screen rectangles and the alpha and input flags of the UI groups above them. Reuse one layout
/// per host; building it allocates nothing once its lists have grown.
/// </summary>
public sealed class UiLayout
{
    private readonly List<UiItem> _items = new();
    private readonly List<UiCanvas> _canvases = new();

    public IReadOnlyList<UiItem> Items => _items;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public void Build(GameEngine engine, int screenWidth, int screenHeight)
    {
        _items.Clear();
        _canvases.Clear();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.Exists || !o.ActiveInHierarchy || o.IsStaging) continue;
            var c = o.GetComponent<UiCanvas>();
            if (c == null || !c.IsActiveAndEnabled || HasCanvasAbove(o)) continue;
            // Insertion keeps creation order among equal sort orders.
            var at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].SortOrder > c.SortOrder) at--;
            _canvases.Insert(at, c);
        }
        var screen = new ScreenRect(0f, 0f, screenWidth, screenHeight);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            Visit(c.Object, screen, c.ScaleFor(screenWidth, screenHeight), 1f, true, true);
        }
    }

    private static bool HasCanvasAbove(SceneObject o)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
            if (t.Object.GetComponent<UiCanvas>() != null) return true;
        return false;
    }

    private void Visit(SceneObject o, ScreenRect parent, float scale, float alpha, bool blocks, bool interactable)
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
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            // A button with an image is hit through its image; a bare button catches clicks by its own rectangle.
            if (c is UiImage or UiText || (c is UiButton && o.GetComponent<UiImage>() == null))
                _items.Add(new UiItem(c, rect, alpha, scale, blocks, interactable));
        }
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i).Object, rect, scale, alpha, blocks, interactable);
    }

    /// <summary>
    /// The top-most element under <paramref name="point"/> that catches clicks (images that are raycast
    /// targets and buttons), skipping elements whose groups do not block raycasts; none when nothing is hit.
    /// </summary>
    public UiItem? HitTest(Vector2 point)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.BlocksRaycasts || !it.Rect.Contains(point)) continue;
            if (it.Element is UiImage { RaycastTarget: true } or UiButton) return it;
        }
        return null;
    }
}

/// <summary>
/// Turns pointer presses and releases into button clicks: a button is clicked when the pointer is
/// pressed and released over it. Elements on top (and groups that block raycasts) shield what is below.
/// </summary>
public sealed class UiPointer
{
    private UiButton? _pressed;

    /// <summary>The button under the pointer, if the top-most element there belongs to one.</summary>
    public static UiButton? ButtonAt(UiLayout layout, Vector2 point) =>
        layout.HitTest(point)?.Element.GetComponentInParent<UiButton>();

    /// <summary>Feeds one frame of pointer state; returns the button that was clicked, if any.</summary>
    public UiButton? Update(UiLayout layout, Vector2 point, bool pressedThisFrame, bool releasedThisFrame)
    {
        UiButton? clicked = null;
        if (pressedThisFrame) _pressed = ButtonAt(layout, point);
        if (releasedThisFrame)
        {
            var over = ButtonAt(layout, point);
            if (over != null && over == _pressed && over.Click()) clicked = over;
            _pressed = null;
        }
        return clicked;
    }
}
