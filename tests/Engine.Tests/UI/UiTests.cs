/*
 * Checks how UI elements are placed, layered, faded and clicked, mostly by building a layout from
 * a small scene and reading its items or asking which control lies under a point. The nested
 * fixture owns an engine holding a canvas, two nested groups and a 200 by 80 button in the middle
 * of the screen. A test changes that scene and then builds a new layout, because a layout built
 * earlier does not show the change. Rect and canvas scaling arithmetic is tested on bare
 * components without an engine.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class UiTests
{
    /// <summary>A canvas over the whole screen, a group, and a button (with a background image) inside it.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Owned by the fixture and released in Dispose, so tests hold the fixture in a using
        /// declaration.
        /// </summary>
        public readonly GameEngine Engine;
        public readonly SceneObject Canvas;
        public readonly UiGroup Outer;
        public readonly UiGroup Inner;
        public readonly UiButton Button;
        public readonly UiImage Background;
        public readonly UiText Label;
        /// <summary>
        /// Counts raised Clicked events, so a test can tell a click that ran its handlers from one
        /// that only returned true.
        /// </summary>
        public int Clicks;

        public void Dispose() => Engine.Dispose();

        public Fixture()
        {
            Engine = TestEngine.Create(out _);
            Canvas = Engine.CreateObject("Canvas");
            Canvas.AddComponent<UiCanvas>();
            var outer = Canvas.CreateChild("Panel");
            Outer = outer.AddComponent<UiGroup>();
            var inner = outer.CreateChild("Row");
            Inner = inner.AddComponent<UiGroup>();
            var b = inner.CreateChild("Play");
            b.AddComponent<UiRect>().Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(200, 80));
            // Image and button share one object: layout items are looked up through the image,
            // while ControlAt answers with the button.
            Background = b.AddComponent<UiImage>();
            Button = b.AddComponent<UiButton>();
            Button.Clicked += () => Clicks++;
            var text = b.CreateChild("Label");
            Label = text.AddComponent<UiText>();
            // The half-transparent colour is separate from group alpha. The alpha test expects 0.2
            // for this label, not 0.1, so the element's own colour must stay out of that product.
            Label.Color = new Color(1f, 1f, 1f, 0.5f);
        }

        /// <summary>
        /// Builds a separate layout straight from the engine's present state, so no frame has to
        /// run first. At the default size the canvas scale is 1, which puts the button at x 540 to
        /// 740 and y 320 to 400.
        /// </summary>
        public UiLayout Layout(int w = 1280, int h = 720)
        {
            var l = new UiLayout();
            l.Build(Engine, w, h);
            return l;
        }
    }

    [Fact]
    public void GroupAlphas_MultiplyDownTheTree_DisabledGroupsDoNotCount()
    {
        using var f = new Fixture();
        f.Outer.Alpha = 0.5f;
        f.Inner.Alpha = 0.4f;
        // 0.5 from the outer group times 0.4 from the inner one gives 0.2.
        Assert.Equal(0.2f, UiGroup.EffectiveAlpha(f.Label.Object), 5);
        var items = f.Layout().Items;
        Assert.All(items, it => Assert.Equal(0.2f, it.Alpha, 5));

        // With the inner group disabled its 0.4 drops out of the product and the outer 0.5 is
        // left.
        f.Inner.Enabled = false;
        Assert.Equal(0.5f, UiGroup.EffectiveAlpha(f.Label.Object), 5);
        f.Outer.Alpha = 0f;
        // Reading Items[0] also requires that a fully transparent element stays in the layout
        // instead of being left out.
        Assert.Equal(0f, f.Layout().Items[0].Alpha);
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void Button_RefusesClicks_WhenAGroupAboveTakesNoInput(bool interactable, bool blocksRaycasts, bool buttonInteractable, bool accepted)
    {
        // The three switches sit on different levels: outer group, inner group and the button
        // itself. One false is enough to refuse, and then Click returns false without raising
        // Clicked.
        using var f = new Fixture();
        f.Outer.Interactable = interactable;
        f.Inner.BlocksRaycasts = blocksRaycasts;
        f.Button.Interactable = buttonInteractable;
        Assert.Equal(accepted, f.Button.Click());
        Assert.Equal(accepted ? 1 : 0, f.Clicks);
    }

    [Fact]
    public void Button_OnAnInactiveObject_TakesNoClick()
    {
        using var f = new Fixture();
        // The parent is the Row object, so the button is inactive only through its ancestor.
        f.Button.Object.Transform.Parent!.Object.SetActive(false);
        Assert.False(f.Button.Click());
        Assert.Empty(f.Layout().Items);
    }

    [Fact]
    public void Backdrop_OnTop_LetsAButtonBehindItTakeTheClick_AndTakesTheRestItself()
    {
        using var f = new Fixture();
        var dialog = f.Engine.CreateObject("Dialog canvas");
        dialog.AddComponent<UiCanvas>().SortOrder = 10;
        var shade = dialog.CreateChild("Shade");
        shade.AddComponent<UiRect>().Fill();
        shade.AddComponent<UiImage>().Color = Color.Black.WithAlpha(0.4f);
        var backdrop = shade.AddComponent<UiButton>();
        // The dialog's sort order of 10 puts the shade in front, so as an ordinary button it takes
        // the click although the Play button lies at the same point.
        Assert.Same(backdrop, f.Layout().ControlAt(new Vector2(640, 360)));
        backdrop.IsBackdrop = true;
        Assert.Same(f.Button, f.Layout().ControlAt(new Vector2(640, 360)));
        // Beside the button, and over a plain picture, the backdrop keeps the click.
        Assert.Same(backdrop, f.Layout().ControlAt(new Vector2(100, 100)));
        // A button that would refuse the click no longer counts as a control behind the backdrop,
        // so the backdrop keeps the click here too.
        f.Inner.Interactable = false;
        Assert.Same(backdrop, f.Layout().ControlAt(new Vector2(640, 360)));
    }

    [Fact]
    public void Overlay_OnTop_ShieldsTheButton_UnlessItsGroupLetsRaycastsThrough()
    {
        using var f = new Fixture();
        // Created after the panel on the same canvas, so it lies in front of the button without
        // any sort order.
        var overlay = f.Canvas.CreateChild("Black overlay");
        overlay.AddComponent<UiRect>().Fill();
        overlay.AddComponent<UiImage>().Color = Color.Black;
        var group = overlay.AddComponent<UiGroup>();
        var centre = new Vector2(640, 360);
        // The overlay has no button of its own, yet its image still stops the search: the answer
        // is null, not the button underneath.
        Assert.Null(f.Layout().ControlAt(centre));
        group.BlocksRaycasts = false;
        Assert.Same(f.Button, f.Layout().ControlAt(centre));
    }

    [Theory]
    // anchor min, anchor max, pivot, offset, size, scale -> x, y, w, h in a 1280x720 parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 80f, 1f, 540f, 320f, 200f, 80f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 20f, 30f, 100f, 50f, 2f, 40f, 60f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 1f, 1170f, 660f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 1f, 20f, 10f, 1240f, 700f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 60f, 1f, 0f, 660f, 1280f, 60f)]
    public void Rect_PlacesItselfByAnchorsPivotOffsetAndSize(float minX, float minY, float maxX, float maxY, float px, float py,
        float ox, float oy, float sw, float sh, float scale, float x, float y, float w, float h)
    {
        // In the fourth row the anchors span the parent, so Size is added to the span: 1280 - 40 =
        // 1240 wide, and x = 640 - 1240 / 2 = 20. In the third row x = 1280 - 10 - 100 = 1170, as
        // a pivot of 1 hangs the rect back from its anchor. Scale multiplies offset and size but
        // not the parent: offset 20 at scale 2 gives x = 40.
        var r = new UiRect
        {
            AnchorMin = new Vector2(minX, minY),
            AnchorMax = new Vector2(maxX, maxY),
            Pivot = new Vector2(px, py),
            Offset = new Vector2(ox, oy),
            Size = new Vector2(sw, sh),
        };
        Assert.Equal(new ScreenRect(x, y, w, h), r.Resolve(new ScreenRect(0, 0, 1280, 720), scale));
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2560, 720, 1f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(1080, 2340, 0.84375f)]
    public void Canvas_ScalesWithTheScreen_AndTheReferenceAreaAlwaysFits(int w, int h, float scale)
    {
        // The scale is the smaller of width / 1280 and height / 720. For 800 by 600 these are
        // 0.625 and 0.833, so 0.625 wins and the reference area still fits across.
        Assert.Equal(scale, new UiCanvas().ScaleFor(w, h), 4);
    }

    [Theory]
    [InlineData(1f, 3f, 200f)]
    [InlineData(1.5f, 3f, 300f)]
    [InlineData(0.75f, 3f, 150f)]
    [InlineData(2f, 1f, 200f)] // a menu canvas shrinks with the choice but does not grow
    [InlineData(0.75f, 1f, 150f)]
    public void Layout_SizesCanvasesByThePlayersZoom_UpToTheCanvasLimit(float zoom, float limit, float width)
    {
        using var f = new Fixture();
        f.Canvas.GetComponent<UiCanvas>()!.ZoomLimit = limit;
        f.Engine.Ui.Zoom = zoom;
        var button = f.Layout().Items.First(it => it.Element == f.Background);
        // The width is 200 times the smaller of zoom and limit: zoom 2 with limit 1 stays at 200,
        // while zoom 0.75 gives 150 under either limit.
        Assert.Equal(width, button.Rect.Width, 3);
        // Centred elements stay centred, and the hit test follows the drawn size.
        Assert.Equal(640f, button.Rect.X + button.Rect.Width / 2f, 3);
        // Two pixels inside the right edge. At zoom 1.5 that is x = 788, beyond the unzoomed edge
        // at 740, so a hit test that ignored zoom would miss.
        var edge = new Vector2(640f + width / 2f - 2f, 360f);
        Assert.Same(f.Button, f.Layout().ControlAt(edge));
    }

    [Fact]
    public void Zoom_IsKeptWithinItsRange()
    {
        using var f = new Fixture();
        f.Engine.Ui.Zoom = 9f;
        Assert.Equal(UiSystem.MaxZoom, f.Engine.Ui.Zoom);
        f.Engine.Ui.Zoom = 0.01f;
        Assert.Equal(UiSystem.MinZoom, f.Engine.Ui.Zoom);
        // NaN compares false with both bounds, so a plain clamp would let it through; it has to
        // turn into 1, not keep the minimum set just before.
        f.Engine.Ui.Zoom = float.NaN;
        Assert.Equal(1f, f.Engine.Ui.Zoom);
    }

    [Fact]
    public void Layout_OrdersCanvasesBySortOrder_AndScalesNestedRects()
    {
        using var f = new Fixture();
        var top = f.Engine.CreateObject("Top canvas");
        // This canvas is created last but sorted lowest, so its image must come first in the
        // items, which run from back to front.
        top.AddComponent<UiCanvas>().SortOrder = -1;
        top.CreateChild("Under").AddComponent<UiImage>();
        var items = f.Layout(2560, 1440).Items;
        Assert.Equal("Under", items[0].Element.Object.Name);
        var button = items.First(i => i.Element is UiImage && i.Element.Object.Name == "Play");
        // At 2560 by 1440 the scale is 2: 200 by 80 becomes 400 by 160, and x = 1280 - 200 = 1080,
        // y = 720 - 80 = 640.
        Assert.Equal(new ScreenRect(1080, 640, 400, 160), button.Rect);
        Assert.Equal(2f, button.Scale);
    }
}
