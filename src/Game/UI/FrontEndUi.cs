using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.UI;

/// <summary>Small builders for the screens of the intro and the loading scene: canvases, panels that fade, labels and pictures.</summary>
internal static class FrontEndUi
{
    /// <summary>A canvas over the whole screen; without a background colour the host's clear colour (or a playing video) shows through.</summary>
    public static SceneObject Canvas(GameEngine engine, string name, Color? background)
    {
        var canvas = engine.CreateObject(name);
        canvas.Layer = Layers.UI;
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>().Fill();
        if (background is { } colour) Element(canvas, "Background", r => r.Fill()).AddComponent<UiImage>().Color = colour;
        return canvas;
    }

    public static SceneObject Element(SceneObject parent, string name, Action<UiRect> place) => UiParts.Element(parent, name, place);

    /// <summary>A full-screen panel with a fader: hidden (alpha 0, <see cref="Fader.Fade"/> set) or about to show.</summary>
    public static Fader Panel(SceneObject canvas, string name, bool hidden, float fadeSpeed = 3f)
    {
        var o = Element(canvas, name, r => r.Fill());
        o.AddComponent<UiGroup>().Alpha = 0f;
        return o.AddComponent(new Fader { Fade = hidden, FadeTimer = fadeSpeed });
    }

    public static UiText Label(SceneObject parent, string name, string text, float size, Vector2 offset, Vector2 box, bool bold = false, Color? color = null)
    {
        var t = Element(parent, name, r => r.Place(UiRect.Anchor.Center, offset, box)).AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Bold = bold;
        t.Wrap = true;
        t.Align = TextAlign.Center;
        t.VerticalAlign = TextVerticalAlign.Middle;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A centred, wrapping label of the game's own words, kept in the chosen language.</summary>
    public static UiText Label(SceneObject parent, string name, Words words, float size, Vector2 offset, Vector2 box, bool bold = false, Color? color = null) =>
        LiveText.Bind(Label(parent, name, string.Empty, size, offset, box, bold, color), words);

    public static UiImage Picture(SceneObject parent, string name, UiPicture picture, Vector2 offset, Vector2 size)
    {
        var img = Element(parent, name, r => r.Place(UiRect.Anchor.Center, offset, size)).AddComponent<UiImage>();
        img.Picture = picture;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }
}
