using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// The first scene: the disclaimer, the studio logo, the fly-over video and two title cards, after which
/// the main menu loads. The menu music starts here and stays for the menu and the loading screen.
/// </summary>
public static class IntroScene
{
    /// <summary>The scene in which the menu music fades out.</summary>
    public const string MusicEndsIn = SceneNames.Survival;

    public static IEnumerable<float> Build(GameEngine engine)
    {
        var canvas = FrontEndUi.Canvas(engine, "IntroCanvas", null);

        var disclaimer = FrontEndUi.Panel(canvas, "Disclaimer", hidden: true);
        FrontEndUi.Label(disclaimer.Object, "Heading", GameTexts.DisclaimerHeading, 34f, new Vector2(0f, -120f), new Vector2(900f, 50f), bold: true, Color.FromHex("FFDE17"));
        FrontEndUi.Label(disclaimer.Object, "Text",
            GameTexts.Disclaimer,
            24f, new Vector2(0f, 20f), new Vector2(900f, 200f));

        var logo = FrontEndUi.Panel(canvas, "StudioLogo", hidden: false, fadeSpeed: 2f);
        FrontEndUi.Picture(logo.Object, "Emblem", FrontEndContent.StudioLogo(), new Vector2(0f, -50f), new Vector2(220f, 220f));
        FrontEndUi.Label(logo.Object, "StudioName", "KALDO GAMES", 44f, new Vector2(0f, 110f), new Vector2(700f, 60f), bold: true, Color.FromHex("D8C89A"));
        logo.Object.SetActive(false);
        yield return 0.4f;

        var videoObject = engine.CreateObject("IntroVideo");
        var video = videoObject.AddComponent(new VideoPlayer { Clip = IntroClip.Create() });
        videoObject.SetActive(false);
        yield return 0.6f;

        // The first card takes over from the video's last picture at once: no stretch of black between them.
        var card1 = FrontEndUi.Panel(canvas, "TitleCard1", hidden: true, fadeSpeed: 14f);
        FrontEndUi.Label(card1.Object, "Title", GameTexts.Title, 96f, new Vector2(0f, -30f), new Vector2(1000f, 120f), bold: true, Color.FromHex("E8E2CC"));
        FrontEndUi.Label(card1.Object, "Subtitle", GameTexts.TitleCardLine, 28f, new Vector2(0f, 70f), new Vector2(1000f, 40f), color: Color.FromHex("9CF5FF"));
        var card2 = FrontEndUi.Panel(canvas, "TitleCard2", hidden: true);
        FrontEndUi.Label(card2.Object, "Line", GameTexts.SecondTitleCard, 46f, new Vector2(0f, 0f), new Vector2(1000f, 160f), bold: true, Color.FromHex("E8E2CC"));

        engine.CreateObject("Intro").AddComponent(new IntroManager
        {
            disclimber = disclaimer,
            kaldogames = logo,
            rintro = video,
            ag1 = card1,
            ag2 = card2,
        });

        var music = engine.CreateObject("MenuMusic");
        var source = music.AddComponent<AudioEmitter>();
        source.Clip = FrontEndContent.MenuMusicLoop();
        source.Loop = true;
        source.Volume = 0.55f;
        source.Bus = AudioBus.Music;
        source.PlayOnEnable = true;
        music.AddComponent(new MenuMusic { _musicSource = source, SceneName = MusicEndsIn });
        AdmobAdShow.AddTo(engine);
        yield return 1f;
    }
}
