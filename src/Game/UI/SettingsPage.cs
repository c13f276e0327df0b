/*
 * Builds a settings dialog and keeps its controls in step with the values in Engine.Settings.
 * Build lays out the controls and connects each one's Changed event to a setter here. Open copies
 * the stored values into the controls before showing the page, and every setter writes its value
 * straight back to the settings. Volume and UI size are also passed to PlayerOptions.Apply, and
 * the number labels are read again from the settings by ShowValues. Close hides the page and calls
 * closed, which the opener assigns after Build.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;
using static Corvane.Game.UI.UiParts;

namespace Corvane.Game.UI;

/// <summary>
/// The settings page the pause menu and the main menu open: master, music, effects and voice volume, captions, aim by
/// toggle or hold, the HUD colour set, the UI size and the field-of-view offset. Every change is stored and in force at
/// once (the pause menu runs no frame updates, so everything happens in the controls' handlers); Back, or the cancel
/// input, closes the page and hands the focus back.
/// </summary>
public sealed class SettingsPage : Component
{
    /// <summary>The page (inactive until opened).</summary>
    public SceneObject? page;

    /// <summary>
    /// Indexed by the number of the VolumeChannel, as is volumeValues; Build fills both in one
    /// loop.
    /// </summary>
    public readonly UiSlider?[] volumeSliders = new UiSlider?[4];
    public readonly UiText?[] volumeValues = new UiText?[4];
    public UiToggle? captionsToggle;
    public UiChoice? aimChoice;
    public UiChoice? coloursChoice;
    public UiSlider? uiScaleSlider;
    public UiText? uiScaleValue;
    public UiSlider? fovSlider;
    public UiText? fovValue;

    /// <summary>Called when the page closes (the opener shows itself again).</summary>
    public Action? closed;

    /// <summary>The UI size slider runs in steps of 5 %: its value times this is the size.</summary>
    public const float UiScaleStep = 0.05f;

    public bool IsOpen => page != null && page.ActiveSelf;

    /// <summary>Shows the page with the stored choices, the focus on its first control.</summary>
    public void Open()
    {
        if (page == null) return;
        var s = Engine.Settings;
        var language = GameTexts.LanguageOf(s);
        // The controls are set without notifying, so that loading the stored values does not run
        // the setters and write them back.
        for (var i = 0; i < volumeSliders.Length; i++)
            volumeSliders[i]?.SetValueWithoutNotify(PlayerOptions.Volume(s, (VolumeChannel)i));
        captionsToggle?.SetIsOnWithoutNotify(PlayerOptions.Captions(s));
        // The option texts are made again at each opening, in the language then stored. Index 1
        // means hold and 0 toggle, the same mapping the Changed handler in Build uses.
        if (aimChoice != null)
        {
            aimChoice.Options = Say(GameTexts.AimModes, language);
            aimChoice.SetIndexWithoutNotify(PlayerOptions.AimHold(s) ? 1 : 0);
        }
        if (coloursChoice != null)
        {
            coloursChoice.Options = Say(GameTexts.HudColourSets, language);
            coloursChoice.SetIndexWithoutNotify(PlayerOptions.HudColours(s));
        }
        // The slider counts steps, so the stored size is divided by the step and rounded to the
        // nearest one: 1.12 / 0.05 = 22.4 gives 22, and 1 gives 20.
        uiScaleSlider?.SetValueWithoutNotify(MathF.Round(PlayerOptions.UiScale(s) / UiScaleStep));
        fovSlider?.SetValueWithoutNotify(PlayerOptions.FovOffset(s));
        page.SetActive(true);
        // The page's labels are written now: a paused game runs no updates.
        LiveText.RefreshAll(Engine);
        ShowValues();
        Engine.Ui.Focus(volumeSliders[0]);
    }

    /// <summary>Hides the page and tells the opener.</summary>
    public void Close()
    {
        // A second call does nothing, so closed runs once per closing. The pause menu's closed
        // handler hides the page directly instead of calling Close, so the two do not call each
        // other in a loop.
        if (!IsOpen) return;
        page!.SetActive(false);
        closed?.Invoke();
    }

    public void SetVolume(VolumeChannel channel, float value)
    {
        // Clamped to 0 to 1 before storing: 1.2 is kept as 1, and the label then shows the stored
        // share.
        Engine.Settings.SetFloat(PlayerOptions.VolumeKey(channel), Mathx.Clamp01(value));
        PlayerOptions.Apply(Engine);
        ShowValues();
    }

    public void SetCaptions(bool on) => Engine.Settings.SetInt(SettingsKeys.Captions, on ? 1 : 0);

    public void SetAimHold(bool hold) => Engine.Settings.SetInt(SettingsKeys.AimHold, hold ? 1 : 0);

    /// <summary>
    /// The number stored is the option's position in GameTexts.HudColourSets, so reordering that
    /// list changes what an already stored choice means.
    /// </summary>
    public void SetHudColours(int set) => Engine.Settings.SetInt(SettingsKeys.HudColours, set);

    /// <summary>
    /// Takes the size itself, not the slider's step count; the handler in Build converts first.
    /// </summary>
    public void SetUiScale(float scale)
    {
        Engine.Settings.SetFloat(SettingsKeys.UiScale, Math.Clamp(scale, PlayerOptions.MinUiScale, PlayerOptions.MaxUiScale));
        PlayerOptions.Apply(Engine);
        ShowValues();
    }

    public void SetFovOffset(float degrees)
    {
        // Rounded to whole degrees first, then held within the limits, so 4.6 is stored as 5 if
        // the range allows it.
        Engine.Settings.SetFloat(SettingsKeys.FovOffset, Math.Clamp(MathF.Round(degrees), PlayerOptions.MinFovOffset, PlayerOptions.MaxFovOffset));
        ShowValues();
    }

    /// <summary>A field-of-view offset as the page shows it: "0°", "+5°", "-10°".</summary>
    public static string FovText(float degrees)
    {
        // The sign is chosen from the rounded number, so -0.4 becomes 0 and reads "0°" rather than
        // "-0°".
        var d = (int)MathF.Round(degrees);
        var n = Math.Abs(d).ToString(CultureInfo.InvariantCulture);
        return d > 0 ? $"+{n}°" : d < 0 ? $"-{n}°" : "0°";
    }

    /// <summary>A share as the page shows it: "75 %".</summary>
    public static string PercentText(float share) => $"{((int)MathF.Round(share * 100f)).ToString(CultureInfo.InvariantCulture)} %";

    /// <summary>
    /// Reads the settings rather than the sliders, so the labels show values after clamping and
    /// rounding. A setter must therefore store before calling this.
    /// </summary>
    private void ShowValues()
    {
        var s = Engine.Settings;
        for (var i = 0; i < volumeValues.Length; i++)
            if (volumeValues[i] is { } v) v.Text = PercentText(PlayerOptions.Volume(s, (VolumeChannel)i));
        if (uiScaleValue != null) uiScaleValue.Text = PercentText(PlayerOptions.UiScale(s));
        if (fovValue != null) fovValue.Text = FovText(PlayerOptions.FovOffset(s));
    }

    /// <summary>
    /// Keeps the order of the words, because the index of an option is what gets stored.
    /// </summary>
    private static string[] Say(System.Collections.Immutable.ImmutableArray<Words> words, Language language)
    {
        var said = new string[words.Length];
        for (var i = 0; i < said.Length; i++) said[i] = words[i].In(language);
        return said;
    }

    // ---- building ----

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Box = new(0.06f, 0.07f, 0.06f, 1f);
    private static readonly Color ControlColor = new(0.2f, 0.22f, 0.2f, 1f);
    private static readonly Color Accent = Color.FromHex("FFDE17");

    /// <summary>
    /// Two columns fit the 940 wide box: 30 to 450 and 490 to 910, with 40 between them and 30 at
    /// each side.
    /// </summary>
    private const float ColumnWidth = 420f;
    /// <summary>
    /// The distance from one slider row to the next: a row 54 high and a gap of 8.
    /// </summary>
    private const float SliderRow = 62f;

    /// <summary>Builds the page (closed) under <paramref name="parent"/>, which should cover the screen; it takes the focus keys while open.</summary>
    public static SettingsPage Build(SceneObject parent)
    {
        var panel = Element(parent, "SettingsPage", r => r.Fill());
        var settings = panel.AddComponent<SettingsPage>();
        settings.page = panel;
        panel.AddComponent<UiGroup>().Modal = true;
        panel.AddComponent<UiImage>().Color = Backdrop;

        var box = Element(panel, "SettingsBox", r => r.Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(940f, 560f)));
        box.AddComponent<UiImage>().Color = Box;
        Label(box, "SettingsPageTitle", GameTexts.SettingsPageTitle, 36f, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, 40f), new Vector2(900f, 50f)), TextAlign.Center).Bold = true;

        var left = Column(box, "Sound", GameTexts.SoundHeading, 30f);
        // Slider moves y on by one row each time: the volumes stand at 44, 106, 168 and 230, which
        // leaves y at 292 and puts the captions toggle at 298.
        var y = 44f;
        // The order must follow the numbers of VolumeChannel, since the position is cast to a
        // channel. The two volume arrays have four places, so a further entry needs them enlarged
        // too.
        Words[] volumes = [GameTexts.MasterVolume, GameTexts.MusicVolume, GameTexts.EffectsVolume, GameTexts.VoiceVolume];
        for (var i = 0; i < volumes.Length; i++)
        {
            // A fresh variable in each pass, so every handler keeps its own channel; capturing i
            // would leave them all with its final value, 4.
            var channel = (VolumeChannel)i;
            var slider = Slider(left, channel + "Volume", volumes[i], ref y, 0f, 1f, whole: false, out var value);
            slider.Changed += v => settings.SetVolume(channel, v);
            settings.volumeSliders[i] = slider;
            settings.volumeValues[i] = value;
        }
        settings.captionsToggle = Toggle(left, "Captions", GameTexts.CaptionsLabel, y + 6f);
        settings.captionsToggle.Changed += settings.SetCaptions;

        var right = Column(box, "PlayAndView", GameTexts.PlayAndViewHeading, 490f);
        settings.aimChoice = Choice(right, "Aim", GameTexts.AimLabel, 48f);
        settings.aimChoice.Changed += i => settings.SetAimHold(i == 1);
        settings.coloursChoice = Choice(right, "HudColours", GameTexts.HudColoursLabel, 100f);
        settings.coloursChoice.Changed += settings.SetHudColours;
        y = 160f;
        // The limits are divided by the step to match the slider's unit, and the handler
        // multiplies back: position 24 stores 1.2.
        settings.uiScaleSlider = Slider(right, "UiScale", GameTexts.UiScaleLabel, ref y,
            PlayerOptions.MinUiScale / UiScaleStep, PlayerOptions.MaxUiScale / UiScaleStep, whole: true, out settings.uiScaleValue);
        settings.uiScaleSlider.Changed += v => settings.SetUiScale(v * UiScaleStep);
        settings.fovSlider = Slider(right, "FieldOfView", GameTexts.FieldOfViewLabel, ref y, PlayerOptions.MinFovOffset, PlayerOptions.MaxFovOffset, whole: true, out settings.fovValue);
        settings.fovSlider.Changed += settings.SetFovOffset;

        var back = Element(box, "SettingsBack", r => r.Place(UiRect.Anchor.Bottom, new Vector2(0f, -40f), new Vector2(300f, 52f)));
        back.AddComponent<UiImage>().Color = ControlColor;
        var backButton = back.AddComponent<UiButton>();
        backButton.IsCancel = true;
        backButton.Clicked += settings.Close;
        Label(back, "SettingsBackLabel", GameTexts.Back, 26f, r => r.Fill(), TextAlign.Center);

        panel.SetActive(false);
        return settings;
    }

    private static SceneObject Column(SceneObject box, string name, Words heading, float x)
    {
        var column = Element(box, name, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(x, 100f), new Vector2(ColumnWidth, 380f)));
        Label(column, name + "Heading", heading, 26f, r => r.Place(UiRect.Anchor.TopLeft, Vector2.Zero, new Vector2(ColumnWidth, 34f))).Color = Accent;
        return column;
    }

    private static UiSlider Slider(SceneObject column, string name, Words title, ref float y, float min, float max, bool whole, out UiText value)
    {
        // A lambda cannot capture a ref parameter, so the row's position is copied first.
        var top = y;
        var s = UiParts.SliderRow(column, name, title, 21f, 21f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(0f, top), new Vector2(ColumnWidth, 54f)),
            r => r.Place(UiRect.Anchor.TopLeft, Vector2.Zero, new Vector2(300f, 26f)),
            r => r.Place(UiRect.Anchor.TopRight, Vector2.Zero, new Vector2(120f, 26f)),
            r => r.Place(UiRect.Anchor.TopLeft, new Vector2(0f, 32f), new Vector2(ColumnWidth, 18f)),
            ControlColor, Accent, min, max, whole, out value);
        y += SliderRow;
        return s;
    }

    /// <summary>
    /// The title starts 46 in, leaving room for the check box at the left edge.
    /// </summary>
    private static UiToggle Toggle(SceneObject column, string name, Words title, float top) =>
        CheckToggle(column, name, name + "Title", title, 21f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(0f, top), new Vector2(ColumnWidth, 40f)),
            0f, r => r.Place(UiRect.Anchor.Left, new Vector2(46f, 0f), new Vector2(ColumnWidth - 46f, 32f)), ControlColor, Accent);

    /// <summary>
    /// The choice has no options yet and its value label is empty; Open supplies both the texts and
    /// the index.
    /// </summary>
    private static UiChoice Choice(SceneObject column, string name, Words title, float top)
    {
        var row = Element(column, name, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(0f, top), new Vector2(ColumnWidth, 40f)));
        Label(row, name + "Title", title, 21f, r => r.Place(UiRect.Anchor.Left, Vector2.Zero, new Vector2(200f, 40f)));
        var box = Element(row, name + "Choice", r => r.Place(UiRect.Anchor.Right, Vector2.Zero, new Vector2(210f, 40f)));
        box.AddComponent<UiImage>().Color = ControlColor;
        var choice = box.AddComponent<UiChoice>();
        choice.Label = Label(box, name + "Value", string.Empty, 21f, r => r.Fill(), TextAlign.Center);
        return choice;
    }
}
