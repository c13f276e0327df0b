using Corvane.Engine;

namespace Corvane.Game.Input;

/// <summary>
/// The on-screen controls of a play scene: while it exists the joystick and the play buttons (SHOOT, AIM, RUN, CAM)
/// show as long as the hero is not on the death screen, and the "Respawn" and "Retry" touch buttons exactly while the
/// death screen's buttons are up. Nothing of them shows while the game is paused, in any other scene or under a
/// full-screen advert.
/// </summary>
public sealed class TouchButtonsFollow : Component
{
    /// <summary>The death screen's button panel.</summary>
    public SceneObject? shown;

    /// <summary>The hero whose death screen hides the play controls.</summary>
    public MyPlayer? player;

    private Func<bool>? _inPlay;

    protected override void Start()
    {
        Engine.Input.OnScreen.ShownWhen = _inPlay ??= InPlay;
        Follow();
    }

    protected override void Update() => Follow();

    private bool InPlay() => Exists && IsActiveAndEnabled && !Engine.Paused;

    private void Follow()
    {
        var deathButtons = shown != null && shown.Exists && shown.ActiveInHierarchy;
        var playing = player == null || !player.wasted;
        var onScreen = Engine.Input.OnScreen;
        onScreen.Joystick.Visible = playing;
        var buttons = onScreen.Buttons;
        for (var i = 0; i < buttons.Count; i++)
            buttons[i].Visible = buttons[i].Name is "Respawn" or "Retry" ? deathButtons : playing;
    }
}
