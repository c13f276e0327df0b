/*
 * Checks the main menu: stored settings, the page cycle, tips, languages, keyboard focus and the
 * ways out of it. Tests of the complete menu start from Menu, which builds the registered scene
 * and runs one frame; tests of timing mostly use BareMenu, which has just pages and panels and
 * starts on the first step the test runs. After that, a test clicks, presses keys or moves
 * sliders, steps frames of a sixtieth of a second, and reads the settings store, the faders or the
 * active scene. A Fader with Fade set counts as hidden throughout. The caller disposes the engine.
 */
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.FrontEnd;

public class MainMenuTests
{
    /// <summary>The game's main menu on a screen of the given size, started (one frame run).</summary>
    private static (GameEngine Engine, FrameStepper Run, ScriptedInput Script, MainMenu Menu) Menu(
        int width = 1080, int height = 600, Action<SettingsStore>? stored = null, string? settingsPath = null)
    {
        var e = new GameEngine(new EngineOptions { Seed = 3, StrictHooks = true, LogToConsole = false, SettingsPath = settingsPath });
        GameSetup.Register(e);
        // The size has to be set before the scene loads, because a first start stores the screen
        // size as the base for the resolution steps.
        e.Screen.Width = width;
        e.Screen.Height = height;
        // Stored values go in before the load as well, since the menu reads them while it starts.
        // Written later, they would miss the startup path under test.
        stored?.Invoke(e.Settings);
        var run = new FrameStepper(e, 1f / 60f);
        var script = ScriptedInput.AttachTo(e);
        Assert.True(e.Scenes.LoadNow("MainMenu"));
        run.Step();
        return (e, run, script, e.FindSingle<MainMenu>()!);
    }

    /// <summary>A bare menu: pages and studio panels as plain groups, no pictures or settings controls.</summary>
    private static MainMenu BareMenu(GameEngine e, int pages, int panels, bool randomStart = false)
    {
        var root = e.CreateObject("Menu");
        // At 60 frames a second these times mean a page change every 300 frames and a tip change
        // every 180, which is where the frame counts in the tests come from.
        var menu = new MainMenu { BgChangeTime = 5f, FadeTimer = 2f, RandomBgAtStart = randomStart, tipsChangeTime = 3f };
        menu.Backgrounds = new UiGroup[pages];
        // No Fader is added to the pages here, yet ShownPage expects one on every page. Run at
        // least one frame before calling it.
        for (var i = 0; i < pages; i++) menu.Backgrounds[i] = root.CreateChild("Page" + i).AddComponent<UiGroup>();
        menu.adsKALDO = new Fader[panels];
        for (var i = 0; i < panels; i++)
        {
            var panel = root.CreateChild("Panel" + i);
            panel.AddComponent<UiGroup>();
            // All panels begin hidden, so one that is open after the first frame was opened by the
            // menu.
            menu.adsKALDO[i] = panel.AddComponent(new Fader { Fade = true });
        }
        return root.AddComponent(menu);
    }

    /// <summary>
    /// Returns the index of the page whose Fader is not fading out, or -1 if there is none. A
    /// second such page fails the assertion inside the loop, so a returned index also proves that
    /// the other pages are hidden.
    /// </summary>
    private static int ShownPage(MainMenu menu)
    {
        var shown = -1;
        for (var i = 0; i < menu.Backgrounds.Length; i++)
        {
            if (menu.Backgrounds[i].GetComponent<Fader>()!.Fade) continue;
            Assert.Equal(-1, shown);
            shown = i;
        }
        return shown;
    }

    /// <summary>
    /// Step 7 at five percent a step is 35 percent, so 1080 by 600 becomes 378 by 210. The texture
    /// step is stored as 3, but the divisor stays 1: the default is written without being applied.
    /// Language and mode stay absent until the player chooses.
    /// </summary>
    [Fact]
    public void FirstStart_OnAnEmptyStore_StoresTheDefaults_DrawsAt35Percent_AndLeavesTheTextureLimit()
    {
        var (e, _, _, menu) = Menu();
        using var _ = e;
        var s = e.Settings;
        Assert.Equal((1080, 600), (s.GetInt("w"), s.GetInt("h")));
        Assert.Equal(7, s.GetInt("res"));
        Assert.Equal((1, 1), (s.GetInt("bloom"), s.GetInt("lut")));
        Assert.Equal(1f, s.GetFloat("sensitive"));
        Assert.Equal(3, s.GetInt("texture"));
        Assert.True(s.HasKey("adR"));
        Assert.False(s.HasKey("Language"));
        Assert.False(s.HasKey("mode"));

        Assert.Equal((378, 210), menu.Resolution);
        Assert.Equal(0.35f, e.Quality.RenderScale, 4);
        Assert.True(menu.bloom!.IsOn && menu.luts!.IsOn);
        Assert.Equal(1f, menu.sensitiveSlider!.Value);
        Assert.Equal(3f, menu.textureSlider!.Value);
        Assert.Equal(7f, menu.resSlider!.Value);
        Assert.Equal(1, e.Quality.TextureDivisor);
        Assert.Equal(0, e.HookErrors);
    }

