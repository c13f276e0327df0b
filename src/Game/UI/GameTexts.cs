using System.Collections.Immutable;
using System.Text;
using Corvane.Engine;

namespace Corvane.Game.UI;

/// <summary>The languages the game speaks, by the index the main menu's choice and the "Language" setting use.</summary>
public enum Language
{
    English = 0,
    Portuguese = 1,
}

/// <summary>One text of the game in both languages. A text may name controls with placeholders (see <see cref="GameTexts.Fill"/>).</summary>
public readonly record struct Words(string English, string Portuguese)
{
    public string In(Language language) => language == Language.Portuguese ? Portuguese : English;
}

/// <summary>A tip: its words on the desktop and, when it names a control, its words on a phone (none: not shown there).</summary>
public readonly record struct Tip(Words Desktop, Words? Touch)
{
    /// <summary>A tip that names no control and reads the same everywhere.</summary>
    public Tip(Words everywhere) : this(everywhere, everywhere) { }
}

/// <summary>
/// Every text of the game's own in English and in Brazilian Portuguese, in one table: labels, buttons, messages, tips,
/// the hint line and the training notes. The fixed texts of the battle (the kill labels, the mission line, the reasons
/// of death, the loading prefix) are the game's originals and stay where they are, in the language they were written in.
/// Texts that name a control hold placeholders that <see cref="Fill"/> replaces with the inputs in force.
/// </summary>
public static class GameTexts
{
    /// <summary>The language of the game's own texts: Portuguese exactly when the "Language" setting holds 1.</summary>
    public static Language LanguageOf(SettingsStore settings) =>
        settings.GetInt(SettingsKeys.Language) == (int)Language.Portuguese ? Language.Portuguese : Language.English;

    /// <summary>The names the language choice offers, index 0 English and 1 Portuguese (each in its own language).</summary>
    public static readonly ImmutableArray<string> LanguageNames = ["English", "Português"];

    // ---- main menu ----

    public static readonly Words Title = new("CORVANE", "CORVANE");
    public static readonly Words Subtitle = new("Hold the line against the invasion.", "Segure a linha contra a invasão.");
    public static readonly Words Difficulty = new("Difficulty", "Dificuldade");

    /// <summary>The difficulty buttons, for the play modes 1 to 4.</summary>
    public static readonly ImmutableArray<Words> Difficulties =
    [
        new("Recruit", "Recruta"),
        new("Soldier", "Soldado"),
        new("Veteran", "Veterano"),
        new("Legend", "Lenda"),
    ];

    public static readonly Words Play = new("PLAY", "JOGAR");
    public static readonly Words Exit = new("Exit", "Sair");
    public static readonly Words Settings = new("Settings", "Configurações");
    public static readonly Words Resolution = new("Resolution", "Resolução");
    public static readonly Words TextureQuality = new("Texture quality", "Qualidade das texturas");
    public static readonly Words LookSensitivity = new("Look sensitivity", "Sensibilidade da visão");

    /// <summary>The stored look sensitivity, which steers looking by touch.</summary>
    public static readonly Words TouchSensitivity = new("Touch sensitivity", "Sensib. do toque");

    /// <summary>The mouse's look factor, beside the touch one in the main menu.</summary>
    public static readonly Words MouseSensitivityShort = new("Mouse sensitivity", "Sensib. do mouse");
    public static readonly Words TutorialButton = new("Tutorial", "Tutorial");

    /// <summary>Textures at their full resolution (the first menu start stores step 3 without applying it).</summary>
    public static readonly Words TextureFull = new("Full", "Completa");
    public static readonly Words Bloom = new("Bloom", "Brilho (bloom)");
    public static readonly Words ColourGrading = new("Colour grading", "Correção de cor");
    public static readonly Words LanguageTitle = new("Language", "Idioma");

    /// <summary>The texture steps 1, 2 and 3 as the texture slider names them.</summary>
    public static readonly ImmutableArray<Words> TextureSteps =
    [
        new("Eighth", "Um oitavo"),
        new("Quarter", "Um quarto"),
        new("Half", "Metade"),
    ];

    public static readonly Words FromOurStudio = new("FROM OUR STUDIO", "DO NOSSO ESTÚDIO");

