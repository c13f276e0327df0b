/*
 * Checks the settings page as a player works it, and the reading of the stored values behind it.
 * Start brings an engine up in a scene, and the page tests drive it with scripted clicks and keys,
 * stepping frames so that the input takes effect. The range and fallback tests need no engine:
 * they write to a SettingsStore without a path and read it back through PlayerOptions. The last
 * test calls the page's text formatter directly.
 */
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.UI;

public class SettingsPageTests
{
    /// <summary>
    /// Gives a test its own uniquely named folder, so that runs side by side do not share a
    /// settings file, and deletes it with its contents on dispose.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        public readonly string Path = Directory.CreateTempSubdirectory("corvane-settings-page-").FullName;
        /// <summary>
        /// The namespace is written out because the field Path hides the System.IO class of the
        /// same name here.
        /// </summary>
        public string File => System.IO.Path.Combine(Path, "settings.json");
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it. Without a settingsPath the store
    /// has no file.
    /// </summary>
    private static (GameEngine Engine, FrameStepper Run, ScriptedInput Script) Start(string scene, string? settingsPath = null, Action<SettingsStore>? stored = null)
    {
        var e = new GameEngine(new EngineOptions { Seed = 3, StrictHooks = true, LogToConsole = false, SettingsPath = settingsPath });
        // Runs before registration and scene loading, so the values are in place when the game
        // first reads them, as if left by an earlier session.
        stored?.Invoke(e.Settings);
        GameSetup.Register(e);
        var run = new FrameStepper(e, 1f / 60f);
        var script = ScriptedInput.AttachTo(e);
        Assert.True(e.Scenes.LoadNow(scene));
        run.Step(30);
        return (e, run, script);
    }

    /// <summary>
    /// A missing object or label throws here, which fails the test at the lookup.
    /// </summary>
    private static string Text(GameEngine e, string name) => e.FindObject(name)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void PauseMenu_OpensThePage_EveryChoiceIsStoredAndInForce_AndBackOrEscapeReturnsToTheMenu()
    {
        using var folder = new TempFolder();
        var (e, run, script) = Start(SceneNames.Survival, folder.File);
        // Usings are disposed in reverse order, so the engine goes before the folder that holds
        // its settings file.
        using var _ = e;
        var pause = e.FindSingle<PauseMenu>()!;
        script.Tap(InputNames.Cancel);
        run.Step();
        script.ClickControl("Settings");
        run.Step();
        var page = pause.settingsPage!;
        Assert.True(page.IsOpen && e.Paused);
        Assert.False(pause.menuBox!.ActiveSelf);
        Assert.Equal("100 %", page.volumeValues[0]!.Text);
        Assert.Equal("0°", page.fovValue!.Text);

        page.volumeSliders[(int)VolumeChannel.Master]!.Value = 0.4f;
        page.volumeSliders[(int)VolumeChannel.Voice]!.Value = 0.25f;
        page.uiScaleSlider!.Value = 30f; // 150 %
        page.fovSlider!.Value = -7f;
        // The three clicks are given before a single step, and the asserts below expect all of
        // them to have taken effect.
        script.ClickControl("Captions").ClickControl("AimChoice").ClickControl("HudColoursChoice");
        run.Step();

        var s = e.Settings;
        Assert.Equal(0.4f, PlayerOptions.Volume(s, VolumeChannel.Master), 4);
        Assert.Equal(0.25f, PlayerOptions.Volume(s, VolumeChannel.Voice), 4);
        // The music volume was not moved, so it shows that each slider writes only its own
        // channel.
        Assert.Equal(1f, PlayerOptions.Volume(s, VolumeChannel.Music));
        // Looks past the stored numbers at the audio buses, since a value could be saved without
        // being applied.
        Assert.Equal((0.4f, 1f, 1f, 0.25f), (e.Audio.BusVolume(AudioBus.Master), e.Audio.BusVolume(AudioBus.Music), e.Audio.BusVolume(AudioBus.Effects), e.Audio.BusVolume(AudioBus.Voice)));
        Assert.Equal(1.5f, e.Ui.Zoom, 4);
        Assert.Equal(-7f, PlayerOptions.FovOffset(s));
        Assert.True(PlayerOptions.Captions(s) && PlayerOptions.AimHold(s));
        Assert.Equal(PlayerOptions.ColourBlindColours, PlayerOptions.HudColours(s));
        Assert.Equal(("40 %", "150 %", "-7°"), (page.volumeValues[0]!.Text, page.uiScaleValue!.Text, page.fovValue.Text));

        // Escape closes the page, not the menu; the focus is back on the way in.
        script.Tap(InputNames.Cancel);
        run.Step();
        Assert.False(page.IsOpen);
        Assert.True(pause.IsOpen && pause.menuBox.ActiveSelf);
        Assert.Same(pause.settingsButton, e.Ui.Focused);
        script.ClickControl("Settings");
        run.Step();
        script.ClickControl("SettingsBack");
        run.Step();
        Assert.False(page.IsOpen);
        Assert.True(pause.IsOpen);

        // Kept in the file: another start reads every choice back.
        s.Flush();
        // This store shares only the file with the running engine's, so the values must have come
        // from disk; the Flush above has to come first.
        var again = new SettingsStore(folder.File, new EngineLog { ToConsole = false });
        Assert.Equal(0.4f, PlayerOptions.Volume(again, VolumeChannel.Master), 4);
        Assert.Equal((1.5f, -7f, true, true), (PlayerOptions.UiScale(again), PlayerOptions.FovOffset(again), PlayerOptions.Captions(again), PlayerOptions.AimHold(again)));
        Assert.Equal(0, e.HookErrors);
    }

