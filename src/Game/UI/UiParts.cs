using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.UI;

/// <summary>The small UI builders every screen of the game uses: placed elements, labels and slider tracks.</summary>
internal static class UiParts
{
    /// <summary>A child of <paramref name="parent"/> on the UI layer with a rectangle placed by <paramref name="place"/>.</summary>
    public static SceneObject Element(SceneObject parent, string name, Action<UiRect> place)
    {
        var o = parent.CreateChild(name);
        o.Layer = Layers.UI;
        place(o.AddComponent<UiRect>());
        return o;
    }

    /// <summary>A one-line label, centred vertically in its rectangle.</summary>
    public static UiText Label(SceneObject parent, string name, string text, float size, Action<UiRect> place, TextAlign align = TextAlign.Left)
    {
        var t = Element(parent, name, place).AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Align = align;
        t.VerticalAlign = TextVerticalAlign.Middle;
        return t;
    }

    /// <summary>A one-line label of the game's own words, kept in the chosen language (see <see cref="LiveText"/>).</summary>
    public static UiText Label(SceneObject parent, string name, Words words, float size, Action<UiRect> place, TextAlign align = TextAlign.Left) =>
        LiveText.Bind(Label(parent, name, string.Empty, size, place, align), words);

    /// <summary>
    /// A button: an element placed by <paramref name="place"/> in <paramref name="color"/>, labelled with
    /// <paramref name="text"/> in its middle; <paramref name="clicked"/> (if any) runs when it is clicked.
    /// </summary>
    public static UiButton TextButton(SceneObject parent, string name, Words text, float size, Action<UiRect> place, Color color,
        bool bold = false, Action? clicked = null)
    {
        var o = Element(parent, name, place);
        o.AddComponent<UiImage>().Color = color;
        var b = o.AddComponent<UiButton>();
        if (clicked != null) b.Clicked += clicked;
        Label(o, name + "Label", text, size, r => r.Fill(), TextAlign.Center).Bold = bold;
        return b;
    }

    /// <summary>
    /// A toggle row placed by <paramref name="place"/>: a square box in <paramref name="boxColor"/> at
    /// <paramref name="boxX"/> from the row's left, a check in <paramref name="checkColor"/>, and the title
    /// inset by <paramref name="labelInset"/> at both ends of the row.
    /// </summary>
    public static UiToggle CheckToggle(SceneObject parent, string name, string labelName, Words title, float size, Action<UiRect> place,
        float boxX, float labelInset, Color boxColor, Color checkColor) =>
        CheckToggle(parent, name, labelName, title, size, place, boxX, r =>
        {
            r.Fill();
            r.Offset = new Vector2(labelInset, 0f);
            r.Size = new Vector2(-2f * labelInset, 0f);
        }, boxColor, checkColor);

    /// <summary>A toggle row as above whose title is placed by <paramref name="placeLabel"/>.</summary>
    public static UiToggle CheckToggle(SceneObject parent, string name, string labelName, Words title, float size, Action<UiRect> place,
        float boxX, Action<UiRect> placeLabel, Color boxColor, Color checkColor)
    {
        var o = Element(parent, name, place);
        o.AddComponent<UiImage>().Color = Color.Clear;
        var box = Element(o, name + "Box", r => r.Place(UiRect.Anchor.Left, new Vector2(boxX, 0f), new Vector2(32f, 32f)));
        box.AddComponent<UiImage>().Color = boxColor;
        var check = Element(box, name + "Check", r => r.Fill(7f)).AddComponent<UiImage>();
        check.Color = checkColor;
        Label(o, labelName, title, size, placeLabel);
        var t = o.AddComponent<UiToggle>();
        t.Checkmark = check;
        return t;
    }

    /// <summary>
    /// A slider row placed by <paramref name="place"/>: its title, its value (in <paramref name="accent"/>, right-aligned;
    /// the caller writes it) and the track, each placed in the row by its own action; the track in
    /// <paramref name="trackColor"/> fills in the accent.
    /// </summary>
    public static UiSlider SliderRow(SceneObject parent, string name, Words title, float titleSize, float valueSize, Action<UiRect> place,
        Action<UiRect> placeTitle, Action<UiRect> placeValue, Action<UiRect> placeTrack, Color trackColor, Color accent,
        float min, float max, bool whole, out UiText value)
    {
        var row = Element(parent, name, place);
        Label(row, name + "Title", title, titleSize, placeTitle);
        value = Label(row, name + "Value", string.Empty, valueSize, placeValue, TextAlign.Right);
        value.Color = accent;
        var s = SliderTrack(Element(row, name + "Slider", placeTrack), trackColor, accent.WithAlpha(0.6f));
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        return s;
    }

    /// <summary>Makes <paramref name="track"/> a slider: its own colour, a fill in <paramref name="fill"/> and a white handle.</summary>
    public static UiSlider SliderTrack(SceneObject track, Color trackColor, Color fill)
    {
        track.AddComponent<UiImage>().Color = trackColor;
        var bar = Element(track, track.Name + "Fill", r => r.Fill()).AddComponent<UiImage>();
        bar.Color = fill;
        var handle = Element(track, track.Name + "Handle", r =>
        {
            r.AnchorMin = new Vector2(0f, 0f);
            r.AnchorMax = new Vector2(0f, 1f);
            r.Size = new Vector2(14f, 12f);
        });
        handle.AddComponent<UiImage>().Color = Color.White;
        var s = track.AddComponent<UiSlider>();
        s.Fill = bar;
        s.Handle = handle.GetComponent<UiRect>();
        return s;
    }
}