    /// <summary>The studio panels of the main menu: a title and a line each.</summary>
    public static readonly ImmutableArray<(Words Title, Words Line)> StudioPanels =
    [
        (new("Corvane: Night Raid", "Corvane: Ataque Noturno"), new("The aliens come after dark. Coming soon.", "Os alienígenas chegam ao anoitecer. Em breve.")),
        (new("Hollow Orbit", "Hollow Orbit"), new("Our puzzle game among the moons.", "Nosso jogo de quebra-cabeça entre as luas.")),
        (new("Follow the studio", "Siga o estúdio"), new("News, clips and behind the scenes.", "Notícias, vídeos e bastidores.")),
    ];

    public static readonly Words LeaveQuestion = new("Leave Corvane?", "Sair de Corvane?");
    public static readonly Words Yes = new("Yes", "Sim");
    public static readonly Words No = new("No", "Não");
    public static readonly Words Loading = new("Loading", "Carregando");

    // ---- intro ----

    public static readonly Words DisclaimerHeading = new("Before you play", "Antes de jogar");

    public static readonly Words Disclaimer = new(
        "Corvane is a work of fiction. Its people, places and invaders are made up, and any likeness to real " +
        "events is chance.\nThe game shows armed combat against aliens. Take a break now and then, " +
        "and play at a volume that is kind to your ears.",
        "Corvane é uma obra de ficção. Suas pessoas, lugares e invasores são inventados, e qualquer semelhança com " +
        "fatos reais é coincidência.\nO jogo mostra combate armado contra alienígenas. Faça uma pausa de vez em quando " +
        "e jogue com um volume que não machuque seus ouvidos.");

    public static readonly Words TitleCardLine = new("They came at night. Nobody called them.", "Eles chegaram à noite. Ninguém os chamou.");
    public static readonly Words SecondTitleCard = new("One soldier. One gun.\nNo end to the waves.", "Um soldado. Uma arma.\nOndas sem fim.");

    // ---- battle ----

    public static readonly Words Health = new("HEALTH", "VIDA");
    public static readonly Words North = new("N", "N");
    public static readonly Words EscapePrompt = new("Tap A and D to escape!", "Toque A e D para escapar!");
    public static readonly Words EscapePromptTouch = new("Tap left and right to escape!", "Toque esquerda e direita para escapar!");
    public static readonly Words Wasted = new("WASTED", "WASTED");
    public static readonly Words FollowTheStudio = new("Follow the studio", "Siga o estúdio");
    public static readonly Words Videos = new("VIDEOS", "VÍDEOS");
    public static readonly Words News = new("NEWS", "NOTÍCIAS");
    public static readonly Words NewHighScore = new("<#FFE45C>NEW</color> HIGH SCORE!", "<#FFE45C>NOVO</color> RECORDE!");
    public static readonly Words LoadingVideo = new("Loading a video...", "Carregando um vídeo...");

    /// <summary>The death screen's buttons, with the first key of the action in brackets.</summary>
    public static readonly Words RespawnButton = new("RESPAWN  [{Respawn}]", "RENASCER  [{Respawn}]");
    public static readonly Words RetryButton = new("RETRY  [{Retry}]", "REINICIAR  [{Retry}]");

    /// <summary>The labels of the on-screen buttons of a phone, by the button they press.</summary>
    public static readonly ImmutableArray<(string Button, Words Label)> OnScreenLabels =
    [
        (InputNames.Shoot, new("SHOOT", "ATIRAR")),
        (InputNames.Aim, new("AIM", "MIRAR")),
        (InputNames.Run, new("RUN", "CORRER")),
        (InputNames.Cam, new("CAM", "CÂM")),
        (InputNames.Respawn, new("RESPAWN", "RENASCER")),
        (InputNames.Retry, new("RETRY", "REINICIAR")),
    ];

    /// <summary>The words of the hint line after each control, by the action.</summary>
    public static readonly Words HintMove = new("move", "mover");

    public static readonly ImmutableArray<(string Action, Words Word)> HintWords =
    [
        (InputNames.Run, new("run", "correr")),
        (InputNames.Aim, new("aim", "mirar")),
        (InputNames.Shoot, new("fire", "atirar")),
        (InputNames.Cam, new("camera", "câmera")),
        (InputNames.Cancel, new("pause", "pausa")),
    ];

