/*
 * Builds the main menu's object tree in code and ties its controls to a single MainMenu instance.
 * Build creates that instance first, then passes it through the Build... helpers, which make
 * elements under a parent and store the faders, sliders, toggles and transforms in its fields. The
 * instance is attached to the root only near the end, when those fields are filled. Order matters
 * between the helpers: the buttons read menu.bar and menu.sceneName, while the settings page and
 * the value labels look up objects that BuildSettings made. Panel, Image, Button, Slider and
 * Toggle at the bottom give the parts their shared look and starting state.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;
using static Corvane.Game.UI.UiParts;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// The main menu scene: the background pages, the title, the difficulty buttons, play and exit on the left, the
/// graphics and control settings with the language on the right, a studio panel under them, the tip line at the
/// bottom, and the exit confirmation, loading overlay and black overlay over everything.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Panel gives this to each fader it makes as FadeTimer; the black overlay then replaces it
    /// with 4.
    /// </summary>
    private const float PanelFadeSpeed = 6f;

    private static readonly Color Box = new(0.05f, 0.06f, 0.05f, 0.78f);
    /// <summary>
    /// Also the resting colour that ShowChosenMode puts back on difficulty buttons that are not
    /// chosen.
    /// </summary>
    private static readonly Color ButtonColor = new(0.18f, 0.2f, 0.18f, 0.95f);
    private static readonly Color Accent = Color.FromHex("FFDE17");
    /// <summary>
    /// Dark text for anything filled with Accent, where white would be hard to read.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("141414");

    /// <summary>
    /// An iterator, so nothing is created until the caller starts enumerating, and the menu works
    /// only if it is enumerated to the end: the MainMenu component is attached after the first
    /// yield.
    /// </summary>
    public static IEnumerable<float> Build(GameEngine engine)
    {
        var root = engine.CreateObject("MainMenu");
        root.Layer = Layers.UI;
        root.AddComponent<UiCanvas>();
        root.AddComponent<UiRect>().Fill();
        // Made with new and not attached yet, so that the helpers can fill its fields and the
        // click handlers can capture it before it becomes part of the scene.
        var menu = new MainMenu
        {
            BgChangeTime = 5f,
            FadeTimer = 1.5f,
            RandomBgAtStart = true,
            tipsChangeTime = 4f,
            sceneName = SceneNames.Loading,
            LoadingOverallTime = 2f,
        };
        // Has to run before a tip list is picked below. The picked list needs at least one entry,
        // because the tip label starts with tips[0].
        MenuTipsFromBindings.Fill(engine, menu);
        // The first tip line is in the stored language, as the tips after it are.
        menu.tips = GameTexts.LanguageOf(engine.Settings) == Language.Portuguese ? menu.portugueseTips : menu.englishTips;

        var pages = Element(root, "Backgrounds", r => r.Fill());
        // The order here is the page order. The group array and the page elements follow this
        // array's length, so another picture needs no other change in this method.
        UiPicture[] pictures = [MenuPictures.BattleArea(), MenuPictures.Aliens(), MenuPictures.Hero()];
        menu.Backgrounds = new UiGroup[pictures.Length];
        for (var i = 0; i < pictures.Length; i++)
        {
            var page = Element(pages, "Page" + i, r => r.Fill());
            Image(page, Color.White, pictures[i]);
            menu.Backgrounds[i] = page.AddComponent<UiGroup>();
        }
        // Hands control back while only the background pages exist; the rest is built when the
        // caller asks for the next value.
        yield return 0.5f;
        Image(Element(root, "Shade", r => r.Fill()), Color.White, LeftShade());

        Label(root, "Title", GameTexts.Title, 76f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(60f, 40f), new Vector2(560f, 90f))).Bold = true;
        Label(root, "Subtitle", GameTexts.Subtitle, 22f,
            r => r.Place(UiRect.Anchor.TopLeft, new Vector2(64f, 126f), new Vector2(560f, 30f))).Color = Accent;

        // A full-size parent for the buttons and the settings box, so that one fader shows or
        // hides both. The title, tip line and studio panels hang on the root and stay outside that
        // fade.
        var bar = Element(root, "Bar", r => r.Fill());
        // Set before BuildButtons, which on a phone passes this fader on to the rewarded video
        // gate.
        menu.bar = Panel(bar, shown: true);
        BuildButtons(bar, menu);
        BuildSettings(bar, menu);
        BuildStudioPanels(root, menu);

        root.AddComponent(new MenuTipsFromBindings { menu = menu });
        menu.tipsText = Label(root, "Tip", menu.tips[0], 20f, r => r.Place(UiRect.Anchor.Bottom, new Vector2(0f, -26f), new Vector2(1160f, 34f)), TextAlign.Center);

        BuildExitConfirmation(root, menu);
        // Finds the settings box by the name BuildSettings gave it, so the two strings must match:
        // a rename on one side makes Find come back empty and the build throw here.
        BuildSettingsPage(root, bar.Transform.Find("Settings")!.Object, menu);
        BuildLoadingOverlay(root, menu);
        var black = Element(root, "BlackFade", r => r.Fill());
        Image(black, Color.Black).RaycastTarget = false;
        // Panel sets the common fade speed, so the overlay's own value has to be assigned after
        // this call.
        menu.BlackFade = Panel(black, shown: false);
        menu.BlackFade.FadeTimer = 4f;

        // Attached after the helpers have run, so the component never enters the scene with its
        // panels and sliders still unset.
        root.AddComponent(menu);
        root.AddComponent(new MainMenuLabels
        {
            menu = menu,
            resolutionValue = ValueLabel(menu.resSlider),
            textureValue = ValueLabel(menu.textureSlider),
            sensitivityValue = ValueLabel(menu.sensitiveSlider),
            mouseValue = ValueLabel(menu.mouseSlider),
        });
        yield return 1f;
    }

    private static void BuildButtons(SceneObject bar, MainMenu menu)
    {
        var settings = bar.Engine.Settings;
        Label(bar, "DifficultyTitle", GameTexts.Difficulty, 24f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(64f, 200f), new Vector2(300f, 34f)));
        // Stored modes count from 1. Anything outside 1 to 4, such as 0 or 7, highlights the first
        // button; the stored setting itself is not rewritten here. The 4 is written out, while the
        // number of buttons comes from GameTexts.Difficulties, so keep the two in step.
        var chosen = settings.GetInt(SettingsKeys.Mode);
        if (chosen is < 1 or > 4) chosen = 1;
        var marks = new UiImage[GameTexts.Difficulties.Length];
        for (var i = 0; i < marks.Length; i++)
        {
            // A fresh local for each pass, because the click handler captures it. Capturing i
            // instead would give all the handlers the loop's final value.
            var mode = i + 1;
            // Two columns 190 apart and rows 62 apart, filled left to right: i = 3 gives column 1,
            // row 1, which is (254, 306).
            var at = new Vector2(64f + (i % 2) * 190f, 244f + (i / 2) * 62f);
            var button = Button(bar, "Mode" + mode, GameTexts.Difficulties[i], 24f, at, new Vector2(176f, 50f), out var image);
            marks[i] = image;
            button.Clicked += () =>
            {
                menu.ModeLevel(mode);
                ShowChosenMode(marks, mode);
            };
        }
        ShowChosenMode(marks, chosen);

        var play = Button(bar, "Play", GameTexts.Play, 34f, new Vector2(64f, 388f), new Vector2(366f, 64f), out var playImage);
        playImage.Color = Accent;
        play.GetComponentInChildren<UiText>(true)!.Color = Ink;
        // On a phone a rewarded video comes first; the gate opens the play scene whatever the video does.
        if (bar.Engine.Platform.IsMobile)
        {
            // The fader and scene name are read now, not at the click, so both must already be set
            // on the menu. StartButton is not wired on this branch.
            var gate = AdStartScene.AddTo(bar.Engine, menu.bar, menu.sceneName);
            play.Clicked += gate.Rewarded;
        }
        else play.Clicked += menu.StartButton;
        bar.Engine.Ui.Focus(play);

        var tutorial = Button(bar, "Tutorial", GameTexts.TutorialButton, 24f, new Vector2(64f, 470f), new Vector2(176f, 50f), out _);
        tutorial.Clicked += menu.StartTutorial;
        var exit = Button(bar, "Exit", GameTexts.Exit, 24f, new Vector2(254f, 470f), new Vector2(176f, 50f), out _);
        exit.IsCancel = true;
        exit.Clicked += menu.ExitConfirmation;
    }

    /// <summary>
    /// Repaints the whole set rather than just the new choice, which is what clears the previous
    /// one. The mode counts from 1, and a value that matches no button leaves them all unlit.
    /// </summary>
    private static void ShowChosenMode(UiImage[] marks, int mode)
    {
        for (var i = 0; i < marks.Length; i++)
        {
            var on = i + 1 == mode;
            marks[i].Color = on ? Accent : ButtonColor;
            marks[i].Object.GetComponentInChildren<UiText>(true)!.Color = on ? Ink : Color.White;
        }
    }

    private static void BuildSettings(SceneObject bar, MainMenu menu)
    {
        var box = Element(bar, "Settings", r => r.Place(UiRect.Anchor.TopRight, new Vector2(-50f, 60f), new Vector2(470f, 416f)));
        Image(box, Box);
        Label(box, "SettingsTitle", GameTexts.Settings, 28f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(24f, 14f), new Vector2(400f, 40f))).Bold = true;

        // Running top edge for the rows: a slider row takes 64 and a toggle 48. The tops come out
        // as 66, 130 and 194 for the sliders, then 258 and 306 for the toggles, leaving y at 354.
        // The language row then spans 358 to 398 in a box 416 high, so a further row needs a
        // taller box.
        var y = 66f;
        menu.resSlider = Slider(box, "Resolution", GameTexts.Resolution, ref y, 1f, MainMenu.FullResolutionStep, whole: true);
        // The new value is dropped and the menu method called without it, so the slider must be
        // stored in its menu field before it can change. The other controls here work the same
        // way.
        menu.resSlider.Changed += _ => menu.SetResolution();
        menu.textureSlider = Slider(box, "Texture", GameTexts.TextureQuality, ref y, 1f, 3f, whole: true);
        menu.textureSlider.Changed += _ => menu.SetTexture();
        // The stored look sensitivity steers touch looking; on the desktop the mouse's own factor sits beside it.
        if (bar.Engine.Platform.IsMobile)
            menu.sensitiveSlider = Slider(box, "Sensitivity", GameTexts.TouchSensitivity, ref y, 0.2f, 3f, whole: false);
        else
        {
            // Two halves with a gap of 12: (422 - 12) / 2 = 205, so the mouse slider starts at 217
            // and ends at 422, flush with the full-width rows.
            var half = (RowWidth - 12f) * 0.5f;
            menu.sensitiveSlider = Slider(box, "Sensitivity", GameTexts.TouchSensitivity, y, 0f, half, 0.2f, 3f, whole: false);
            menu.mouseSlider = Slider(box, "MouseSensitivity", GameTexts.MouseSensitivityShort, y, half + 12f, half,
                GameInput.MinMouseSensitivity, GameInput.MaxMouseSensitivity, whole: false);
            menu.mouseSlider.Changed += _ => menu.SetMouseSensitivity();
            // These two sliders share one row and take y by value, so the step is made once by
            // hand. On a phone the ref overload makes it.
            y += 64f;
        }
        // Hooked up after the branch because both sides assign this slider; mouseSlider stays null
        // on a phone.
        menu.sensitiveSlider.Changed += _ => menu.SetSentivity();
        menu.bloom = Toggle(box, "Bloom", GameTexts.Bloom, ref y);
        menu.bloom.Changed += _ => menu.ToggleBloom();
        menu.luts = Toggle(box, "ColourGrading", GameTexts.ColourGrading, ref y);
        menu.luts.Changed += _ => menu.ToggleLuts();

        var row = Element(box, "Language", r => r.Place(UiRect.Anchor.TopLeft, new Vector2(24f, y + 4f), new Vector2(422f, 40f)));
        Label(row, "LanguageTitle", GameTexts.LanguageTitle, 22f, r => r.Fill(), TextAlign.Left);
        var choiceBox = Element(row, "LanguageChoice", r => r.Place(UiRect.Anchor.Right, Vector2.Zero, new Vector2(200f, 40f)));
        Image(choiceBox, ButtonColor);
        var choice = choiceBox.AddComponent<UiChoice>();
        choice.Label = Label(choiceBox, "LanguageValue", "", 22f, r => r.Fill(), TextAlign.Center);
        choice.Options = GameTexts.LanguageNames.ToArray();
        choice.Changed += _ => menu.SetLanguage();
        menu.languageChoice = choice;
    }

    /// <summary>The settings page over the menu, opened by the "More..." button in the settings box's title row.</summary>
    private static void BuildSettingsPage(SceneObject root, SceneObject box, MainMenu menu)
    {
        var more = Button(box, "MoreSettings", GameTexts.MoreSettings, 20f, new Vector2(300f, 14f), new Vector2(146f, 40f), out _);
        var page = SettingsPage.Build(root);
        more.Clicked += page.Open;
        // Gives the focus back to the button that opened the page.
        page.closed = () => root.Engine.Ui.Focus(more);
        // The page is hidden, so it runs no updates: a new language is written into its labels at once.
        if (menu.languageChoice != null) menu.languageChoice.Changed += _ => LiveText.RefreshAll(root.Engine);
    }

    /// <summary>
    /// Stacks the panels on the same rectangle, all hidden, each with its own fader; two shown
    /// together would cover each other. The index also picks the art, and MenuPictures.StudioPanel
    /// gives its third colour pair to every index other than 0 and 1.
    /// </summary>
    private static void BuildStudioPanels(SceneObject root, MainMenu menu)
    {
        var panels = GameTexts.StudioPanels;
        menu.adsKALDO = new Fader[panels.Length];
        for (var i = 0; i < panels.Length; i++)
        {
            var o = Element(root, "StudioPanel" + i, r => r.Place(UiRect.Anchor.BottomRight, new Vector2(-50f, -80f), new Vector2(470f, 150f)));
            Image(o, Color.White, MenuPictures.StudioPanel(i));
            Label(o, "Advert", GameTexts.FromOurStudio, 14f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(18f, 12f), new Vector2(300f, 20f))).Color = Accent;
            Label(o, "Name", panels[i].Title, 28f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(18f, 40f), new Vector2(420f, 40f))).Bold = true;
            Label(o, "Line", panels[i].Line, 18f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(18f, 88f), new Vector2(420f, 40f)));
            menu.adsKALDO[i] = Panel(o, shown: false);
        }
    }

    private static void BuildExitConfirmation(SceneObject root, MainMenu menu)
    {
        var panel = Element(root, "ExitConfirmation", r => r.Fill());
        Image(panel, new Color(0f, 0f, 0f, 0.55f));
        var box = Element(panel, "ExitBox", r => r.Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(480f, 220f)));
        Image(box, Box.WithAlpha(0.95f));
        Label(box, "ExitQuestion", GameTexts.LeaveQuestion, 32f, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, 50f), new Vector2(440f, 50f)), TextAlign.Center).Bold = true;
        // Positions are relative to the box: two buttons of 180 with a margin of 40 at each side
        // and a gap of 40 fill its width of 480.
        Button(box, "ExitYes", GameTexts.Yes, 24f, new Vector2(40f, 130f), new Vector2(180f, 54f), out _).Clicked += menu.ExitYes;
        var no = Button(box, "ExitNo", GameTexts.No, 24f, new Vector2(260f, 130f), new Vector2(180f, 54f), out _);
        no.IsCancel = true;
        no.Clicked += menu.ExitNo;
        // Panel is what adds the UiGroup, so it must come before the lookup below.
        menu.exitCanvas = Panel(panel, shown: false);
        // While it is up the focus keys stay in it, starting on "No".
        panel.GetComponent<UiGroup>()!.Modal = true;
    }

    private static void BuildLoadingOverlay(SceneObject root, MainMenu menu)
    {
        var overlay = Element(root, "LoadingCanvas", r => r.Fill());
        Image(overlay, new Color(0.02f, 0.03f, 0.02f, 0.88f));
        var ring = Element(overlay, "LoadingIcon", r => r.Place(UiRect.Anchor.Center, new Vector2(0f, -20f), new Vector2(96f, 96f)));
        Image(ring, Color.White, MenuPictures.LoadingRing()).RaycastTarget = false;
        // The ring is an element of its own, so the menu can turn this transform without moving
        // the text.
        menu.LoadingIco = ring.Transform;
        Label(overlay, "LoadingText", GameTexts.Loading, 28f, r => r.Place(UiRect.Anchor.Center, new Vector2(0f, 70f), new Vector2(400f, 40f)), TextAlign.Center);
        menu.LoadingCanvas = Panel(overlay, shown: false);
    }

    /// <summary>The value label in a slider's row.</summary>
    private static UiText? ValueLabel(UiSlider? slider)
    {
        // Depends on naming: the slider's parent is its row, and the label is the row's child
        // called after it plus "Value", as in "Texture" and "TextureValue". A null slider, such as
        // the mouse one on a phone, or a missing child gives null.
        var row = slider?.Transform.Parent;
        return row?.Find(row.Name + "Value")?.Object.GetComponent<UiText>();
    }

    /// <summary>A fader on a panel's group, starting fully shown or fully hidden (and then taking no input).</summary>
    private static Fader Panel(SceneObject o, bool shown)
    {
        // Adds a new group and fader at each call, so call it once per object. Alpha, input and
        // Fade are set together so that the fader starts out agreeing with the group: Fade is true
        // for a hidden panel.
        var g = o.AddComponent<UiGroup>();
        g.Alpha = shown ? 1f : 0f;
        g.Interactable = g.BlocksRaycasts = shown;
        var f = o.AddComponent<Fader>();
        f.Fade = !shown;
        f.FadeTimer = PanelFadeSpeed;
        return f;
    }

    /// <summary>
    /// Black that thins out with the square of the distance from the right edge: alpha is about 0.7
    /// at the left, 0.175 in the middle and 0 at the right. The colour ignores y, so 4 rows are
    /// enough to stretch over the screen.
    /// </summary>
    private static UiPicture LeftShade() => new UiPicture(64, 4).Paint(static (x, _) =>
        new Color(0f, 0f, 0f, 0.7f * (1f - x) * (1f - x)));

    private static UiImage Image(SceneObject o, Color color, UiPicture? picture = null)
    {
        var image = o.AddComponent<UiImage>();
        image.Color = color;
        image.Picture = picture;
        // Pictures are decoration and must not catch clicks meant for what lies behind them. The
        // check looks at the object as it is now, so a control has to be added before this call
        // for its picture to stay clickable.
        if (picture != null && o.GetComponent<UiControl>() == null) image.RaycastTarget = false;
        return image;
    }

    private static UiButton Button(SceneObject parent, string name, Words text, float size, Vector2 topLeft, Vector2 extent, out UiImage image)
    {
        var b = TextButton(parent, name, text, size, r => r.Place(UiRect.Anchor.TopLeft, topLeft, extent), ButtonColor, bold: true);
        // Returned so that callers can recolour the background, as the difficulty and play buttons
        // do.
        image = b.GetComponent<UiImage>()!;
        return b;
    }

    private static UiSlider Slider(SceneObject box, string name, Words title, ref float y, float min, float max, bool whole)
    {
        // The full-width form. It then moves y on by 64, the row's height of 56 and a gap of 8, so
        // calls in sequence stack downwards.
        var s = Slider(box, name, title, y, 0f, RowWidth, min, max, whole);
        y += 64f;
        return s;
    }

    /// <summary>Width of a settings row.</summary>
    private const float RowWidth = 422f;

    /// <summary>
    /// A slider row at <paramref name="x"/> in the settings box, <paramref name="width"/> wide: the title over the track
    /// with the value beside the title, or (in a half-width row) beside the track.
    /// </summary>
    private static UiSlider Slider(SceneObject box, string name, Words title, float top, float x, float width, float min, float max, bool whole)
    {
        // The limit is 316.5, so a half row of 205 counts as narrow. Its track gives up 62 for the
        // value, 58 of label and 4 of gap, and ends up 143 wide.
        var narrow = width < RowWidth * 0.75f;
        var trackWidth = narrow ? width - 62f : width;
        // The placements are, in order, the row in the box, the title, the value and the track.
        // They share one type, so swapping two would still compile.
        return SliderRow(box, name, title, narrow ? 18f : 22f, narrow ? 20f : 22f,
            r => r.Place(UiRect.Anchor.TopLeft, new Vector2(24f + x, top), new Vector2(width, 56f)),
            r => r.Place(UiRect.Anchor.TopLeft, Vector2.Zero, new Vector2(narrow ? width : 260f, 28f)),
            narrow
                ? r => r.Place(UiRect.Anchor.TopRight, new Vector2(0f, 28f), new Vector2(58f, 28f))
                : r => r.Place(UiRect.Anchor.TopRight, Vector2.Zero, new Vector2(160f, 28f)),
            r => r.Place(UiRect.Anchor.TopLeft, new Vector2(0f, 34f), new Vector2(trackWidth, 18f)),
            ButtonColor, Accent, min, max, whole, out _);
    }

    private static UiToggle Toggle(SceneObject box, string name, Words title, ref float y)
    {
        // A lambda cannot capture a ref parameter, so the position is copied first.
        var top = y;
        var t = CheckToggle(box, name, name + "Title", title, 22f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(24f, top), new Vector2(422f, 40f)),
            0f, 24f, ButtonColor, Accent);
        // The row's height of 40 and a gap of 8.
        y += 48f;
        return t;
    }
}