    /// <summary>
    /// The scale is the step times 0.05: step 10 gives 0.5, and so 540 by 300. A step above 20 is
    /// cut to 20 in the store too, which the last assertion checks with Math.Min.
    /// </summary>
    [Theory]
    [InlineData(20, 1080, 600, 1f)]
    [InlineData(1, 54, 30, 0.05f)]
    [InlineData(10, 540, 300, 0.5f)]
    [InlineData(35, 1080, 600, 1f)] // outside the slider: kept at its top, and that is what is stored
    public void StoredResolutionStep_IsFivePercentOfTheBaseSizeAStep(int step, int width, int height, float scale)
    {
        var (e, _, _, menu) = Menu(stored: s => s.SetInt("res", step));
        using var _ = e;
        Assert.Equal((width, height), menu.Resolution);
        Assert.Equal(scale, e.Quality.RenderScale, 4);
        Assert.Equal(Math.Min(step, 20), e.Settings.GetInt("res"));
    }

    /// <summary>
    /// The screen differs from the stored base on purpose. Step 10 halves 1000 by 500 to 500 by
    /// 250, whereas the screen would have given 640 by 360.
    /// </summary>
    [Fact]
    public void LaterStarts_TakeTheStoredBaseSize_NotTheScreen()
    {
        var (e, _, _, menu) = Menu(1280, 720, s =>
        {
            s.SetInt("w", 1000);
            s.SetInt("h", 500);
            s.SetInt("res", 10);
        });
        using var _ = e;
        Assert.Equal((1000, 500), menu.BaseSize);
        Assert.Equal((500, 250), menu.Resolution);
        Assert.Equal((1000, 500), (e.Settings.GetInt("w"), e.Settings.GetInt("h")));
    }

    /// <summary>
    /// Steps 1, 2 and 3 give divisors 8, 4 and 2. For the halves the divisor remains at 1, the
    /// value a first start leaves, although a rounded step is stored.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 8)]
    [InlineData(2f, 2, 4)]
    [InlineData(3f, 3, 2)]
    [InlineData(1.5f, 2, 1)] // halves go to the even step; only the exact steps change the limit
    [InlineData(2.5f, 2, 1)]
    public void TextureHandler_StoresTheRoundedStep_AndSetsTheLimitOnlyForExactSteps(float value, int stored, int divisor)
    {
        var (e, _, _, menu) = Menu();
        using var _ = e;
        // Whole numbers are switched off so that the slider can hold 1.5 and 2.5. The value is
        // then set without notifying, which leaves the direct SetTexture call as the one handler
        // run being tested.
        menu.textureSlider!.WholeNumbers = false;
        menu.textureSlider.SetValueWithoutNotify(value);
        menu.SetTexture();
        Assert.Equal(stored, e.Settings.GetInt("texture"));
        Assert.Equal(divisor, e.Quality.TextureDivisor);
    }

    /// <summary>
    /// Unlike the default of a first start, a step already in the store does take effect: 1 gives
    /// mip limit 3, and two to the third power is the divisor 8.
    /// </summary>
    [Fact]
    public void StoredTextureStep_IsAppliedAtStart()
    {
        var (e, _, _, _) = Menu(stored: s => s.SetInt("texture", 1));
        using var _ = e;
        Assert.Equal(8, e.Quality.TextureDivisor);
        Assert.Equal(3, e.Quality.TextureMipLimit);
    }

