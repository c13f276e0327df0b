namespace Corvane.Engine;

/// <summary>
/// A group of UI elements faded and switched as one: its alpha multiplies the alpha of every
/// element below it; when not interactable or not blocking raycasts, its controls take no input.
/// </summary>
public sealed class UiGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