    /// <summary>The training notes of the tutorial, in the order a new player meets them, on the desktop and on a phone.</summary>
    public static readonly ImmutableArray<Tip> TrainingNotes =
    [
        new(new Words("<#FFDE17>TRAINING", "<#FFDE17>TREINAMENTO")),
        new(new Words("Move with {Move} or the left stick; hold {Run} to run.", "Mova-se com {Move} ou o analógico esquerdo; segure {Run} para correr."),
            new Words("Move with the joystick at the bottom left; hold RUN to run.", "Mova-se com o joystick no canto inferior esquerdo; segure CORRER para correr.")),
        new(new Words("{Aim} (or the left trigger) raises the gun.", "{Aim} (ou o gatilho esquerdo) levanta a arma."),
            new Words("AIM raises the gun.", "MIRAR levanta a arma.")),
        new(new Words("Hold {Shoot} (or the right trigger) to fire while aiming.", "Segure {Shoot} (ou o gatilho direito) para atirar enquanto mira."),
            new Words("Hold SHOOT to fire while aiming.", "Segure ATIRAR para atirar enquanto mira.")),
        new(new Words("Seized by an alien? Tap <#FFDE17>A</color> and <#FFDE17>D</color> in turn to break free.", "Agarrado por um alienígena? Toque <#FFDE17>A</color> e <#FFDE17>D</color>, alternando, para se soltar."),
            new Words("Seized by an alien? Tap left and right in turn to break free.", "Agarrado por um alienígena? Toque esquerda e direita, alternando, para se soltar.")),
        new(new Words("Stay inside the battle area.", "Fique dentro da área de batalha.")),
    ];

    // ---- tips ----

    /// <summary>The main menu's tips.</summary>
    public static readonly ImmutableArray<Tip> MenuTips =
    [
        new(new Words("Tip: aim with {Aim}; the shot goes where the crosshair points.", "Dica: mire com {Aim}; o tiro vai para onde a mira aponta."),
            new Words("Tip: press AIM; the shot goes where the crosshair points.", "Dica: toque em MIRAR; o tiro vai para onde a mira aponta.")),
        new(new Words("Tip: one hit anywhere brings an alien down.", "Dica: um único tiro em qualquer lugar derruba um alienígena.")),
        new(new Words("Tip: when a grab alien holds you, tap <#FFDE17>A</color> and <#FFDE17>D</color> in turn to break free.", "Dica: quando um alienígena te agarrar, toque <#FFDE17>A</color> e <#FFDE17>D</color>, alternando, para se soltar."),
            new Words("Tip: when a grab alien holds you, tap left and right in turn to break free.", "Dica: quando um alienígena te agarrar, toque esquerda e direita, alternando, para se soltar.")),
        new(new Words("Tip: an alien stares before it fires its beam: that is your moment to move.", "Dica: o alienígena fica olhando antes de disparar o raio: é a sua hora de se mexer.")),
        new(new Words("Tip: stay inside the battle area, or the aliens take over the Earth.", "Dica: fique dentro da área de batalha, ou os alienígenas dominam a Terra.")),
        new(new Words("Tip: a lower resolution step makes the battle run smoother on a slow computer.", "Dica: uma resolução mais baixa deixa a batalha mais fluida em um computador lento."),
            new Words("Tip: a lower resolution step makes the battle run smoother on a slow phone.", "Dica: uma resolução mais baixa deixa a batalha mais fluida em um celular lento.")),
    ];

    /// <summary>The loading screen's tips.</summary>
    public static readonly ImmutableArray<Tip> LoadingTips =
    [
        new(new Words("Aim with {Aim} before you shoot: the gun only fires while you aim.", "Mire com {Aim} antes de atirar: a arma só dispara enquanto você mira."),
            new Words("Press AIM before you shoot: the gun only fires while you aim.", "Toque em MIRAR antes de atirar: a arma só dispara enquanto você mira.")),
        new(new Words("A single hit anywhere brings an alien down.", "Um único tiro em qualquer lugar derruba um alienígena.")),
        new(new Words("Caught by a grab alien? Tap left and right, one after the other, to break free.", "Agarrado por um alienígena? Toque esquerda e direita, alternando, para se soltar.")),
        new(new Words("Stay inside the battle area: beyond its edge the aliens take the Earth.", "Fique dentro da área de batalha: além da borda, os alienígenas dominam a Terra.")),
        new(new Words("Keep moving. An alien that watches you is about to charge its beam.", "Não pare de se mover. Um alienígena que te observa está prestes a disparar o raio.")),
        new(new Words("Every alien that falls is replaced somewhere else. Watch your back.", "Cada alienígena abatido é substituído em outro lugar. Cuidado com as costas.")),
        new(new Words("Run with {Run} to get out of a beam's way.", "Corra com {Run} para sair do caminho de um raio."),
            new Words("Hold RUN to get out of a beam's way.", "Segure CORRER para sair do caminho de um raio.")),
    ];

