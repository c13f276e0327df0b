using Corvane.Engine;

namespace Corvane.Game.Aliens;

/// <summary>Switches the play screen to its tutorial layout when the scene runs as a tutorial.</summary>
public sealed class TutorialAlien : Component
{
    public bool tutorial;
    public SceneObject? buttons;
    public SceneObject? hud;
    public SceneObject? tutorialHud;

    protected override void Start()
    {
        if (!tutorial) return;
        buttons?.SetActive(false);
        hud?.SetActive(false);
        tutorialHud?.SetActive(true);
    }
}
