using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// The loading screen that leads into the battle: a strip of three picture pages that slides, the
/// spinning ring with the percentage, and a tip line in English or Portuguese.
/// </summary>
public static class LoadingScene
{
    /// <summary>The play scene the loading screen loads.</summary>
    public const string Level = SceneNames.Survival;

    /// <summary>Distance between the pages of the strip, in reference pixels.</summary>
    public const float PageSpacing = 1080f;

    /// <summary>True for the play scenes that are built behind the loading screen when the game starts in them.</summary>
    public static bool Leads(string scene) => scene is SceneNames.Survival or SceneNames.Tutorial;

    /// <summary>
    /// Enters the loading screen at once, set to build <paramref name="level"/> behind it: how a game that starts
    /// in a play scene shows its first frame without waiting for the battle to be built.
    /// </summary>
    public static void Enter(GameEngine engine, string level)
    {
        engine.Scenes.LoadNow(SceneNames.Loading);
        if (engine.FindSingle<LoadingScreen>() is { } screen) screen.levelToLoad = level;
    }

    public static IEnumerable<float> Build(GameEngine engine)
    {
        var canvas = FrontEndUi.Canvas(engine, "LoadingCanvas", Color.FromHex("12150F"));

        var strip = FrontEndUi.Element(canvas, "LoadingStrip", r => r.Place(UiRect.Anchor.Center, new Vector2(0f, -50f), new Vector2(1000f, 480f)));
        var left = Page(strip, "LeftPage", -PageSpacing, Color.FromHex("2B3320"),
            (FrontEndContent.Rays(Color.FromHex("C9A06B"), 9), FrontEndContent.Saucer(), new Vector3(0f, 0f, 14f), new Vector3(18f, 3f, 0f)),
            (FrontEndContent.Rays(Color.FromHex("8FB3CC"), 12), FrontEndContent.Planet(), new Vector3(0f, 0f, -9f), new Vector3(-10f, 6f, 0f)));
        yield return 0.3f;
        var centre = Page(strip, "CenterPage", 0f, Color.FromHex("332A20"),
            (FrontEndContent.Rays(Color.FromHex("E7A24A"), 7), FrontEndContent.HeroSilhouette(), new Vector3(0f, 0f, 10f), new Vector3(12f, 0f, 0f)),
            (FrontEndContent.Rays(Color.FromHex("9CF5FF"), 10), FrontEndContent.Saucer(), new Vector3(0f, 0f, -12f), new Vector3(-16f, -4f, 0f)));
        yield return 0.6f;
        var right = Page(strip, "RightPage", PageSpacing, Color.FromHex("20302F"),
            (FrontEndContent.Rays(Color.FromHex("D8C89A"), 8), FrontEndContent.Planet(), new Vector3(0f, 0f, 8f), new Vector3(10f, -5f, 0f)),
            (FrontEndContent.Rays(Color.FromHex("E72F22"), 11), FrontEndContent.HeroSilhouette(), new Vector3(0f, 0f, -15f), new Vector3(-12f, 0f, 0f)));

        var ring = FrontEndUi.Element(canvas, "LoadingCircle", r => r.Place(UiRect.Anchor.BottomRight, new Vector2(-60f, -90f), new Vector2(64f, 64f)));
        var ringImage = ring.AddComponent<UiImage>();
        ringImage.Picture = FrontEndContent.LoadingRing();
        ringImage.RaycastTarget = false;
        var stats = FrontEndUi.Element(canvas, "LoadingStats", r => r.Place(UiRect.Anchor.BottomRight, new Vector2(-140f, -90f), new Vector2(700f, 50f))).AddComponent<UiText>();
        stats.FontSize = 30f;
        stats.Bold = true;
        stats.Align = TextAlign.Right;
        stats.VerticalAlign = TextVerticalAlign.Middle;

        strip.AddComponent(new LoadingScreen
        {
            levelToLoad = Level,
            loadingStats = stats,
            loadingCircle = ring.Transform,
            leftImages = left,
            centerImages = centre,
            rightImages = right,
        });

        var tipBack = FrontEndUi.Element(canvas, "TipLine", r => r.Place(UiRect.Anchor.Bottom, new Vector2(0f, -30f), new Vector2(1280f, 44f)));
        var tipImage = tipBack.AddComponent<UiImage>();
        tipImage.Color = Color.Black.WithAlpha(0.6f);
        tipImage.RaycastTarget = false;
        var tipText = FrontEndUi.Element(tipBack, "Tip", r => r.Fill(8f)).AddComponent<UiText>();
        tipText.FontSize = 22f;
        tipText.VerticalAlign = TextVerticalAlign.Middle;
        tipText.Color = Color.White.WithAlpha(0f);
        tipBack.AddComponent(new RandomTips { text = tipText, bg = tipImage, tipStrings = Tips(engine, Language.English), tipStringsPT = Tips(engine, Language.Portuguese) });
        yield return 1f;
    }

    /// <summary>The loading tips in <paramref name="language"/>, naming the controls in force (on a phone, touch words only).</summary>
    public static string[] Tips(GameEngine engine, Language language) =>
        GameTexts.Tips(GameTexts.LoadingTips, language, engine.Platform.IsMobile, engine.Input.Bindings);

    /// <summary>A page of the strip at <paramref name="x"/> with its alternative pictures; the first one shows at the start.</summary>
    private static AnimateScreen[] Page(SceneObject strip, string name, float x, Color back,
        params (UiPicture Back, UiPicture Front, Vector3 Turn, Vector3 Drift)[] pictures)
    {
        var page = FrontEndUi.Element(strip, name, r => r.Place(UiRect.Anchor.Center, new Vector2(x, 0f), new Vector2(1000f, 480f)));
        var panel = page.AddComponent<UiImage>();
        panel.Color = back;
        panel.RaycastTarget = false;
        var screens = new AnimateScreen[pictures.Length];
        for (var i = 0; i < pictures.Length; i++)
        {
            var (backPicture, frontPicture, turn, drift) = pictures[i];
            var holder = FrontEndUi.Element(page, "Picture" + (i + 1), r => r.Fill());
            var bg = FrontEndUi.Picture(holder, "Backdrop", backPicture, Vector2.Zero, new Vector2(460f, 460f));
            var fg = FrontEndUi.Picture(holder, "Figure", frontPicture, new Vector2(-40f, 20f), new Vector2(300f, 220f));
            screens[i] = holder.AddComponent(new AnimateScreen { bg = bg.Transform, fg = fg.Transform, rotateBg = turn, moveFg = drift });
            holder.SetActive(i == 0);
        }
        return screens;
    }
}
