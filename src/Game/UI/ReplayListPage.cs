using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;
using static Corvane.Game.UI.UiParts;

namespace Corvane.Game.UI;

/// <summary>
/// The pause menu's replay list: a "Replays" button in the menu box's corner opens a page of the replays saved with F9, newest
/// first, each with a button that makes a video of it (beside the replay, as an .mp4) while the game waits paused or
/// plays on. Each row says how far its video is, where it was saved or why it could not be made. Without a maker of
/// videos (headless runs, phones) the button is not there.
/// </summary>
public sealed class ReplayListPage : Component
{
    /// <summary>Rows shown: the newest saved replays.</summary>
    public const int MaxRows = 6;

    private static readonly Words ReplaysTitle = new("REPLAYS", "REPLAYS");
    private static readonly Words ReplaysButton = new("Replays", "Replays");
    private static readonly Words MakeVideo = new("Make video", "Fazer vídeo");
    private static readonly Words BackWords = new("Back", "Voltar");
    private static readonly Words NoReplays = new("No saved replays yet: F9 starts a recording and F9 again saves it.",
        "Nenhum replay salvo ainda: F9 começa a gravar e F9 de novo salva.");
    private static readonly Words Making = new("Making the video... {0} %", "Fazendo o vídeo... {0} %");
    private static readonly Words Saved = new("Saved {0}", "Salvo {0}");
    private static readonly Words Failed = new("No video: {0}", "Sem vídeo: {0}");

    private static readonly Color Box = new(0.06f, 0.07f, 0.06f, 0.92f);
    private static readonly Color ButtonColor = new(0.2f, 0.22f, 0.2f, 1f);
    private static readonly Color Accent = Color.FromHex("FFDE17");

    private readonly Dictionary<string, ReplayVideoJob> _jobs = new();
    private readonly List<(SceneObject Row, UiText Name, UiText Status, UiButton Make)> _rows = new();
    private IReadOnlyList<string> _shown = [];

    /// <summary>The page; hidden until the "Replays" button opens it.</summary>
    public SceneObject? page;

    /// <summary>The pause menu's own box, hidden while the page shows.</summary>
    public SceneObject? menuBox;

    public UiButton? openButton;
    public UiButton? backButton;
    public UiText? emptyLabel;

    /// <summary>The page is showing.</summary>
    public bool IsOpen => page != null && page.ActiveSelf;

    /// <summary>The replay files in the rows, top first.</summary>
    public IReadOnlyList<string> Shown => _shown;