    /// <summary>
    /// The tips as shown in <paramref name="language"/>: on a phone their touch words (tips without them are left
    /// out), elsewhere their desktop words with the controls in force filled in.
    /// </summary>
    public static string[] Tips(ImmutableArray<Tip> tips, Language language, bool phone, DeviceBindings bindings)
    {
        var shown = new List<string>(tips.Length);
        foreach (var tip in tips)
        {
            if (phone)
            {
                if (tip.Touch is { } touch) shown.Add(touch.In(language));
            }
            else shown.Add(Fill(tip.Desktop.In(language), bindings, language));
        }
        return shown.ToArray();
    }

    /// <summary>One tip's words for the platform, with the controls filled in.</summary>
    public static string TipText(Tip tip, Language language, bool phone, DeviceBindings bindings) =>
        phone ? (tip.Touch ?? tip.Desktop).In(language) : Fill(tip.Desktop.In(language), bindings, language);

    // ---- notices ----

    /// <summary>A rewarded video that cannot be shown; the scene it leads to opens about 2 s later.</summary>
    public static readonly Words NoVideo = new("No video right now", "Nenhum vídeo disponível agora");
    public static readonly Words Recording = new("Recording", "Gravando");

    /// <summary>A recording saved, with the file's name in place of {0}.</summary>
    public static readonly Words Saved = new("Saved {0}", "Salvo {0}");
    public static readonly Words NotSavedReplay = new("Replay not saved: {0}", "Replay não salvo: {0}");
    public static readonly Words SettingsCleared = new("Settings cleared", "Configurações apagadas");

    /// <summary>Shows <paramref name="words"/> in the chosen language on the notice line for <paramref name="seconds"/> (real time).</summary>
    public static void Notify(GameEngine engine, Words words, float seconds, string? argument = null)
    {
        var text = words.In(LanguageOf(engine.Settings));
        engine.Notice.Show(argument == null ? text : string.Format(System.Globalization.CultureInfo.InvariantCulture, text, argument), seconds);
    }

    // ---- pause menu and controls page ----

    public static readonly Words Paused = new("PAUSED", "PAUSADO");
    public static readonly Words Resume = new("Resume", "Continuar");
    public static readonly Words Controls = new("Controls", "Controles");
    public static readonly Words MouseSensitivity = new("Mouse sensitivity", "Sensibilidade do mouse");
    public static readonly Words InvertY = new("Invert Y", "Inverter Y");
    public static readonly Words FullScreen = new("Full screen", "Tela cheia");
    public static readonly Words FrameTimes = new("Frame times", "Tempos de quadro");
    public static readonly Words Quit = new("Quit", "Sair");
    public static readonly Words MainMenuButton = new("Main menu", "Menu principal");
    public static readonly Words QuitQuestion = new("Quit Corvane?", "Sair de Corvane?");
    public static readonly Words ControlsTitle = new("CONTROLS", "CONTROLES");
    public static readonly Words ActionHeader = new("Action", "Ação");
    public static readonly Words KeyboardAndMouse = new("Keyboard and mouse", "Teclado e mouse");
    public static readonly Words Gamepad = new("Gamepad", "Controle");
    public static readonly Words Look = new("Look", "Olhar");
    public static readonly Words LookMouse = new("mouse", "mouse");
    public static readonly Words LookPad = new("right stick", "analógico direito");
    public static readonly Words LeftStick = new("left stick", "analógico esquerdo");
    public static readonly Words RestoreDefaults = new("Restore defaults", "Restaurar padrões");
    public static readonly Words Back = new("Back", "Voltar");
    public static readonly Words KeepBoth = new("Keep both", "Manter os dois");
    public static readonly Words MoveHere = new("Move here", "Mover para cá");
    public static readonly Words Cancel = new("Cancel", "Cancelar");
    public static readonly Words Waiting = new("press…", "pressione…");
    public static readonly Words Unbound = new("unbound", "sem tecla");
    public static readonly Words PickASlot = new("Pick a slot, then press the new key or button.", "Escolha um espaço e pressione a nova tecla ou botão.");
    public static readonly Words PressPadButton = new("Press a gamepad button for {0}  (Back or Escape cancels)", "Pressione um botão do controle para {0}  (Back ou Escape cancela)");
    public static readonly Words PressKey = new("Press a key or mouse button for {0}  (Escape cancels)", "Pressione uma tecla ou botão do mouse para {0}  (Escape cancela)");
    public static readonly Words DefaultsRestored = new("Default controls restored.", "Controles padrão restaurados.");
    public static readonly Words DefaultsRestoredUnsaved = new("Default controls restored (they could not be saved).", "Controles padrão restaurados (não foi possível salvá-los).");
    public static readonly Words NothingChanged = new("Nothing changed.", "Nada mudou.");
    public static readonly Words ReservedKeyUsed = new("{0} empties the stored settings during play; press another key.", "{0} apaga as configurações salvas durante o jogo; pressione outra tecla.");
    public static readonly Words CannotBind = new("{0} cannot be used for {1}; press a key.", "{0} não pode ser usado para {1}; pressione uma tecla.");
    public static readonly Words ConflictQuestion = new("{0} is already {1}. Keep both, move it to {2}, or cancel?", "{0} já é {1}. Manter os dois, mover para {2} ou cancelar?");
    public static readonly Words Bound = new("{0}: {1}", "{0}: {1}");
    public static readonly Words AlsoBound = new("  (also {0})", "  (também {0})");
    public static readonly Words NotSaved = new("  (could not be saved)", "  (não foi possível salvar)");
    public static readonly Words And = new(" and ", " e ");

