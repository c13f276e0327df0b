using System.Numerics;
using Corvane.Engine;
using static Corvane.Game.UI.UiParts;

namespace Corvane.Game.UI;

/// <summary>
/// The play scene's HUD: crosshair, hit marker, damage flash, health bar, minimap frame, control hints, the
/// escape hint shown while held, the mission line, and the pieces of the death screen. Building it wires
/// every HUD field of the player.
/// </summary>
public sealed class Hud
{
    private Hud(SceneObject canvas) => Canvas = canvas;

    public SceneObject Canvas { get; }

    /// <summary>The mission prompt line at the top (rich text; empty at start).</summary>
    public UiText MissionText { get; private set; } = null!;

    /// <summary>The running kill count, the count of the previous game and the best count (rich text; the spawner fills them).</summary>
    public UiText CurrentKills { get; private set; } = null!;

    /// <summary>The object holding the three kill labels (the tutorial layout hides it).</summary>
    public SceneObject Scores { get; private set; } = null!;

    public UiText LastKills { get; private set; } = null!;

    public UiText HighestKills { get; private set; } = null!;

    /// <summary>The subscribe prompt (hidden at start; the area warnings fade it in) and its two buttons.</summary>
    public Fader SubscribePrompt { get; private set; } = null!;

    public UiButton SubscribeVideos { get; private set; } = null!;

    public UiButton SubscribeNews { get; private set; } = null!;

    /// <summary>Where the subscribe prompt's two buttons lead: the studio's video channel and its news page.</summary>
    public const string VideosAddress = "https://corvane.example.org/videos", NewsAddress = "https://corvane.example.org/news";

    private static readonly Color Panel = new(0.06f, 0.07f, 0.06f, 0.55f);
    private static readonly Color Red = Color.FromHex("E72F22");

    /// <summary>Builds the HUD and assigns it to <paramref name="player"/>; the minimap shows <paramref name="area"/> from above.</summary>
    public static Hud Build(GameEngine engine, MyPlayer player, BattleArea area)
    {
        var canvas = engine.CreateObject("HUD");
        canvas.Layer = Layers.UI;
        // The HUD grows with the player's UI size; its pieces keep to the edges and the centre.
        canvas.AddComponent<UiCanvas>().ZoomLimit = UiSystem.MaxZoom;
        canvas.AddComponent<UiRect>().Fill();
        var hud = new Hud(canvas);

        // Damage flash under everything else.
        var dam = Element(canvas, "DamageFlash", r => r.Fill());
        dam.AddComponent<UiImage>().Picture = Vignette(Red);
        player.damRect = Group(dam, 0f);
        BuildBurnMarks(canvas, player);

        var aim = Element(canvas, "AimPoint", r => r.Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(40f, 40f)));
        var colours = canvas.AddComponent<HudColours>();
        colours.crosshair = aim.AddComponent<UiImage>();
        aim.SetActive(false);
        player.AimPoint = aim;