    /// <summary>
    /// Two engines share one settings file. The first is disposed before the second is created, so
    /// the file is the only thing that carries the choices over.
    /// </summary>
    [Fact]
    public void SettingsChangedInTheMenu_AreShownAndAppliedAfterARestart()
    {
        // A fresh name for each run keeps parallel or earlier runs from supplying settings.
        var path = Path.Combine(Path.GetTempPath(), $"corvane-menu-{Guid.NewGuid():N}.json");
        try
        {
            var (e, run, script, menu) = Menu(settingsPath: path);
            using (e)
            {
                menu.resSlider!.Value = 12f;
                menu.textureSlider!.Value = 1f;
                menu.sensitiveSlider!.Value = 2.25f;
                script.ClickControl("Bloom");
                script.ClickControl("Mode3");
                run.Step();
                Assert.Equal(0, e.Settings.GetInt("bloom"));
                Assert.Equal(3, e.Settings.GetInt("mode"));
            }
            var (again, _, _, shown) = Menu(1920, 1080, settingsPath: path);
            using (again)
            {
                Assert.Equal(12f, shown.resSlider!.Value);
                // Step 12 is 60 percent, and 60 percent of 1080 by 600 is 648 by 360. The larger
                // second screen has no effect, because the base size was stored by the first run.
                Assert.Equal((648, 360), shown.Resolution);
                Assert.Equal(1f, shown.textureSlider!.Value);
                Assert.Equal(8, again.Quality.TextureDivisor);
                Assert.Equal(2.25f, shown.sensitiveSlider!.Value);
                Assert.False(shown.bloom!.IsOn);
                Assert.True(shown.luts!.IsOn);
                Assert.Equal(0, again.HookErrors);
            }
        }
        finally
        {
            // Runs after a failed assertion too. File.Delete accepts a file that does not exist,
            // so it will not hide an early failure behind its own.
            File.Delete(path);
        }
    }

    [Fact]
    public void RandomFirstPage_IsNeverTheLast_AndTheCycleThenVisitsEveryPageInOrder()
    {
        var e = GameTestEngine.Create(out var run);
        using var _ = e;
        var firsts = new HashSet<int>();
        var menus = new List<MainMenu>();
        // Forty menus make it practically certain that both permitted pages turn up. The
        // comparison with 0 and 1 needs that, as it demands both and rejects page 2.
        for (var i = 0; i < 40; i++) menus.Add(BareMenu(e, 3, 1, randomStart: true));
        run.Step();
        foreach (var m in menus)
        {
            Assert.Equal(m.CurrentPage, ShownPage(m));
            firsts.Add(m.CurrentPage);
        }
        Assert.Equal([0, 1], firsts.Order());

        var menu = menus[0];
        var seen = new List<int> { ShownPage(menu) };
        for (var k = 0; k < 3; k++)
        {
            // One frame has already run, so this reaches frame 299, just before the change at 300,
            // and the next two reach 301. Each round adds 300 frames, which keeps the checks on
            // either side of every change.
            run.Step(5 * 60 - 2);
            Assert.Equal(seen[^1], ShownPage(menu));
            run.Step(2);
            seen.Add(ShownPage(menu));
        }
        for (var k = 1; k < seen.Count; k++) Assert.Equal((seen[k - 1] + 1) % 3, seen[k]);
    }

    /// <summary>
    /// Eleven seconds include the changes due at 5 and 10. With one page the next page is the same
    /// one, and leaving the last page out of the random choice must still give page 0.
    /// </summary>
    [Fact]
    public void OnePage_StaysShown_AndRandomStartGivesIt()
    {
        var e = GameTestEngine.Create(out var run);
        using var _ = e;
        var menu = BareMenu(e, 1, 1, randomStart: true);
        run.Step(11 * 60);
        Assert.Equal(0, ShownPage(menu));
    }

    /// <summary>
    /// The stored "adR" index links one start to the next, so all the menus here share one engine
    /// and its store. With two panels, no repeats means that they alternate.
    /// </summary>
    [Fact]
    public void StudioPanels_OneIsShownPerStart_NeverTheSameTwiceInARow_AndNoPanelIsNoFault()
    {
        var e = GameTestEngine.Create(out var run);
        using var _ = e;
        var shown = new List<int>();
        for (var start = 0; start < 6; start++)
        {
            var menu = BareMenu(e, 1, 2);
            run.Step();
            var open = menu.adsKALDO.Where(f => !f.Fade).ToArray();
            Assert.Single(open);
            shown.Add(Array.IndexOf(menu.adsKALDO, open[0]));
            Assert.Equal(shown[^1], e.Settings.GetInt("adR"));
            e.Destroy(menu.Object);
            run.Step();
        }
        for (var i = 1; i < shown.Count; i++) Assert.NotEqual(shown[i - 1], shown[i]);

        // Clearing the store removes the index left by the loop. The key can then show whether a
        // menu without panels writes one, and it must not.
        e.Settings.DeleteAll();
        var bare = BareMenu(e, 1, 0);
        run.Step();
        Assert.False(e.Settings.HasKey("adR"));
        Assert.Equal(0, e.HookErrors);
        Assert.True(bare.Exists);
    }

