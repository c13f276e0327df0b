namespace Corvane.Engine;

/// <summary>
/// The root of a UI tree, laid out at a reference resolution of 1280×720 and scaled with the window
/// (a blend of the width and height ratios). Canvases draw over the 3D picture in <see cref="SortOrder"/>.
/// </summary>
public sealed class UiCanvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Higher orders draw later (on top); equal orders keep creation order.</summary>
    public int SortOrder { get; set; }

    /// <summary>0 follows the width ratio, 1 the height ratio, 0.5 a geometric blend of both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// The largest part of the player's UI size (<see cref="UiSystem.Zoom"/>) this canvas takes. At 1, as set, a canvas
    /// shrinks with a smaller choice but never grows past its layout, which fills the reference height (a menu); a
    /// canvas whose pieces sit at the edges with room between them (a HUD) raises it.
    /// </summary>
    public float ZoomLimit { get; set; } = 1f;

    protected internal override void OnEnabled() => Engine.Ui.AddCanvas(this);

    protected internal override void OnDisabled() => Engine.Ui.RemoveCanvas(this);

    protected internal override void Destroyed() => Engine.Ui.RemoveCanvas(this);

    /// <summary>The scale of <see cref="ScaleFor(int, int)"/> times the UI size the player chose, up to <see cref="ZoomLimit"/>.</summary>
    public float ScaleFor(int screenWidth, int screenHeight, float zoom) => ScaleFor(screenWidth, screenHeight) * MathF.Min(zoom, ZoomLimit);

    /// <summary>
    /// Screen pixels per reference pixel for a screen of the given size: the blend of the width and height ratios, made
    /// smaller where needed so that the whole 1280×720 reference area always fits (a narrow, tall or short screen gets
    /// more reference room instead of cut-off screens).
    /// </summary>
    public float ScaleFor(int screenWidth, int screenHeight) => Scale(screenWidth, screenHeight, MatchWidthOrHeight);

    /// <inheritdoc cref="ScaleFor"/>
    public static float Scale(float screenWidth, float screenHeight, float matchWidthOrHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        var lw = MathF.Log2(screenWidth / ReferenceWidth);
        var lh = MathF.Log2(screenHeight / ReferenceHeight);
        var blend = MathF.Pow(2f, lw + (lh - lw) * Mathx.Clamp01(matchWidthOrHeight));
        return MathF.Min(blend, MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight));
    }
}