    /// <summary>Adds the button to the pause menu's box and the page to its panel.</summary>
    public static ReplayListPage Build(SceneObject panel, SceneObject menuBox)
    {
        var holder = Element(panel, "ReplayList", r => r.Fill());
        var list = holder.AddComponent<ReplayListPage>();
        list.menuBox = menuBox;

        // In the menu box's top left corner, across the title from the settings button.
        var open = Element(menuBox, "ReplaysOpen", r => r.Place(UiRect.Anchor.TopLeft, new Vector2(16f, 16f), new Vector2(124f, 40f)));
        open.AddComponent<UiImage>().Color = ButtonColor;
        list.openButton = open.AddComponent<UiButton>();
        list.openButton.Clicked += () => list.Show(true);
        Label(open, "ReplaysOpenLabel", ReplaysButton, 20f, r => r.Fill(), TextAlign.Center);

        var page = Element(holder, "ReplaysPage", r => r.Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(900f, 560f)));
        page.AddComponent<UiImage>().Color = Box;
        list.page = page;
        Label(page, "ReplaysTitle", ReplaysTitle, 34f, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, 14f), new Vector2(600f, 44f)), TextAlign.Center).Bold = true;
        list.emptyLabel = Label(page, "ReplaysEmpty", NoReplays, 22f, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, 110f), new Vector2(820f, 40f)), TextAlign.Center);
        for (var i = 0; i < MaxRows; i++)
        {
            var top = 80f + i * 66f;
            var index = i;
            var row = Element(page, $"Replay{i}", r => r.Place(UiRect.Anchor.Top, new Vector2(0f, top + 30f), new Vector2(840f, 60f)));
            var name = Label(row, $"Replay{i}Name", string.Empty, 22f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(0f, 0f), new Vector2(600f, 30f)));
            var status = Label(row, $"Replay{i}Status", string.Empty, 18f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(0f, 30f), new Vector2(600f, 26f)));
            status.Color = Accent;
            var make = Element(row, $"Replay{i}Make", r => r.Place(UiRect.Anchor.Right, new Vector2(0f, 0f), new Vector2(220f, 48f)));
            make.AddComponent<UiImage>().Color = ButtonColor;
            var button = make.AddComponent<UiButton>();
            button.Clicked += () => list.MakeVideoOf(index);
            Label(make, $"Replay{i}MakeLabel", MakeVideo, 22f, r => r.Fill(), TextAlign.Center);
            list._rows.Add((row, name, status, button));
        }
        var back = Element(page, "ReplaysBack", r => r.Place(UiRect.Anchor.Bottom, new Vector2(0f, -20f), new Vector2(300f, 48f)));
        back.AddComponent<UiImage>().Color = ButtonColor;
        list.backButton = back.AddComponent<UiButton>();
        list.backButton.IsCancel = true;
        list.backButton.Clicked += () => list.Show(false);
        Label(back, "ReplaysBackLabel", BackWords, 24f, r => r.Fill(), TextAlign.Center);
        page.SetActive(false);
        // The rows follow the videos being made while the game is paused, when no update runs.
        list.Engine.Ui.AddRefresh(list, list.Refresh);
        return list;
    }

    /// <summary>Opens the page (reading the replay folder again) or goes back to the menu.</summary>
    public void Show(bool show)
    {
        if (page == null) return;
        if (show) _shown = Engine.Platform.ReplayVideos?.SavedReplays() ?? [];
        page.SetActive(show);
        menuBox?.SetActive(!show);
        openButton?.Object.SetActive(!show && Engine.Platform.ReplayVideos != null);
        Refresh();
        Engine.Ui.Focus(show ? (_shown.Count > 0 ? _rows[0].Make : backButton) : null);
    }

    /// <summary>Starts the video of the replay in row <paramref name="row"/>, unless one is being made already.</summary>
    public void MakeVideoOf(int row)
    {
        var videos = Engine.Platform.ReplayVideos;
        if (videos == null || row >= _shown.Count) return;
        var replay = _shown[row];
        if (_jobs.TryGetValue(replay, out var job) && job.State == ReplayVideoState.Making) return;
        _jobs[replay] = videos.Start(replay);
        Refresh();
    }

    /// <summary>What row <paramref name="row"/> shows: whether it is there, the replay's name and the video's state.</summary>
    public (bool Shown, string Name, string Status) Row(int row) =>
        (_rows[row].Row.ActiveSelf, _rows[row].Name.Text, _rows[row].Status.Text);

    /// <summary>How the video of <paramref name="replay"/> stands, if one was asked for.</summary>
    public ReplayVideoJob? JobFor(string replay) => _jobs.GetValueOrDefault(replay);

    /// <summary>Closing the pause menu leaves the page, so the menu opens on its own box next time.</summary>
    protected override void OnDisabled()
    {
        if (IsOpen) Show(false);
    }

    /// <summary>The "Replays" button shows only where videos can be made.</summary>
    protected override void OnEnabled() => openButton?.Object.SetActive(Engine.Platform.ReplayVideos != null && !IsOpen);

    /// <summary>A status that fits beside the row's button.</summary>
    private static string Shortened(string text) => text.Length <= 64 ? text : text[..63] + "...";

    private void Refresh()
    {
        if (!IsOpen) return;
        var language = GameTexts.LanguageOf(Engine.Settings);
        emptyLabel?.Object.SetActive(_shown.Count == 0);
        for (var i = 0; i < _rows.Count; i++)
        {
            var (row, name, status, make) = _rows[i];
            var shown = i < _shown.Count;
            if (row.ActiveSelf != shown) row.SetActive(shown);
            if (!shown) continue;
            name.Text = Path.GetFileName(_shown[i]);
            var job = JobFor(_shown[i]);
            status.Text = job?.State switch
            {
                ReplayVideoState.Making => string.Format(Making.In(language), job.Percent),
                ReplayVideoState.Done => Shortened(string.Format(Saved.In(language), job.Message)),
                ReplayVideoState.Failed => Shortened(string.Format(Failed.In(language), job.Message)),
                _ => string.Empty,
            };
            make.Interactable = job?.State != ReplayVideoState.Making;
        }
    }
}
