using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Game.Content;
using static Corvane.Game.UI.UiParts;

namespace Corvane.Game.UI;

/// <summary>
/// The pause menu of the play scenes: "Cancel" (Escape, the gamepad's Start) pauses the engine and shows Resume,
/// Controls, mouse sensitivity, invert Y, full screen, frame times and Quit. While paused only input and the UI run, so
/// everything here after opening happens in control handlers. Resume, "Cancel" again, or a click on the picture
/// around the menu resumes and captures the cursor again; a click on the picture while playing with a free
/// cursor captures it too.
/// </summary>
public sealed partial class PauseMenu : Component
{
    /// <summary>Everything the menu shows; inactive while playing.</summary>
    public SceneObject? panel;

    public SceneObject? menuBox;
    public UiButton? resumeButton;
    public UiSlider? sensitivitySlider;
    public UiText? sensitivityLabel;
    public UiToggle? invertYToggle;
    public UiToggle? fullScreenToggle;
    public UiToggle? frameTimesToggle;

    private MyCamera? _camera;
    private long _resumedFrame = -1;

    /// <summary>The menu is open (the engine is paused by it).</summary>
    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected override void Start()
    {
        _camera = Engine.FindSingle<MyCamera>();
        _player = Engine.FindSingle<MyPlayer>();
    }

    private MyPlayer? _player;

    protected override void Update()
    {
        var input = Engine.Input;
        // The "Cancel" that closed the menu in this frame's UI phase must not open it again.
        if (input.GetButtonDown(InputNames.Cancel) && Engine.Time.FrameCount != _resumedFrame)
        {
            Pause();
            return;
        }
        if (WantsCapturedCursor && !input.CursorLocked && input.GetMouseButtonDown(MouseButton.Left) && !Engine.Ui.IsOverUi(input.MousePosition))
            CaptureCursor();
    }

    protected override void LateUpdate()
    {
        // The camera frees the cursor on the same "Cancel" that resumed.
        if (Engine.Time.FrameCount == _resumedFrame) CaptureCursor();
    }

    /// <summary>Pauses the engine and opens the menu with the cursor free.</summary>
    public void Pause()
    {
        if (panel == null) return;
        Engine.Paused = true;
        panel.SetActive(true);
        ShowControls(false);
        AskToQuit(false);
        var input = Engine.Input;
        input.CursorLocked = false;
        input.CursorVisible = true;
        sensitivitySlider?.SetValueWithoutNotify(GameInput.MouseSensitivity(Engine.Settings));
        UpdateSensitivityLabel();
        invertYToggle?.SetIsOnWithoutNotify(Engine.Input.InvertMouseY);
        fullScreenToggle?.SetIsOnWithoutNotify(Engine.Platform.Fullscreen);
        frameTimesToggle?.SetIsOnWithoutNotify(Engine.Timings.Shown);
        Engine.Ui.Focus(resumeButton);
    }

    /// <summary>Closes the menu, runs the game on and captures the cursor again.</summary>
    public void Resume()
    {
        Engine.Paused = false;
        panel?.SetActive(false);
        _resumedFrame = Engine.Time.FrameCount;
        Engine.Ui.Focus(null);
        StopCapture();
        CaptureCursor();
    }

    /// <summary>The "Quit Corvane?" dialog; inactive until Quit is chosen.</summary>
    public SceneObject? quitConfirmation;

    /// <summary>Shows (or takes away) the question whether to quit the game.</summary>
    public void AskToQuit(bool ask) => quitConfirmation?.SetActive(ask);

    /// <summary>
    /// Leaves the battle for the main menu with a free cursor and the world at its normal speed. The kill counts are
    /// already stored with every kill, so they stay as a death would leave them.
    /// </summary>
    public void BackToMainMenu()
    {
        Engine.Paused = false;
        Time.TimeScale = 1f;
        Engine.Input.CursorLocked = false;
        Engine.Input.CursorVisible = true;
        Engine.Scenes.Load(SceneNames.MainMenu);
    }

    /// <summary>Stores and applies a mouse sensitivity factor.</summary>
    public void SetMouseSensitivity(float value)
    {
        Engine.Settings.SetFloat(SettingsKeys.MouseSensitivity, value);
        GameInput.ApplyMouseSettings(Engine);
        UpdateSensitivityLabel();
    }

    /// <summary>Stores and applies the invert-Y choice.</summary>
    public void SetInvertY(bool invert)
    {
        Engine.Settings.SetInt(SettingsKeys.InvertY, invert ? 1 : 0);
        GameInput.ApplyMouseSettings(Engine);
    }

    /// <summary>The camera asks for a captured cursor, and the death screen's buttons are not waiting for a click.</summary>
    private bool WantsCapturedCursor => _camera != null && _camera.lockCursor && !Engine.Platform.IsMobile && _player is not { ChoosingAfterDeath: true };

    private void CaptureCursor()
    {
        if (!WantsCapturedCursor) return;
        Engine.Input.CursorLocked = true;
        Engine.Input.CursorVisible = false;
    }

    private void UpdateSensitivityLabel()
    {
        if (sensitivityLabel != null)
            sensitivityLabel.Text = $"{GameTexts.MouseSensitivity.In(GameTexts.LanguageOf(Engine.Settings))}  {GameInput.MouseSensitivity(Engine.Settings):0.0}×";
    }

