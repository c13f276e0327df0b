using Corvane.Engine;

namespace Corvane.Game.Core;

/// <summary>Shows or hides the UI group on its object: the alpha eases towards the target while input follows at once.</summary>
public sealed class Fader : Component
{
    /// <summary>True: hide the group (alpha towards 0, no input); false: show it.</summary>
    public bool Fade;

    /// <summary>Speed factor of the easing, per second.</summary>
    public float FadeTimer;

    private UiGroup? group;
    private bool _warned;

    protected override void Start() => group = GetComponent<UiGroup>();

    protected override void Update()
    {
        if (group == null)
        {
            if (!_warned)
            {
                Engine.Log.Warn($"Fader on '{Object.Name}' has no UI group on its object; it does nothing.");
                _warned = true;
            }
            return;
        }
        var a = group.Alpha;
        var target = Fade ? 0f : 1f;
        group.Alpha = Mathx.Lerp(a, target, FadeTimer * Time.DeltaTime);
        group.Interactable = !Fade;
        group.BlocksRaycasts = !Fade;
    }

    /// <summary>Sets the fade flag (bound to buttons and toggles).</summary>
    public void FadeBool(bool f) => Fade = f;

    /// <summary>Inverts the fade flag (bound to buttons).</summary>
    public void FadeToggle() => Fade = !Fade;
}