    /// <summary>The actions of the controls page, by their id.</summary>
    public static readonly ImmutableArray<(string Action, Words Label)> ActionLabels =
    [
        ("MoveForward", new("Move forward", "Mover para frente")),
        ("MoveBack", new("Move back", "Mover para trás")),
        ("MoveLeft", new("Move left", "Mover para a esquerda")),
        ("MoveRight", new("Move right", "Mover para a direita")),
        (InputNames.Run, new("Run", "Correr")),
        (InputNames.Aim, new("Aim", "Mirar")),
        (InputNames.Shoot, new("Shoot", "Atirar")),
        (InputNames.Cam, new("Camera", "Câmera")),
        (InputNames.Cancel, new("Pause", "Pausa")),
        (InputNames.Respawn, new("Respawn", "Renascer")),
        (InputNames.Retry, new("Retry", "Reiniciar")),
        ("Change", new("Trailer camera", "Câmera do trailer")),
    ];

    /// <summary>An action's name on the controls page (its id when it has none in the table).</summary>
    public static string ActionLabel(string actionId, Language language)
    {
        foreach (var (id, label) in ActionLabels)
            if (id == actionId) return label.In(language);
        return actionId;
    }

    // ---- settings page ----

    /// <summary>The button that opens the settings page (in the main menu's settings box and in the pause menu).</summary>
    public static readonly Words MoreSettings = new("More...", "Mais...");
    public static readonly Words SettingsPageTitle = new("SETTINGS", "CONFIGURAÇÕES");
    public static readonly Words SoundHeading = new("Sound", "Som");
    public static readonly Words PlayAndViewHeading = new("Play and view", "Jogo e visão");
    public static readonly Words MasterVolume = new("Master volume", "Volume geral");
    public static readonly Words MusicVolume = new("Music", "Música");
    public static readonly Words EffectsVolume = new("Effects", "Efeitos");
    public static readonly Words VoiceVolume = new("Voice", "Voz");
    public static readonly Words CaptionsLabel = new("Captions", "Legendas");
    public static readonly Words AimLabel = new("Aim", "Mira");

    /// <summary>The aim choices: by toggle (each press), by hold.</summary>
    public static readonly ImmutableArray<Words> AimModes = [new("Toggle", "Alternar"), new("Hold", "Segurar")];

    public static readonly Words HudColoursLabel = new("HUD colours", "Cores do HUD");

    /// <summary>The HUD colour sets: standard, colour-blind.</summary>
    public static readonly ImmutableArray<Words> HudColourSets = [new("Standard", "Padrão"), new("Colour-blind", "Daltonismo")];

    public static readonly Words UiScaleLabel = new("UI size", "Tamanho da interface");
    public static readonly Words FieldOfViewLabel = new("Field of view", "Campo de visão");

    // ---- captions ----

