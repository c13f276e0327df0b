using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// The main menu: background pages that cross-fade in turn, a rotating tip line, one studio panel picked without
/// repeating the last one, the graphics and control settings (kept in the settings store), the difficulty
/// choice, the language of the loading texts, the exit confirmation and the start of play through the loading
/// overlay. Every panel is shown and hidden through its <see cref="Fader"/>.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>Resolution step that draws the picture at the full base size (5 percent a step).</summary>
    public const int FullResolutionStep = 20;

    /// <summary>The background pages, in cycling order.</summary>
    public UiGroup[] Backgrounds = [];

    private Fader[] Bgfades = [];

    /// <summary>The studio panels; one of them is shown each time the menu starts.</summary>
    public Fader[] adsKALDO = [];

    /// <summary>Seconds each background page stays before the next one.</summary>
    public float BgChangeTime;

    /// <summary>Fade speed given to every page fader.</summary>
    public float FadeTimer;

    /// <summary>Start on a random page (never the last) instead of page 0.</summary>
    public bool RandomBgAtStart;

    private int currentBg;
    private int h;
    private int w;

    /// <summary>The exit confirmation panel.</summary>
    public Fader? exitCanvas;

    /// <summary>The menu bar with the buttons.</summary>
    public Fader? bar;

    /// <summary>The loading overlay shown after the start button.</summary>
    public Fader? LoadingCanvas;

    /// <summary>The loading icon that spins while the loading overlay is shown.</summary>
    public Transform? LoadingIco;

    /// <summary>The tip line.</summary>
    public UiText? tipsText;

    /// <summary>The tip texts.</summary>
    public string[] tips = [];

    /// <summary>Seconds between tips.</summary>
    public float tipsChangeTime;

    /// <summary>Scene loaded when the start sequence ends.</summary>
    public string sceneName = "SampleScene";

    /// <summary>Seconds the loading overlay is shown before the black overlay.</summary>
    public float LoadingOverallTime = 5f;

    /// <summary>Full-screen black overlay faded in just before the scene change.</summary>
    public Fader? BlackFade;

    /// <summary>Render-resolution step (whole steps of 5 percent of the base size).</summary>
    public UiSlider? resSlider;

    /// <summary>Bloom on the play camera.</summary>
    public UiToggle? bloom;

    /// <summary>Colour grading (look-up table) on the play camera.</summary>
    public UiToggle? luts;

    /// <summary>Look sensitivity of the play camera.</summary>
    public UiSlider? sensitiveSlider;

    /// <summary>The mouse's look factor on the desktop (the pause menu offers the same one).</summary>
    public UiSlider? mouseSlider;

    /// <summary>Texture quality step, 1 to 3.</summary>
    public UiSlider? textureSlider;

    /// <summary>Language of the loading texts and tips: index 0 English, 1 Portuguese.</summary>
    public UiChoice? languageChoice;

    /// <summary>Tips shown while the language is English (copied into <see cref="tips"/> when chosen).</summary>
    public string[] englishTips = [];

    /// <summary>Tips shown while the language is Portuguese.</summary>
    public string[] portugueseTips = [];

    /// <summary>The page being shown.</summary>
    public int CurrentPage => currentBg;

    /// <summary>The base screen size the resolution steps are taken from ("w" by "h").</summary>
    public (int Width, int Height) BaseSize => (w, h);

    /// <summary>The size the picture was last set to by <see cref="SetResolution"/>.</summary>
    public (int Width, int Height) Resolution { get; private set; }

    /// <summary>Builds the page faders, picks the first page and a studio panel, starts the cycles and shows the stored settings.</summary>
    protected override void Start()
    {
        var settings = Engine.Settings;
        Bgfades = new Fader[Backgrounds.Length];
        for (var i = 0; i < Backgrounds.Length; i++)
        {
            var fader = Backgrounds[i].Object.AddComponent<Fader>();
            Bgfades[i] = fader;
            fader.FadeTimer = FadeTimer;
            fader.Fade = true;
            Backgrounds[i].Alpha = 0f;
        }

        // The draw's upper bound is excluded, so the last page is never the first one shown.
        currentBg = RandomBgAtStart ? Engine.Random.Range(0, Backgrounds.Length - 1) : 0;

        // With no panel there is nothing to pick: the picker would hand out an index past the end.
        if (adsKALDO.Length > 0)
            adsKALDO[KALDOUtility.RandomInt(SettingsKeys.StudioAdvert, 0, adsKALDO.Length - 1)].Fade = false;

        if (Bgfades.Length > 0) Bgfades[currentBg].Fade = false;
        StartSequence(bgChange());
        StartSequence(tipsChange());

        if (settings.HasKey(SettingsKeys.ScreenWidth))
        {
            w = settings.GetInt(SettingsKeys.ScreenWidth);
            h = settings.GetInt(SettingsKeys.ScreenHeight);
        }
        else
        {
            w = Engine.Screen.Width;
            h = Engine.Screen.Height;
            settings.SetInt(SettingsKeys.ScreenHeight, h);
            settings.SetInt(SettingsKeys.ScreenWidth, w);
        }

        // Sliders and toggles are set without their bound handlers: the steps below call the handlers themselves.
        resSlider?.SetValueWithoutNotify(settings.HasKey(SettingsKeys.Resolution) ? settings.GetInt(SettingsKeys.Resolution) : 7);
        SetResolution();

        ShowStoredBool(bloom, SettingsKeys.Bloom);
        ShowStoredBool(luts, SettingsKeys.Lut);

        if (settings.HasKey(SettingsKeys.Sensitivity))
            sensitiveSlider?.SetValueWithoutNotify(settings.GetFloat(SettingsKeys.Sensitivity));
        else
        {
            sensitiveSlider?.SetValueWithoutNotify(1f);
            settings.SetFloat(SettingsKeys.Sensitivity, 1f);
        }

        if (settings.HasKey(SettingsKeys.Texture))
        {
            textureSlider?.SetValueWithoutNotify(settings.GetInt(SettingsKeys.Texture));
            SetTexture();
        }
        else
        {
            textureSlider?.SetValueWithoutNotify(3f);
            settings.SetInt(SettingsKeys.Texture, 3);
        }

        mouseSlider?.SetValueWithoutNotify(GameInput.MouseSensitivity(settings));
        ShowStoredLanguage();
    }

    private void ShowStoredBool(UiToggle? toggle, string key)
    {
        var settings = Engine.Settings;
        if (settings.HasKey(key))
            toggle?.SetIsOnWithoutNotify(settings.GetInt(key) == 1);
        else
        {
            toggle?.SetIsOnWithoutNotify(true);
            settings.TrySetBool(key, true);
        }
    }

    /// <summary>The loading text reads Portuguese only for exactly 1; any other stored value shows English and stays as it is until chosen.</summary>
    private void ShowStoredLanguage()
    {
        var portuguese = Engine.Settings.GetInt(SettingsKeys.Language) == 1;
        languageChoice?.SetIndexWithoutNotify(portuguese ? 1 : 0);
        UseTips(portuguese);
    }

    private void UseTips(bool portuguese)
    {
        var chosen = portuguese ? portugueseTips : englishTips;
        if (chosen.Length > 0) tips = chosen;
    }

    /// <summary>Spins the loading icon while the loading overlay is shown.</summary>
    protected override void Update()
    {
        if (LoadingCanvas != null && !LoadingCanvas.Fade && LoadingIco != null)
            LoadingIco.Rotate(new Vector3(0f, 0f, -150f * Time.DeltaTime));
    }

    /// <summary>Hides the menu bar, shows the loading overlay and starts the way out to <see cref="sceneName"/>.</summary>
    public void StartButton()
    {
        if (bar != null) bar.Fade = true;
        if (LoadingCanvas != null) LoadingCanvas.Fade = false;
        StartSequence(loadnow());
    }

    /// <summary>Stores the play mode (1 to 4) chosen with a difficulty button.</summary>
    public void ModeLevel(int mode) => Engine.Settings.SetInt(SettingsKeys.Mode, mode);

    /// <summary>Stores the resolution step and draws the picture at that many 5 percent steps of the base size.</summary>
    public void SetResolution()
    {
        var r = (int)MathF.Round(resSlider?.Value ?? 7f, MidpointRounding.ToEven);
        Engine.Settings.SetInt(SettingsKeys.Resolution, r);
        Resolution = ResolutionFor(r, w, h);
        // The window keeps the mode the player chose; the step sets the size the 3D picture is drawn at within it.
        Engine.Quality.RenderScale = w > 0 ? (float)Resolution.Width / w : 1f;
    }

    /// <summary>The size for resolution step <paramref name="step"/>: 5 × step percent of the base size, truncated.</summary>
    public static (int Width, int Height) ResolutionFor(int step, int baseWidth, int baseHeight) =>
        (step * 5 * baseWidth / 100, step * 5 * baseHeight / 100);

    /// <summary>Stores the texture step and, for the steps 1 to 3 exactly, keeps an eighth, a quarter or a half of every texture's resolution.</summary>
    public void SetTexture()
    {
        var value = textureSlider?.Value ?? 3f;
        Engine.Settings.SetInt(SettingsKeys.Texture, (int)MathF.Round(value, MidpointRounding.ToEven));
        var limit = value switch
        {
            1f => 3,
            2f => 2,
            3f => 1,
            _ => -1,
        };
        if (limit >= 0) Engine.Quality.TextureMipLimit = limit;
    }

    /// <summary>Stores the bloom toggle (the play camera reads it when it starts).</summary>
    public void ToggleBloom() => Engine.Settings.TrySetBool(SettingsKeys.Bloom, bloom?.IsOn ?? false);

    /// <summary>Stores the colour-grading toggle (the play camera reads it when it starts).</summary>
    public void ToggleLuts() => Engine.Settings.TrySetBool(SettingsKeys.Lut, luts?.IsOn ?? false);

    /// <summary>Stores and applies the mouse's look factor.</summary>
    public void SetMouseSensitivity()
    {
        Engine.Settings.SetFloat(SettingsKeys.MouseSensitivity, mouseSlider?.Value ?? 1f);
        GameInput.ApplyMouseSettings(Engine);
    }

    /// <summary>Leads into the tutorial battle the way PLAY leads into the battle.</summary>
    public void StartTutorial()
    {
        sceneName = SceneNames.Tutorial;
        StartButton();
    }

    /// <summary>Stores the look sensitivity, unrounded.</summary>
    public void SetSentivity() => Engine.Settings.SetFloat(SettingsKeys.Sensitivity, sensitiveSlider?.Value ?? 1f);

    /// <summary>Stores the chosen language (0 English, 1 Portuguese) and shows tips in it from the next one on.</summary>
    public void SetLanguage()
    {
        var language = languageChoice?.Index == 1 ? 1 : 0;
        Engine.Settings.SetInt(SettingsKeys.Language, language);
        var shown = tipsText == null ? -1 : Array.IndexOf(tips, tipsText.Text);
        UseTips(language == 1);
        // The tip on screen changes language at once, as every other label of the menu does.
        if (tipsText != null && tips.Length > 0) tipsText.Text = tips[Math.Max(shown, 0) % tips.Length];
    }

    /// <summary>Shows the exit confirmation.</summary>
    public void ExitConfirmation()
    {
        if (exitCanvas != null) exitCanvas.Fade = false;
    }

    /// <summary>Hides the exit confirmation.</summary>
    public void ExitNo()
    {
        if (exitCanvas != null) exitCanvas.Fade = true;
    }

    /// <summary>Quits the game.</summary>
    public void ExitYes() => Engine.Platform.Quit();

    private IEnumerator<Wait> bgChange()
    {
        yield return Wait.Seconds(BgChangeTime);
        if (Bgfades.Length > 0)
        {
            currentBg++;
            if (currentBg >= Bgfades.Length) currentBg = 0;
            for (var i = 0; i < Bgfades.Length; i++) Bgfades[i].Fade = true;
            Bgfades[currentBg].Fade = false;
        }
        StartSequence(bgChange());
    }

    private IEnumerator<Wait> tipsChange()
    {
        yield return Wait.Seconds(tipsChangeTime);
        if (tipsText != null && tips.Length > 0) tipsText.Text = tips[Engine.Random.Range(0, tips.Length)];
        StartSequence(tipsChange());
    }

    private IEnumerator<Wait> loadnow()
    {
        yield return Wait.Seconds(LoadingOverallTime);
        if (BlackFade != null) BlackFade.Fade = false;
        yield return Wait.Seconds(1f);
        Engine.Scenes.Load(sceneName);
    }
}