    /// <summary>
    /// The change falls at 180 frames: after 179 the scene's own text must still be there, and
    /// after 181 it must come from the list. Text and list are assigned before the first step, in
    /// time for the menu's start.
    /// </summary>
    [Fact]
    public void Tips_KeepTheSceneTextUntilTheFirstChange_ThenComeFromTheList()
    {
        var e = GameTestEngine.Create(out var run);
        using var _ = e;
        var menu = BareMenu(e, 1, 1);
        menu.tipsText = menu.Object.CreateChild("Tip").AddComponent<UiText>();
        menu.tipsText.Text = "scene text";
        menu.tips = ["a", "b"];
        run.Step(3 * 60 - 1);
        Assert.Equal("scene text", menu.tipsText.Text);
        run.Step(2);
        Assert.Contains(menu.tipsText.Text, menu.tips);
    }

    /// <summary>
    /// A stored 2 is shown as English but stays 2 in the store, so opening the menu does not
    /// rewrite it. A click then stores the other of the two choices, which for 2 is 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(2, 0, false)]
    public void StoredLanguage_ChoosesTheShownLanguage_AndTheMenuLeavesTheStoreAsItWas(int stored, int index, bool portuguese)
    {
        var (e, run, script, menu) = Menu(stored: s => s.SetInt("Language", stored));
        using var _ = e;
        Assert.Equal(index, menu.languageChoice!.Index);
        Assert.Same(portuguese ? menu.portugueseTips : menu.englishTips, menu.tips);
        Assert.Equal(stored, e.Settings.GetInt("Language"));

        script.ClickControl("LanguageChoice");
        run.Step();
        Assert.Equal(1 - index, e.Settings.GetInt("Language"));
        Assert.Same(portuguese ? menu.englishTips : menu.portugueseTips, menu.tips);
    }

    [Fact]
    public void ChoosingPortuguese_RelabelsTheWholeMenuAtOnce_AndEnglishPutsItBack()
    {
        var (e, run, script, menu) = Menu();
        using var _ = e;
        string Text(string name) => e.FindObject(name)!.GetComponent<UiText>()!.Text;
        Assert.Equal("Settings", Text("SettingsTitle"));
        script.ClickControl("LanguageChoice");
        run.Step();
        Assert.Equal("Configurações", Text("SettingsTitle"));
        Assert.Equal("JOGAR", Text("PlayLabel"));
        Assert.Equal("Recruta", Text("Mode1Label"));
        Assert.Equal("Completa", Text("TextureValue")); // a first start leaves textures full
        Assert.Equal("Sair de Corvane?", e.FindObject("ExitConfirmation")!.Transform.FindDeep("ExitQuestion")!.Object.GetComponent<UiText>()!.Text);
        Assert.Contains(menu.tipsText!.Text, menu.portugueseTips);
        // Every label of the menu now reads in the choice: none is left in English.
        var live = new List<LiveText>();
        // Inactive objects are included so that labels on closed panels and dialogs are checked as
        // well.
        e.FindAll(live, includeInactive: true);
        // Assert.All passes on an empty list, so this line keeps the next one from succeeding
        // without any labels.
        Assert.NotEmpty(live);
        Assert.All(live, l => Assert.Equal(Language.Portuguese, l.Shown));

        script.ClickControl("LanguageChoice");
        run.Step();
        Assert.Equal("Settings", Text("SettingsTitle"));
        Assert.Contains(menu.tipsText!.Text, menu.englishTips);
    }

