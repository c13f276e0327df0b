/*
 * Runs the loading screen, its moving pictures and the tip line one frame at a time, and checks
 * what the player would see. Most loading tests get a Screen from Make, which wires a
 * LoadingScreen to small pages of pictures and registers tiny scenes for it to load. They then
 * step the clock and read the text, the operation's progress, the strip's position or the active
 * scene. The tip and picture tests build their few objects directly on a test engine. Anything
 * read at startup, such as the language, has to be stored before the first step.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.FrontEnd;

public class LoadingScreenTests
{
    /// <summary>
    /// Carries everything a test inspects. Make does not dispose the engine, so the caller takes E
    /// in a using declaration.
    /// </summary>
    private sealed record Screen(GameEngine E, FrameStepper Run, LoadingScreen Loading, UiText Stats, AnimateScreen[] Left, AnimateScreen[] Centre, AnimateScreen[] Right);

    /// <summary>A loading screen for <paramref name="level"/> with two pictures per page; "Level" and "MainMenu" stand in for the real scenes.</summary>
    private static Screen Make(string level = "Level", int? language = null)
    {
        var e = GameTestEngine.Create(out var run);
        e.Scenes.Register("Level", en => en.CreateObject("LevelMarker"));
        e.Scenes.Register("MainMenu", en => en.CreateObject("MenuMarker"));
        e.Scenes.Register("Endless", Endless);
        // With null the key is never written, so a missing setting can be tested apart from a
        // stored 0.
        if (language is { } l) e.Settings.SetInt("Language", l);
        var strip = e.CreateObject("Strip");
        var stats = e.CreateObject("Stats").AddComponent<UiText>();
        var circle = e.CreateObject("Circle").Transform;
        // One picture of the two starts active. The page test relies on this when it expects a
        // single active picture after the swaps.
        AnimateScreen[] Page(string name) =>
        [
            Picture(e, name + "A", active: true),
            Picture(e, name + "B", active: false),
        ];
        var left = Page("Left");
        var centre = Page("Centre");
        var right = Page("Right");
        // The initializer fills the fields before AddComponent receives the object, so the
        // component never exists on the strip without its references.
        var loading = strip.AddComponent(new LoadingScreen
        {
            levelToLoad = level,
            loadingStats = stats,
            loadingCircle = circle,
            leftImages = left,
            centerImages = centre,
            rightImages = right,
        });
        return new Screen(e, run, loading, stats, left, centre, right);
    }

    /// <summary>A level that never finishes building, so the loading screen stays.</summary>
    private static IEnumerable<float> Endless(GameEngine e)
    {
        while (true) yield return 0.5f;
    }

    /// <summary>
    /// The rates are per second: a foreground that starts at X 0 stands near X 10 after two seconds
    /// of running. The component is attached while the object is still active, and the object is
    /// hidden afterwards if asked.
    /// </summary>
    private static AnimateScreen Picture(GameEngine e, string name, bool active)
    {
        var o = e.CreateObject(name);
        var screen = o.AddComponent(new AnimateScreen
        {
            bg = o.CreateChild("Bg").Transform,
            fg = o.CreateChild("Fg").Transform,
            rotateBg = new Vector3(0f, 0f, 10f),
            moveFg = new Vector3(5f, 0f, 0f),
        });
        o.SetActive(active);
        return screen;
    }

    /// <summary>
    /// Uses the game's own scene registrations instead of Make. The loading scene must be active
    /// right after Enter, and the 3,000 frame limit turns a load that hangs into a failed
    /// assertion.
    /// </summary>
    [Fact]
    public void EnteredForAPlayScene_TheLoadingScreenShowsFirst_AndBuildsThatSceneBehindIt()
    {
        var e = GameTestEngine.Create(out var run);
        using var _ = e;
        GameSetup.Register(e);
        LoadingScene.Enter(e, SceneNames.Tutorial);
        Assert.Equal(SceneNames.Loading, e.Scenes.ActiveSceneName);
        Assert.True(run.StepUntil(() => e.Scenes.ActiveSceneName != SceneNames.Loading, maxFrames: 3_000));
        Assert.Equal(SceneNames.Tutorial, e.Scenes.ActiveSceneName);
        Assert.True(e.FindSingle<TutorialAlien>()!.tutorial);
    }

    /// <summary>
    /// While AllowActivation is false the finished level is held back. The loop therefore spans the
    /// whole count, and its last pass is the frame in which the screen releases the level.
    /// </summary>
    [Fact]
    public void ALoadThatJumpsTo90Percent_CountsUpFromZero_For100Frames_BeforeTheLevelTakesOver()
    {
        var s = Make();
        using var e = s.E;
        s.Run.StepUntil(() => s.Loading.Operation != null);
        var op = s.Loading.Operation!;
        var shown = new List<int>();
        var frames = 0;
        while (!op.AllowActivation)
        {
            s.Run.Step();
            // Progress is read after the step, so the releasing frame is counted among the 100.
            // The threshold sits a little under 0.9 to leave room for float rounding.
            if (op.Progress >= 0.89f) frames++;
            shown.Add(s.Loading.LoadProgress);
        }

        Assert.Equal(100, frames);
        Assert.Equal(100, shown[^1]);
        for (var i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1] && shown[i] <= 100);
        // The level takes over at the end of the frame that reached 100, before the text catches up.
        Assert.Equal("Loading 99%", s.Stats.Text);
        s.Run.Step();
        Assert.Equal("Level", e.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheOpeningTexts_AreZeroOrOne_ThenTwoOrThree_Percent()
    {
        var s = Make();
        using var e = s.E;
        s.Run.Step();
        Assert.Contains(s.Stats.Text, new[] { "Loading 0%", "Loading 1%" });
        s.Run.StepSeconds(1.05f);
        Assert.Contains(s.Stats.Text, new[] { "Loading 2%", "Loading 3%" });
    }

    /// <summary>
    /// The two components read the same setting differently: a stored 2 gives Portuguese tips but
    /// keeps the English loading text. A null row means no stored value.
    /// </summary>
    [Theory]
    [InlineData(null, "Loading ", false)]
    [InlineData(0, "Loading ", false)]
    [InlineData(1, "Carregando o Modo História ", true)]
    [InlineData(2, "Loading ", true)]
    public void TheLanguageSetting_ChoosesTheLoadingTextAndTheTips(int? language, string prefix, bool portugueseTips)
    {
        var s = Make(language: language);
        using var e = s.E;
        var line = e.CreateObject("Tip").AddComponent<UiText>();
        // One string in each list takes chance out of the result, so the tip shown reveals which
        // list was used.
        var tips = line.Object.AddComponent(new RandomTips { text = line, tipStrings = ["english"], tipStringsPT = ["português"] });
        s.Run.Step();
        Assert.StartsWith(prefix, s.Stats.Text);
        s.Run.StepSeconds(3.05f);
        Assert.Equal(portugueseTips ? "     português" : "     english", tips.TargetString);
    }

    /// <summary>
    /// Needs the endless level, because a level that finished would replace the screen before the
    /// third swap at 15 seconds. The loop gives up after 1,200 frames.
    /// </summary>
    [Fact]
    public void Pages_SwapEveryFiveSeconds_CentreThenASidePage_AndTheStripSlidesThere()
    {
        var s = Make(level: "Endless");
        using var e = s.E;
        var swaps = new List<(double At, int Page)>();
        var last = s.Loading.CurrentSwitch;
        var start = -1.0;
        for (var frame = 0; swaps.Count < 3 && frame < 60 * 20; frame++)
        {
            s.Run.Step();
            // Times are measured from the end of the first frame, which keeps the startup frame
            // out of the five second intervals.
            if (start < 0) start = e.Time.Time;
            if (s.Loading.CurrentSwitch == last) continue;
            last = s.Loading.CurrentSwitch;
            swaps.Add((e.Time.Time - start, last));
        }

        Assert.Equal(new[] { 5.0, 10.0, 15.0 }, swaps.Select(w => Math.Round(w.At, 2)));
        Assert.NotEqual(0, swaps[0].Page);
        Assert.Equal(0, swaps[1].Page);
        Assert.NotEqual(0, swaps[2].Page);
        // Two seconds let the slide finish and end at about 17, well before the next swap is due
        // at 20.
        s.Run.StepSeconds(2f);
        var x = swaps[2].Page == 1 ? 1080f : -1080f;
        Assert.Equal(x, s.Loading.Transform.LocalPosition.X, 0);
        var page = swaps[2].Page == 1 ? s.Left : s.Right;
        Assert.Single(page, p => p.Object.ActiveSelf);
    }

    /// <summary>
    /// With a single tip, a rewrite would leave the same text and go unnoticed. The text is blanked
    /// before each step, so any text found afterwards was written in that frame; otherwise the old
    /// text is put back.
    /// </summary>
    [Fact]
    public void Tips_NeverShowBefore3Seconds_ThenEvery5Seconds()
    {
        using var e = GameTestEngine.Create(out var run);
        var line = e.CreateObject("Tip").AddComponent<UiText>();
        line.Color = Color.White.WithAlpha(0f);
        var tips = line.Object.AddComponent(new RandomTips { text = line, tipStrings = ["only tip"] });
        var changes = new List<double>();
        var seen = line.Text;
        // 14 seconds cover the third change at 13.02 and end before a fourth could come at about
        // 18. The remaining second is enough for the faded text to become opaque.
        for (var i = 0; i < 60 * 14; i++)
        {
            var before = line.Text;
            line.Text = "";
            run.Step();
            if (line.Text.Length > 0) changes.Add(Math.Round(e.Time.Time, 2));
            else line.Text = before;
        }
        Assert.Equal(new[] { 3.02, 8.02, 13.02 }, changes);
        Assert.True(line.Color.A > 0.99f);
        Assert.Equal("     only tip", tips.TargetString);
    }

    /// <summary>
    /// Red at alpha 0.4 shows that the first call ignores the old hue and keeps the alpha. No frame
    /// runs, so the colours come from the calls alone.
    /// </summary>
    [Fact]
    public void ChangeColor_GivesBlackOnWhiteFirst_ThenSwaps_KeepingTheTextAlpha()
    {
        using var e = GameTestEngine.Create(out var run);
        var line = e.CreateObject("Tip").AddComponent<UiText>();
        line.Color = Color.Red.WithAlpha(0.4f);
        var back = line.Object.AddComponent<UiImage>();
        var tips = line.Object.AddComponent(new RandomTips { text = line, bg = back });
        tips.ChangeColor();
        Assert.Equal((Color.Black.WithAlpha(0.4f), Color.White), (line.Color, back.Color));
        tips.ChangeColor();
        Assert.Equal((Color.White.WithAlpha(0.4f), Color.Black), (line.Color, back.Color));
    }

    [Fact]
    public void APictureShownAgain_ReturnsToThePoseOfItsFirstActivation()
    {
        using var e = GameTestEngine.Create(out var run);
        var picture = Picture(e, "Picture", active: true);
        picture.fg!.LocalPosition = new Vector3(0f, 0f, 0f);
        run.StepSeconds(1f);
        picture.Object.SetActive(false);
        picture.Object.SetActive(true);
        run.StepSeconds(1f);
        // Two seconds at 5 units each give about 10. A value above 9 proves that hiding and
        // showing the picture did not restart the movement; the explicit reset below does that.
        Assert.True(picture.fg.LocalPosition.X > 9f);
        picture.ResetToDefaults();
        Assert.Equal(Vector3.Zero, picture.fg.LocalPosition);
        Assert.Equal(0f, picture.bg!.EulerAngles.Z, 3);
    }

    /// <summary>
    /// Make registers no scene named "Nowhere", so the load fails. The message must still be
    /// readable at 2.1 seconds, and the menu follows once FailureMessageSeconds has passed.
    /// </summary>
    [Fact]
    public void ALevelThatDoesNotExist_IsLogged_Shown_AndTheGameGoesBackToTheMenu()
    {
        var s = Make(level: "Nowhere");
        using var e = s.E;
        s.Run.StepSeconds(2.1f);
        Assert.Contains("Nowhere", s.Stats.Text);
        s.Run.StepSeconds(LoadingScreen.FailureMessageSeconds + 0.1f);
        Assert.Equal("MainMenu", e.Scenes.ActiveSceneName);
        Assert.Contains(e.Log.Recent, l => l.Contains("'Nowhere' could not be loaded"));
    }
}
