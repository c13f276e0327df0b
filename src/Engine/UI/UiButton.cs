namespace Corvane.Engine;

/// <summary>
/// A clickable UI element. A click (from the pointer or from <see cref="Click"/>) runs the handlers of
/// <see cref="Clicked"/> only while the button accepts input: enabled, active, interactable, and every
/// UI group above it interactable and blocking raycasts.
/// </summary>
public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Handlers called on each accepted click.</summary>
    public event Action? Clicked;

    /// <summary>Whether a click would be accepted now.</summary>
    public bool AcceptsInput => IsActiveAndEnabled && Interactable && UiGroup.AllowsInput(Object);

    /// <summary>Clicks the button; false (and nothing happens) when it does not accept input.</summary>
    public bool Click()
    {
        if (!AcceptsInput) return false;
        Clicked?.Invoke();
        return true;
    }
}
