using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// The loading screen: loads <see cref="levelToLoad"/> in the background and lets it take over only once
/// the shown percentage has counted to 100, spins the loading circle, and slides its own object (a strip
/// of three pages 1080 units apart) between the centre page and a random side page every
/// <see cref="swapDelay"/> seconds. A level that cannot be loaded is named in the log and on the screen,
/// and the game goes back to the main menu.
/// </summary>
public sealed class LoadingScreen : Component
{
    /// <summary>The scene the game goes back to when the level cannot be loaded.</summary>

    /// <summary>Seconds the message about a level that cannot be loaded stays up.</summary>
    public const float FailureMessageSeconds = 2.5f;

    /// <summary>Name of the scene to load.</summary>
    public string levelToLoad = "";

    private int loadProgress;
    private int currentSwitch;

    /// <summary>The progress text.</summary>
    public UiText? loadingStats;

    /// <summary>The spinning loading circle.</summary>
    public Transform? loadingCircle;

    /// <summary>Spin speed: the circle turns by this × 100 degrees per second.</summary>
    public float loadingSpeed = 5f;

    /// <summary>Seconds between page swaps.</summary>
    public int swapDelay = 5;

    /// <summary>The alternative pictures of the left, centre and right pages.</summary>
    public AnimateScreen[] leftImages = [];

    public AnimateScreen[] centerImages = [];

    public AnimateScreen[] rightImages = [];

    private string loading = "Loading ";
    private int _shownProgress = -1;

    /// <summary>The percentage shown, 0 to 100.</summary>
    public int LoadProgress => loadProgress;

    /// <summary>The page in view: 0 centre, 1 left, 2 right.</summary>
    public int CurrentSwitch => currentSwitch;

    /// <summary>The background load, once it has started.</summary>
    public SceneLoadOperation? Operation { get; private set; }

    /// <summary>Unpauses the game, picks the text of the chosen language and starts loading.</summary>
    protected override void Start()
    {
        Engine.Time.TimeScale = 1f;
        loading = Engine.Settings.GetInt(SettingsKeys.Language) == 1 ? "Carregando o Modo História " : "Loading ";
        StartSequence(DisplayLoadingScreen(levelToLoad));
    }

    /// <summary>The loading sequence: two opening percentages, then the background load and the count-up to 100.</summary>
    public IEnumerator<Wait> DisplayLoadingScreen(string _level)
    {
        Show(loading + Engine.Random.Range(0, 2) + "%");
        yield return Wait.Seconds(1f);
        Show(loading + Engine.Random.Range(2, 4) + "%");
        // While the screen shows, the code the battle will use is compiled beside it, and its sounds and ground are
        // made; not in the screen's first frames, which compile their own code.
        CodeWarmer.Start();
        if (LoadingScene.Leads(_level)) BattleContent.Prepare(Engine);
        yield return Wait.Seconds(1f);

        var op = Engine.Scenes.LoadAsync(_level);
        op.AllowActivation = false;
        Operation = op;
        while (true)
        {
            if (op.IsDone)
            {
                if (!op.Failed) yield break;
                break;
            }
            var p = op.Progress;
            if (p >= 0.89f)
            {
                loadProgress = Math.Clamp(loadProgress + 1, 0, 100);
                if (loadProgress == 100) op.AllowActivation = true;
            }
            else
                loadProgress = (int)(p * 100f);
            yield return Wait.NextFrame;
        }

        // The level is not there (or would not build): say so, and go back to the menu instead of waiting for ever.
        Engine.Log.Error($"The level '{_level}' could not be loaded; going back to '{SceneNames.MainMenu}'.");
        loadingCircle = null;
        Show(Engine.Settings.GetInt(SettingsKeys.Language) == 1
            ? $"Não foi possível carregar \"{_level}\". Voltando ao menu…"
            : $"Could not load \"{_level}\". Back to the menu…");
        yield return Wait.Seconds(FailureMessageSeconds);
        Engine.Scenes.Load(SceneNames.MainMenu);
    }

    private void Show(string s)
    {
        if (loadingStats != null) loadingStats.Text = s;
    }

    /// <summary>Schedules the page swaps, spins the circle, shows the percentage and slides the strip.</summary>
    protected override void Update()
    {
        if (!IsScheduled(nameof(SwapPage))) ScheduleRepeating(nameof(SwapPage), SwapPage, swapDelay, swapDelay);
        var dt = Time.DeltaTime;
        if (loadingCircle != null)
        {
            loadingCircle.Rotate(new Vector3(0f, 0f, -(loadingSpeed * 100f) * dt));
            // The text is made again only when the number changes.
            if (loadProgress > 3 && loadProgress != _shownProgress)
            {
                _shownProgress = loadProgress;
                Show(loading + loadProgress + "%");
            }
        }
        var target = currentSwitch switch
        {
            1 => new Vector3(1080f, 0f, 0f),
            2 => new Vector3(-1080f, 0f, 0f),
            _ => Vector3.Zero,
        };
        Transform.LocalPosition = Mathx.Lerp(Transform.LocalPosition, target, 5f * dt);
    }

    /// <summary>Brings the centre page into view after a side page, otherwise a random side page.</summary>
    public void SwapPage()
    {
        if (currentSwitch is 1 or 2)
        {
            currentSwitch = 0;
            Refresh(centerImages);
        }
        else
        {
            currentSwitch = Engine.Random.Range(1, 3);
            Refresh(currentSwitch == 1 ? leftImages : rightImages);
        }
    }

    private void Refresh(AnimateScreen[] page)
    {
        if (page.Length == 0) return;
        for (var i = 0; i < page.Length; i++) page[i].Object.SetActive(false);
        var chosen = page[Engine.Random.Range(0, page.Length)];
        chosen.Object.SetActive(true);
        chosen.ResetToDefaults();
    }
}