    public static readonly Words HeroMutters = new("Hero mutters", "Herói resmunga");
    public static readonly Words HeroGrunts = new("Hero grunts, pleased", "Herói grunhe, satisfeito");
    public static readonly Words HeroCriesOut = new("Hero cries out", "Herói grita");
    public static readonly Words AlienArrives = new("Alien arrives, warbling", "Alienígena chega trinando");
    public static readonly Words AlienFalls = new("Alien gurgles and falls", "Alienígena gorgoleja e cai");
    public static readonly Words AlienHostDrones = new("Alien host drones", "Alienígenas zumbindo");

    /// <summary>A caption with the side its sound comes from: "Alien arrives, warbling — left".</summary>
    public static readonly Words CaptionFromSide = new("{0} — {1}", "{0} — {1}");

    /// <summary>The sides a sound comes from, as the captions name them: ahead, right, behind, left.</summary>
    public static readonly ImmutableArray<Words> Sides = [new("ahead", "à frente"), new("right", "à direita"), new("behind", "atrás"), new("left", "à esquerda")];

    // ---- naming controls ----

    /// <summary>
    /// Replaces every "{Action}" in <paramref name="text"/> with the first key or mouse button bound to that action
    /// ("{Aim}" → "the right mouse button"), and "{Move}" with the four move keys ("W A S D"). An action with nothing
    /// bound reads as "unbound". Other braces are left as they are.
    /// </summary>
    public static string Fill(string text, DeviceBindings bindings, Language language)
    {
        if (text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length + 32);
        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf('{', i);
            var close = open < 0 ? -1 : text.IndexOf('}', open);
            if (close < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            sb.Append(text, i, open - i);
            var name = text.Substring(open + 1, close - open - 1);
            sb.Append(ControlWord(name, bindings, language) ?? text.Substring(open, close - open + 1));
            i = close + 1;
        }
        return sb.ToString();
    }

    private static string? ControlWord(string name, DeviceBindings bindings, Language language)
    {
        if (name == "Move") return MoveKeys(bindings, language) ?? Unbound.In(language);
        if (ControlBindings.IndexOf(name) < 0) return null;
        var input = FirstInput(bindings, name);
        return input.IsNone ? Unbound.In(language) : InputName(input, language);
    }

    /// <summary>The first key (else mouse button) bound to a button action, or none.</summary>
    public static DeviceButton FirstInput(DeviceBindings b, string button)
    {
        for (var i = 0; i < b.Keys.Count; i++)
            if (b.Keys[i].Button == button) return DeviceButton.Of(b.Keys[i].Key);
        for (var i = 0; i < b.MouseButtons.Count; i++)
            if (b.MouseButtons[i].Button == button) return DeviceButton.Of(b.MouseButtons[i].MouseButton);
        return DeviceButton.None;
    }

    /// <summary>The first forward, left, back and right keys, spaced ("W A S D"); none without both move axes.</summary>
    private static string? MoveKeys(DeviceBindings b, Language language)
    {
        if (GameInput.MoveKeyOrder(b) is not { } keys) return null;
        var names = Array.ConvertAll(keys, k => InputName(DeviceButton.Of(k), language));
        return string.Join(Array.TrueForAll(names, n => n.Length == 1) ? " " : " / ", names);
    }

    /// <summary>An input as a sentence names it: "the right mouse button", "Left Shift", "I"; in Portuguese "o botão direito do mouse", "Shift esquerdo".</summary>
    public static string InputName(DeviceButton input, Language language)
    {
        var pt = language == Language.Portuguese;
        if (input.Kind == DeviceButtonKind.MouseButton)
            return input.MouseButton switch
            {
                MouseButton.Left => pt ? "o botão esquerdo do mouse" : "the left mouse button",
                MouseButton.Right => pt ? "o botão direito do mouse" : "the right mouse button",
                _ => pt ? "o botão do meio do mouse" : "the middle mouse button",
            };
        if (input.Kind != DeviceButtonKind.Key) return ControlBindings.Describe(input);
        if (!pt) return ControlBindings.KeyName(input.Key);
        return input.Key switch
        {
            Key.LeftShift => "Shift esquerdo",
            Key.RightShift => "Shift direito",
            Key.LeftControl => "Ctrl esquerdo",
            Key.RightControl => "Ctrl direito",
            Key.LeftAlt => "Alt esquerdo",
            Key.RightAlt => "Alt direito",
            Key.Space => "Espaço",
            Key.Up => "Seta para cima",
            Key.Down => "Seta para baixo",
            Key.Left => "Seta para a esquerda",
            Key.Right => "Seta para a direita",
            _ => ControlBindings.KeyName(input.Key),
        };
    }
}
