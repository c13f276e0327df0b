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

    /// <summary>
    /// A dialog: while it takes input (active, interactable and blocking raycasts), the focus keys move only among the
    /// controls inside it and the focus ring is drawn only there; the top-most such group counts.
    /// </summary>
    public bool Modal { get; set; }

    /// <summary>The product of the alphas of every enabled group on <paramref name="obj"/> and its parents (clamped to [0, 1]).</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var a = 1f;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is UiGroup g && g.Enabled && g.Exists) a *= Mathx.Clamp01(g.Alpha);
        }
        return a;
    }

    /// <summary>False when any enabled group on <paramref name="obj"/> or its parents is not interactable or does not block raycasts.</summary>
    public static bool AllowsInput(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is UiGroup g && g.Enabled && g.Exists && (!g.Interactable || !g.BlocksRaycasts)) return false;
        }
        return true;
    }
}