    [Fact]
    public void Play_HidesTheBar_SpinsTheIcon_FadesToBlack_ThenLoadsTheLoadingScene()
    {
        var (e, run, script, menu) = Menu();
        using var _ = e;
        // Registered after the game's own scenes under the same name, so the menu's real target
        // leads to a scene holding one marker object.
        e.Scenes.Register(SceneNames.Loading, engine => engine.CreateObject("LoadingStandIn"));
        Assert.Equal(SceneNames.Loading, menu.sceneName);
        var icon = menu.LoadingIco!;
        // Half a second without a click shows that the icon stands still while the loading overlay
        // is hidden.
        run.Step(30);
        Assert.Equal(0f, icon.LocalEulerAngles.Z, 3);

        script.ClickControl("Play");
        run.Step();
        Assert.True(menu.bar!.Fade);
        Assert.False(menu.LoadingCanvas!.Fade);
        run.Step(30);
        Assert.NotEqual(0f, icon.LocalEulerAngles.Z);
        Assert.True(menu.BlackFade!.Fade);

        // With the 31 frames already run since the click, this lands about half a second beyond
        // LoadingOverallTime. The black cover must be coming in by then while the menu is still
        // the active scene; the switch follows within the next 62 frames.
        run.Step((int)(menu.LoadingOverallTime * 60f));
        Assert.False(menu.BlackFade.Fade);
        Assert.Equal("MainMenu", e.Scenes.ActiveSceneName);
        run.Step(62);
        Assert.Equal(SceneNames.Loading, e.Scenes.ActiveSceneName);
        Assert.NotNull(e.FindObject("LoadingStandIn"));
    }

    [Fact]
    public void SpinningIcon_TurnsClockwiseAt150DegreesASecond()
    {
        var e = GameTestEngine.Create(out var run);
        using var _ = e;
        var menu = BareMenu(e, 1, 1);
        menu.LoadingIco = e.CreateObject("Icon").Transform;
        var overlay = e.CreateObject("Overlay");
        overlay.AddComponent<UiGroup>();
        menu.LoadingCanvas = overlay.AddComponent(new Fader { Fade = true });
        run.Step(60);
        Assert.Equal(0f, menu.LoadingIco.LocalEulerAngles.Z, 3);
        menu.LoadingCanvas.Fade = false;
        run.Step(30);
        // Half a second at 150 degrees is 75, and clockwise lowers Z, giving 285. Adding 360
        // before the remainder makes -75 and 285 compare as the same angle.
        Assert.Equal(360f - 75f, (menu.LoadingIco.LocalEulerAngles.Z + 360f) % 360f, 1);
    }

    /// <summary>
    /// Opening the dialog or answering no must leave QuitRequested false. The dialog is opened a
    /// second time to show that it still works after a refusal.
    /// </summary>
    [Fact]
    public void Exit_AsksFirst_NoGoesBack_YesQuits()
    {
        var (e, run, script, menu) = Menu();
        using var _ = e;
        script.ClickControl("Exit");
        run.Step();
        Assert.False(menu.exitCanvas!.Fade);
        run.Step();
        script.ClickControl("ExitNo");
        run.Step();
        Assert.True(menu.exitCanvas.Fade);
        Assert.False(e.QuitRequested);

        run.Step();
        script.ClickControl("Exit");
        run.Step(2);
        script.ClickControl("ExitYes");
        run.Step();
        Assert.True(e.QuitRequested);
    }

    [Fact]
    public void Keyboard_DownMovesDownTheDifficulties_AndTheExitDialogHoldsTheFocusUntilItCloses()
    {
        var (e, run, script, _) = Menu(1280, 720);
        using var _ = e;
        // Focus is placed explicitly so that the path has a known start. Modes 1 and 2 form the
        // upper row, 3 and 4 the lower, and the four presses walk once around that square.
        e.Ui.Focus(e.FindObject("Mode1")!.GetComponent<UiButton>());
        var seen = new List<string?>();
        // Sends one key, runs the frames and records the name of the focused control, or null when
        // nothing has the focus.
        void Press(Key key, int frames = 1)
        {
            script.PressKey(key);
            run.Step(frames);
            seen.Add(e.Ui.Focused?.Object.Name);
        }
        Press(Key.Down);
        Press(Key.Right);
        Press(Key.Up);
        Press(Key.Left);
        Assert.Equal(["Mode3", "Mode4", "Mode2", "Mode1"], seen);

        script.Tap("Cancel"); // Escape asks to leave: the dialog takes the focus, on "No"
        run.Step(3);
        Assert.Equal("ExitNo", e.Ui.Focused?.Object.Name);
        Assert.Equal("ExitNo", e.Ui.Layout.Focus?.Element.Object.Name);
        seen.Clear();
        // Nothing in the dialog lies above "No", so Up must leave the focus there instead of
        // letting it escape to the menu behind.
        Press(Key.Up);
        Press(Key.Left);
        Assert.Equal(["ExitNo", "ExitYes"], seen);
        // The focus is on "Yes" at this point, so this also proves that Cancel does not confirm
        // the focused button. Focus then returns to the control that had it before the dialog.
        script.Tap("Cancel"); // and Escape again says no
        run.Step(3);
        Assert.Equal("Mode1", e.Ui.Focused?.Object.Name);
        Assert.False(e.QuitRequested);
    }