        var kill = Element(canvas, "KillX", r => r.Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(46f, 46f)));
        colours.hitMarker = kill.AddComponent<UiImage>();
        player.killX = Group(kill, 0f);

        BuildHealth(canvas, player, colours);
        colours.Refresh();
        player.minimap = BuildMinimap(canvas, player, area);
        player.controls = BuildControls(canvas);

        var tutorial = Element(canvas, "TutorialRot", r => r.Place(UiRect.Anchor.Center, new Vector2(0f, 150f), new Vector2(900f, 60f)));
        var hint = tutorial.AddComponent<UiText>();
        var phone = engine.Platform.IsMobile;
        LiveText.Bind(hint, phone ? GameTexts.EscapePromptTouch : GameTexts.EscapePrompt);
        hint.FontSize = 38f;
        hint.Bold = true;
        hint.Align = TextAlign.Center;
        hint.VerticalAlign = TextVerticalAlign.Middle;
        hint.Color = Color.FromHex("FFDE17");
        tutorial.SetActive(false);
        player.tutorialRot = tutorial;

        var mission = Element(canvas, "MissionText", r => r.Place(UiRect.Anchor.Top, new Vector2(0f, 70f), new Vector2(900f, 50f)));
        hud.MissionText = mission.AddComponent<UiText>();
        hud.MissionText.FontSize = 34f;
        hud.MissionText.Bold = true;
        hud.MissionText.Align = TextAlign.Center;

        var scores = Element(canvas, "Scores", r => r.Fill());
        hud.Scores = scores;
        hud.CurrentKills = Label(scores, "CurrentKills", "Kills : 0", 26f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(28f, 70f), new Vector2(320f, 34f)));
        hud.CurrentKills.Bold = true;
        hud.LastKills = Label(scores, "LastKills", "Last Kills : 0", 19f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(28f, 104f), new Vector2(320f, 26f)));
        hud.HighestKills = Label(scores, "HighestKills", "Highest Kills : 0", 19f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(28f, 130f), new Vector2(320f, 26f)));
        BuildSubscribePrompt(canvas, hud);

        Captions.Build(canvas);
        BuildDeathScreen(canvas, player);
        return hud;
    }

    private static UiGroup Group(SceneObject o, float alpha)
    {
        var g = o.AddComponent<UiGroup>();
        g.Alpha = alpha;
        return g;
    }

    private static void BuildHealth(SceneObject canvas, MyPlayer player, HudColours colours)
    {
        var frame = Element(canvas, "Health", r => r.Place(UiRect.Anchor.TopLeft, new Vector2(24f, 24f), new Vector2(300f, 40f)));
        frame.AddComponent<UiImage>().Color = Panel;
        Label(frame, "HealthLabel", GameTexts.Health, 16f, r => r.Place(UiRect.Anchor.Left, new Vector2(12f, 0f), new Vector2(80f, 30f))).Bold = true;
        var back = Element(frame, "HealthBack", r => r.Place(UiRect.Anchor.Left, new Vector2(92f, 0f), new Vector2(196f, 16f)));
        colours.healthBack = back.AddComponent<UiImage>();
        var bar = Element(back, "HealthBar", r => r.Fill());
        var fill = bar.AddComponent<UiImage>();
        colours.healthFill = fill;
        fill.FillAmount = 1f;
        player.healthBar = fill;
    }

    /// <summary>How many beams at once get a mark pointing to them.</summary>
    public const int BurnMarkCount = 3;

    internal static BurnMarks BuildBurnMarks(SceneObject canvas, MyPlayer player)
    {
        var picture = BurnMarks.Picture();
        var marks = new UiImage[BurnMarkCount];
        for (var i = 0; i < marks.Length; i++)
        {
            var o = Element(canvas, "BurnMark" + i, r => r.Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(72f, 54f)));
            marks[i] = o.AddComponent<UiImage>();
            marks[i].Picture = picture;
            marks[i].RaycastTarget = false;
        }
        return canvas.AddComponent(new BurnMarks { player = player, canvas = canvas.GetComponent<UiCanvas>(), marks = marks });
    }

    /// <summary>Side of the minimap's drawn area in reference pixels.</summary>
    public const float MinimapPixels = 162f;

    private static SceneObject BuildMinimap(SceneObject canvas, MyPlayer player, BattleArea area)
    {
        var map = Element(canvas, "Minimap", r => r.Place(UiRect.Anchor.TopRight, new Vector2(-24f, 24f), new Vector2(MinimapPixels + 8f, MinimapPixels + 8f)));
        map.AddComponent<UiImage>().Color = new Color(0.9f, 0.9f, 0.85f, 0.85f);
        var ground = Element(map, "Map", r => r.Fill(4f));
        ground.AddComponent<UiImage>().Picture = MinimapPicture.Paint(canvas.Engine, area, 160);
        // The aliens under the hero's arrow.
        var aliens = Element(ground, "Aliens", r => r.Fill());
        var dots = new UiPicture(120, 120);
        var dotsImage = aliens.AddComponent<UiImage>();
        dotsImage.Picture = dots;
        dotsImage.RaycastTarget = false;
        aliens.AddComponent(new MinimapDots { dots = dots, worldSize = BattleArea.GroundSize });
        var you = Element(ground, "You", r => r.Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(18f, 18f)));
        var arrow = new UiPicture(24, 24);
        you.AddComponent<UiImage>().Picture = arrow;
        // North is up and stays up: the map never turns, only the hero's arrow moves and turns on it.
        Label(map, "North", GameTexts.North, 16f, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, 4f), new Vector2(30f, 20f)), TextAlign.Center).Bold = true;
        map.AddComponent(new MinimapMarker
        {
            hero = player.Transform,
            marker = you.GetComponent<UiRect>(),
            arrow = arrow,
            mapPixels = MinimapPixels,
            worldSize = BattleArea.GroundSize,
        });
        return map;
    }

    private static SceneObject BuildControls(SceneObject canvas)
    {
        var controls = Element(canvas, "Controls", r => r.Place(UiRect.Anchor.BottomLeft, new Vector2(24f, -24f), new Vector2(700f, 34f)));
        // On a phone the on-screen joystick and buttons are the controls; the keyboard hints stay away.
        if (canvas.Engine.Platform.IsMobile) return controls;
        controls.AddComponent<UiImage>().Color = Panel;
        var hints = Label(controls, "Hints", string.Empty, 17f, r => r.Fill(10f));
        LiveText.Bind(hints, static (language, bindings) => GameInput.ControlHints(bindings, language));
        hints.Color = new Color(1f, 1f, 1f, 0.85f);
        return controls;
    }

    private static void BuildDeathScreen(SceneObject canvas, MyPlayer player)
    {
        var overlay = Element(canvas, "WastedEffect", r => r.Fill());
        overlay.AddComponent<UiImage>().Picture = Vignette(new Color(0f, 0f, 0f, 1f), 0.35f);
        player.effectWS = Group(overlay, 0f);

        var panel = Element(canvas, "MissionFailed", r => r.Place(UiRect.Anchor.Center, new Vector2(0f, -40f), new Vector2(900f, 220f)));
        var wasted = Label(panel, "Wasted", GameTexts.Wasted, 96f, r => r.Place(UiRect.Anchor.Top, Vector2.Zero, new Vector2(900f, 120f)), TextAlign.Center);
        wasted.Bold = true;
        wasted.Color = Red;
        var info = Label(panel, "MissionFailedInfo", string.Empty, 28f, r => r.Place(UiRect.Anchor.Bottom, new Vector2(0f, -30f), new Vector2(900f, 60f)), TextAlign.Center);
        player.missionFailedInfo = info;
        panel.SetActive(false);
        player.missionFailedWS = panel;

        var buttons = Element(canvas, "WastedButtons", r => r.Place(UiRect.Anchor.Center, new Vector2(0f, 150f), new Vector2(520f, 64f)));
        // On a phone the round touch buttons are the death screen's buttons; the panel only says when they show.
        if (!canvas.Engine.Platform.IsMobile)
            foreach (var (name, text, x) in new[] { ("Respawn", GameTexts.RespawnButton, -135f), ("Retry", GameTexts.RetryButton, 135f) })
            {
                var b = Element(buttons, name, r => r.Place(UiRect.Anchor.Center, new Vector2(x, 0f), new Vector2(250f, 60f)));
                b.AddComponent<UiImage>().Color = new Color(0.1f, 0.1f, 0.1f, 0.8f);
                LiveText.Bind(Label(b, "Label", string.Empty, 24f, r => r.Fill(), TextAlign.Center), (language, bindings) => ButtonText(text, language, bindings)).Bold = true;
                // A click stands in for the named button that the death screen's listeners wait for. The keys and the
                // pad reach those buttons through their bindings, so the focus keys leave these alone.
                var input = player.Engine.Input;
                var button = b.AddComponent<UiButton>();
                button.Navigable = false;
                button.Clicked += () => input.PressButtonNextFrame(name);
            }
        buttons.SetActive(false);
        player.wastedButtons = buttons;
        canvas.AddComponent(new TouchButtonsFollow { shown = buttons, player = player });
    }

    /// <summary>A death-screen button's words with its first key in capitals ("RESPAWN  [R]").</summary>
    private static string ButtonText(Words text, Language language, DeviceBindings bindings)
    {
        var t = text.In(language);
        foreach (var action in (ReadOnlySpan<string>)[InputNames.Respawn, InputNames.Retry])
        {
            var input = GameTexts.FirstInput(bindings, action);
            t = t.Replace("{" + action + "}", input.IsNone ? "—" : ControlBindings.Describe(input).ToUpperInvariant());
        }
        return t;
    }

    /// <summary>Top of the studio panel: under the minimap, at the right edge, clear of the crosshair, the scores and the on-screen controls.</summary>
    public const float SubscribePromptTop = 24f + MinimapPixels + 8f + 14f;

    private static void BuildSubscribePrompt(SceneObject canvas, Hud hud)
    {
        var panel = Element(canvas, "SubscribePrompt", r => r.Place(UiRect.Anchor.TopRight, new Vector2(-24f, SubscribePromptTop), new Vector2(MinimapPixels + 8f, 150f)));
        panel.AddComponent<UiImage>().Color = Panel;
        Group(panel, 0f).Interactable = false;
        hud.SubscribePrompt = panel.AddComponent(new Fader { Fade = true, FadeTimer = 4f });
        Label(panel, "Title", GameTexts.FollowTheStudio, 17f, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, 8f), new Vector2(160f, 28f)), TextAlign.Center).Bold = true;
        UiButton Button(string name, Words text, float y)
        {
            var b = Element(panel, name, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, y), new Vector2(146f, 44f)));
            b.AddComponent<UiImage>().Color = new Color(0.75f, 0.16f, 0.12f, 0.9f);
            Label(b, "Label", text, 18f, r => r.Fill(), TextAlign.Center).Bold = true;
            return b.AddComponent<UiButton>();
        }
        hud.SubscribeVideos = Button("Videos", GameTexts.Videos, 42f);
        hud.SubscribeNews = Button("News", GameTexts.News, 94f);
    }

    // ---- pictures ----

    private static UiPicture Vignette(Color color, float inner = 0.25f) => new UiPicture(64, 36).Paint((u, v) =>
    {
        var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) / 0.7071f;
        var a = Mathx.Clamp01((d - inner) / (1f - inner));
        return color.WithAlpha(color.A * (0.25f + 0.75f * a * a));
    });
}
