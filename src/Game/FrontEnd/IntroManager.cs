using Corvane.Engine;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// The intro of the first scene: the disclaimer (3 s), the studio logo (3 s), the intro video, two title
/// cards (5 s each), a second of black, then the main menu. It lasts 17 s plus the video beyond its first
/// second. The first time it plays whole; once it has been seen (kept in the settings store), Escape, Enter, Space,
/// a click, a tap or the gamepad's A or Start skips to the main menu.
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

    private bool _skippable;
    private bool _left;

    /// <summary>Starts the intro; it may be skipped when it was seen before.</summary>
    protected override void Start()
    {
        _skippable = Engine.Settings.GetInt(SettingsKeys.IntroSeen) == 1;
        StartSequence(Intro());
    }

    /// <summary>Skips to the main menu on a skip input, from the second intro on.</summary>
    protected override void Update()
    {
        if (_skippable && !_left && SkipPressed(Engine.Input)) LeaveForTheMenu();
    }

    /// <summary>Escape, Enter, Space, a click, a tap, or the gamepad's A or Start went down in this frame.</summary>
    public static bool SkipPressed(InputState input)
    {
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) return true;
        if (input.GetGamepadButtonDown(GamepadButton.South) || input.GetGamepadButtonDown(GamepadButton.Start)) return true;
        if (!input.MouseIsTouch && input.GetMouseButtonDown(MouseButton.Left)) return true;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }

    private void LeaveForTheMenu()
    {
        _left = true;
        Engine.Settings.SetInt(SettingsKeys.IntroSeen, 1);
        Engine.Scenes.Load(SceneNames.MainMenu);
    }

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
        if (!_left) LeaveForTheMenu();
    }
}