    // ---- building ----

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.45f);
    private static readonly Color Box = new(0.06f, 0.07f, 0.06f, 0.92f);
    private static readonly Color ButtonColor = new(0.2f, 0.22f, 0.2f, 1f);
    private static readonly Color Accent = Color.FromHex("FFDE17");

    /// <summary>Builds the menu (closed) on a canvas over every other.</summary>
    public static PauseMenu Build(GameEngine engine)
    {
        var root = engine.CreateObject("PauseMenu");
        root.AddComponent<UiCanvas>().SortOrder = 100;
        root.AddComponent<UiRect>().Fill();
        var menu = root.AddComponent<PauseMenu>();

        var panel = Element(root, "PausePanel", r => r.Fill());
        menu.panel = panel;
        // The focus keys stay in the menu, away from the HUD's buttons under it.
        panel.AddComponent<UiGroup>().Modal = true;
        var backdrop = Element(panel, "PauseBackdrop", r => r.Fill());
        backdrop.AddComponent<UiImage>().Color = Backdrop;
        var picture = backdrop.AddComponent<UiButton>();
        picture.Navigable = false;
        // The HUD's own buttons (the studio panel) stay clickable through the shade while paused.
        picture.IsBackdrop = true;
        picture.Clicked += menu.Resume;

        var box = Element(panel, "PauseBox", r => r.Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(520f, 674f)));
        box.AddComponent<UiImage>().Color = Box;
        menu.menuBox = box;
        Label(box, "PauseTitle", GameTexts.Paused, 44f, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, 50f), new Vector2(480f, 60f)), TextAlign.Center).Bold = true;
        var y = 120f;
        menu.resumeButton = Button(box, "Resume", GameTexts.Resume, y, menu.Resume);
        menu.resumeButton.IsCancel = true;
        Button(box, "Controls", GameTexts.Controls, y += 64f, () => menu.ShowControls(true));

        menu.sensitivityLabel = Label(box, "MouseSensitivityLabel", GameTexts.MouseSensitivity.English, 22f,
            r => r.Place(UiRect.Anchor.Top, new Vector2(0f, (y += 64f) + 18f), new Vector2(400f, 30f)));
        menu.sensitivitySlider = Slider(box, "MouseSensitivity", y += 52f);
        menu.sensitivitySlider.Changed += menu.SetMouseSensitivity;
        menu.invertYToggle = Toggle(box, "InvertY", GameTexts.InvertY, y += 42f);
        menu.invertYToggle.Changed += menu.SetInvertY;
        menu.fullScreenToggle = Toggle(box, "FullScreen", GameTexts.FullScreen, y += 50f);
        menu.fullScreenToggle.Changed += on => engine.Platform.Fullscreen = on;
        menu.frameTimesToggle = Toggle(box, "FrameTimes", GameTexts.FrameTimes, y += 50f);
        menu.frameTimesToggle.Changed += on => engine.Timings.Shown = on;
        Button(box, "MainMenu", GameTexts.MainMenuButton, y += 64f, menu.BackToMainMenu);
        Button(box, "Quit", GameTexts.Quit, y + 64f, () => menu.AskToQuit(true));

        ReplayListPage.Build(panel, box);
        BuildControlsPage(menu, panel);
        BuildQuitConfirmation(menu, panel);
        BuildSettingsPage(menu, panel);
        panel.SetActive(false);
        return menu;
    }

    /// <summary>"Quit Corvane?" with Yes (quit) and No (back to the menu, also Escape) over the pause menu.</summary>
    private static void BuildQuitConfirmation(PauseMenu menu, SceneObject panel)
    {
        var dialog = Element(panel, "QuitConfirmation", r => r.Fill());
        dialog.AddComponent<UiImage>().Color = Backdrop;
        dialog.AddComponent<UiGroup>().Modal = true;
        var box = Element(dialog, "QuitBox", r => r.Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(480f, 220f)));
        box.AddComponent<UiImage>().Color = Box.WithAlpha(1f); // opaque: the menu under it must not show through
        Label(box, "QuitQuestion", GameTexts.QuitQuestion, 32f, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, 40f), new Vector2(440f, 50f)), TextAlign.Center).Bold = true;
        DialogButton(box, "QuitYes", GameTexts.Yes, -110f, () => menu.Engine.Platform.Quit());
        DialogButton(box, "QuitNo", GameTexts.No, 110f, () => menu.AskToQuit(false)).IsCancel = true;
        dialog.SetActive(false);
        menu.quitConfirmation = dialog;
    }

    private static UiButton DialogButton(SceneObject parent, string name, Words text, float x, Action clicked) =>
        TextButton(parent, name, text, 24f, r => r.Place(UiRect.Anchor.Bottom, new Vector2(x, -36f), new Vector2(180f, 54f)), ButtonColor, bold: true, clicked);

    private static UiButton Button(SceneObject parent, string name, Words text, float top, Action clicked) =>
        TextButton(parent, name, text, 26f, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, top + 26f), new Vector2(400f, 52f)), ButtonColor, clicked: clicked);

    private static UiSlider Slider(SceneObject parent, string name, float top)
    {
        var o = Element(parent, name, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, top + 10f), new Vector2(400f, 20f)));
        var s = SliderTrack(o, ButtonColor, Accent.WithAlpha(0.6f));
        s.MinValue = GameInput.MinMouseSensitivity;
        s.MaxValue = GameInput.MaxMouseSensitivity;
        s.SetValueWithoutNotify(1f);
        return s;
    }

    private static UiToggle Toggle(SceneObject parent, string name, Words text, float top)
    {
        var t = CheckToggle(parent, name, name + "Label", text, 22f, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, top + 20f), new Vector2(400f, 40f)),
            16f, 30f, ButtonColor, Accent);
        t.SetIsOnWithoutNotify(false);
        return t;
    }
}