    /// <summary>
    /// The label follows the texture limit in force, not the slider: at 3 it reads "Full" on a
    /// first start, where no limit was applied, and "Half" once 3 is chosen. Going through 2 makes
    /// the return to 3 a real change.
    /// </summary>
    [Fact]
    public void TextureLabel_NamesTheQualityInForce_FullOnAFirstStart_ThenTheChosenStep()
    {
        var (e, run, _, menu) = Menu();
        using var _ = e;
        string Shown() => e.FindObject("TextureValue")!.GetComponent<UiText>()!.Text;
        Assert.Equal(3f, menu.textureSlider!.Value);
        Assert.Equal("Full", Shown());
        menu.textureSlider.Value = 2f;
        run.Step();
        Assert.Equal("Quarter", Shown());
        menu.textureSlider.Value = 3f;
        run.Step();
        Assert.Equal("Half", Shown());
    }

    /// <summary>
    /// The mouse value must reach three places: the store, the engine's input and the label with
    /// one decimal. The touch value is read last to show that the two settings use separate keys.
    /// </summary>
    [Fact]
    public void Sensitivities_TheTouchOneIsNamedSo_AndTheMouseOneBesideItIsStoredAndApplied()
    {
        var (e, run, _, menu) = Menu(1280, 720, s => s.SetFloat(SettingsKeys.MouseSensitivity, 2f));
        using var _ = e;
        string Text(string name) => e.FindObject(name)!.GetComponent<UiText>()!.Text;
        Assert.Equal("Touch sensitivity", Text("SensitivityTitle"));
        Assert.Equal("Mouse sensitivity", Text("MouseSensitivityTitle"));
        Assert.Equal(2f, menu.mouseSlider!.Value);
        Assert.Equal("2.0×", Text("MouseSensitivityValue"));
        menu.mouseSlider.Value = 0.5f;
        run.Step();
        Assert.Equal(0.5f, e.Settings.GetFloat(SettingsKeys.MouseSensitivity));
        Assert.Equal(0.5f, e.Input.MouseSensitivity);
        Assert.Equal("0.5×", Text("MouseSensitivityValue"));
        Assert.Equal(1f, e.Settings.GetFloat(SettingsKeys.Sensitivity)); // the touch one stays
    }

    [Fact]
    public void Phone_ShowsOnlyTheTouchSensitivity()
    {
        // Built by hand because the Menu helper has no way to set Mobile, which decides here
        // whether the mouse slider exists.
        using var e = new GameEngine(new EngineOptions { Seed = 3, StrictHooks = true, LogToConsole = false, Mobile = true });
        GameSetup.Register(e);
        Assert.True(e.Scenes.LoadNow("MainMenu"));
        new FrameStepper(e, 1f / 60f).Step();
        Assert.Null(e.FindSingle<MainMenu>()!.mouseSlider);
        Assert.Equal("Touch sensitivity", e.FindObject("SensitivityTitle")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void Tutorial_LeadsThroughTheLoadingOverlayIntoTheTutorialBattle()
    {
        var (e, run, script, menu) = Menu();
        using var _ = e;
        // Replaces the real battle with a marker scene, so the test covers the route from the menu
        // and not the battle itself. The route has 300 frames to complete.
        e.Scenes.Register("Tutorial", en => en.CreateObject("TutorialMarker"));
        script.ClickControl("Tutorial");
        run.Step();
        Assert.False(menu.LoadingCanvas!.Fade);
        Assert.True(run.StepUntil(() => e.Scenes.ActiveSceneName == "Tutorial", 60 * 5));
    }
}