    [Fact]
    public void MainMenu_MoreOpensThePage_InTheChosenLanguage_WithTheStoredChoices()
    {
        var (e, run, script) = Start(SceneNames.MainMenu, stored: s =>
        {
            s.SetFloat(SettingsKeys.MusicVolume, 0.3f);
            s.SetInt(SettingsKeys.AimHold, 1);
        });
        using var _ = e;
        // One click moves the language on from its default, here to Portuguese, before the page is
        // opened; the titles asserted below depend on it.
        script.ClickControl("LanguageChoice");
        run.Step();
        script.ClickControl("MoreSettings");
        run.Step();
        var page = e.FindSingle<SettingsPage>(includeInactive: true)!;
        Assert.True(page.IsOpen);
        Assert.Equal("Volume geral", Text(e, "MasterVolumeTitle"));
        Assert.Equal("Legendas", Text(e, "CaptionsTitle"));
        // The stored 0.3 must show on the page without any slider having been moved.
        Assert.Equal("30 %", page.volumeValues[(int)VolumeChannel.Music]!.Text);
        Assert.Equal("Segurar", page.aimChoice!.Options[page.aimChoice.Index]);
        // The HUD colours were not stored, so the page shows the default choice, in the chosen
        // language.
        Assert.Equal("Padrão", Text(e, "HudColoursValue"));

        script.ClickControl("SettingsBack");
        run.Step();
        Assert.False(page.IsOpen);
        Assert.Equal("MoreSettings", e.Ui.Focused?.Object.Name);
        Assert.Equal(0, e.HookErrors);
    }

