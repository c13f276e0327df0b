using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Shows the on-screen "Respawn" and "Retry" touch buttons exactly while the death screen's buttons are shown.</summary>
public sealed class TouchButtonsFollow : Component
{
    /// <summary>The death screen's button panel.</summary>
    public SceneObject? shown;

    protected override void Update()
    {
        var visible = shown != null && shown.Exists && shown.ActiveInHierarchy;
        var onScreen = Engine.Input.OnScreen;
        onScreen.SetVisible(InputNames.Respawn, visible);
        onScreen.SetVisible(InputNames.Retry, visible);
    }
}
