using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The intro of the first scene: the disclaimer (3 s), the studio logo (3 s), the intro video, two title
/// cards (5 s each), a second of black, then the main menu. It lasts 17 s plus the video beyond its first
/// second; it cannot be skipped.
/// </summary>
public sealed class IntroManager : Component
{
    /// <summary>The scene that follows the intro.</summary>

    /// <summary>The disclaimer panel.</summary>
    public Fader? disclimber;

    /// <summary>The studio logo panel; the intro activates its object.</summary>
    public Fader? kaldogames;

    /// <summary>The intro video; the intro activates its object.</summary>
    public VideoPlayer? rintro;

    /// <summary>The first and second title cards.</summary>
    public Fader? ag1;

    public Fader? ag2;

    /// <summary>Starts the intro.</summary>
    protected override void Start() => StartSequence(Intro());

    private IEnumerator<Wait> Intro()
    {
        yield return Wait.EndOfFrame;
        disclimber!.Fade = false;
        yield return Wait.Seconds(3f);

        disclimber.Fade = true;
        kaldogames!.Object.SetActive(true);
        yield return Wait.Seconds(3f);

        kaldogames.Fade = true;
        rintro!.Object.SetActive(true);
        rintro.Play();
        yield return Wait.Seconds(1f);
        var video = rintro;
        yield return Wait.Until(() => !video.IsPlaying);

        rintro.Object.SetActive(false);
        ag1!.Fade = false;
        yield return Wait.Seconds(5f);

        ag1.Fade = true;
        ag2!.Fade = false;
        yield return Wait.Seconds(5f);

        ag2.Fade = true;
        yield return Wait.Seconds(1f);
        Engine.Scenes.Load(SceneNames.MainMenu);
    }
}