    /// <summary>
    /// Finite values outside a range are clamped to its nearest end, so a field-of-view offset of
    /// 40 reads 15. NaN and infinity give the default instead: infinity reads 0, not 15. A stored
    /// volume of 0 stays 0 and is not mistaken for absent.
    /// </summary>
    [Theory]
    // key, stored (null: absent), read
    [InlineData(SettingsKeys.MasterVolume, null, 1f)]
    [InlineData(SettingsKeys.MasterVolume, 0f, 0f)]
    [InlineData(SettingsKeys.MusicVolume, 1.7f, 1f)]
    [InlineData(SettingsKeys.EffectsVolume, -2f, 0f)]
    [InlineData(SettingsKeys.VoiceVolume, float.NaN, 1f)]
    [InlineData(SettingsKeys.UiScale, null, 1f)]
    [InlineData(SettingsKeys.UiScale, 0.2f, 0.75f)]
    [InlineData(SettingsKeys.UiScale, 5f, 2f)]
    [InlineData(SettingsKeys.FovOffset, null, 0f)]
    [InlineData(SettingsKeys.FovOffset, -30f, -10f)]
    [InlineData(SettingsKeys.FovOffset, 40f, 15f)]
    [InlineData(SettingsKeys.FovOffset, float.PositiveInfinity, 0f)]
    public void StoredValues_ReadWithinTheirRanges_AndAsDefaultsWhenAbsentOrBroken(string key, float? stored, float read)
    {
        var s = new SettingsStore(null, new EngineLog { ToConsole = false });
        // A null case writes nothing at all, which leaves the key absent instead of storing a
        // zero.
        if (stored is { } v) s.SetFloat(key, v);
        var value = key switch
        {
            SettingsKeys.UiScale => PlayerOptions.UiScale(s),
            SettingsKeys.FovOffset => PlayerOptions.FovOffset(s),
            SettingsKeys.MusicVolume => PlayerOptions.Volume(s, VolumeChannel.Music),
            SettingsKeys.EffectsVolume => PlayerOptions.Volume(s, VolumeChannel.Effects),
            SettingsKeys.VoiceVolume => PlayerOptions.Volume(s, VolumeChannel.Voice),
            _ => PlayerOptions.Volume(s, VolumeChannel.Master),
        };
        Assert.Equal(read, value);
    }

    [Fact]
    public void ChoicesNeverMade_ReadAsTheGamesOwn_AndOddIntsFallBackToThem()
    {
        var s = new SettingsStore(null, new EngineLog { ToConsole = false });
        Assert.False(PlayerOptions.Captions(s) || PlayerOptions.AimHold(s));
        Assert.Equal(PlayerOptions.StandardColours, PlayerOptions.HudColours(s));
        // Neither 7 nor 2 is a known choice. The 2 also shows that AimHold does not treat every
        // non-zero number as on.
        s.SetInt(SettingsKeys.HudColours, 7);
        s.SetInt(SettingsKeys.AimHold, 2);
        Assert.Equal(PlayerOptions.StandardColours, PlayerOptions.HudColours(s));
        Assert.False(PlayerOptions.AimHold(s));
    }

    [Fact]
    public void EmptyingTheStore_PutsTheVolumesAndTheUiSizeBack()
    {
        var (e, run, script) = Start(SceneNames.Survival, stored: s =>
        {
            s.SetFloat(SettingsKeys.MasterVolume, 0.2f);
            s.SetFloat(SettingsKeys.UiScale, 1.8f);
        });
        using var _ = e;
        // Confirms that the stored values were in force to begin with; otherwise the return to 1
        // would prove nothing.
        Assert.Equal((0.2f, 1.8f), (e.Audio.BusVolume(AudioBus.Master), e.Ui.Zoom));
        // In this scene the L key empties the store. The test touches neither volume nor zoom
        // itself, so both must follow the store's change.
        script.PressKey(Key.L);
        run.Step(2);
        Assert.Equal((1f, 1f), (e.Audio.BusVolume(AudioBus.Master), e.Ui.Zoom));
    }

    /// <summary>
    /// Zero carries no sign, positive values get a plus, and fractions are rounded: 14.6 reads
    /// +15°.
    /// </summary>
    [Theory]
    [InlineData(0f, "0°")]
    [InlineData(5f, "+5°")]
    [InlineData(-10f, "-10°")]
    [InlineData(14.6f, "+15°")]
    public void FieldOfViewOffset_ReadsWithItsSign(float degrees, string text) => Assert.Equal(text, SettingsPage.FovText(degrees));
}
