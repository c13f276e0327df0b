namespace Corvane.Engine;

/// <summary>Shows a <see cref="Mesh"/> at its object's transform in a colour (the material colour), lit by the scene's sun.</summary>
public sealed class MeshRenderer : Component
{
    private float _opacity = 1f;

    public Mesh? Mesh { get; set; }

    /// <summary>Material colour, multiplied with the mesh's vertex colours; alpha below 1 draws see-through.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Hidden renderers are skipped without disabling the component.</summary>
    public bool Visible { get; set; } = true;

    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// How much of the renderer shows, kept in [0, 1]: below 1 a solid object is drawn with a fine pattern
    /// of holes (a see-through colour is made fainter), so that it fades without being sorted; 0 hides it.
    /// </summary>
    public float Opacity
    {
        get => _opacity;
        set => _opacity = float.IsNaN(value) ? 1f : Mathx.Clamp01(value);
    }

    /// <summary>
    /// A picture laid over the surface from above (along the world's x and z), repeating every
    /// <see cref="SurfaceTile"/> metres and multiplied with the colours; the texture quality step applies to it.
    /// </summary>
    public UiPicture? SurfacePicture { get; set; }

    /// <summary>Metres of world covered by one repeat of <see cref="SurfacePicture"/>.</summary>
    public float SurfaceTile { get; set; } = 4f;

    /// <summary>Drawn at full colour, ignoring light and shadow (glows, beams, sky props).</summary>
    public bool Unlit { get; set; }

    /// <summary>Adds a renderer for <paramref name="mesh"/> to <paramref name="obj"/>.</summary>
    public static MeshRenderer AddTo(SceneObject obj, Mesh mesh, Color color)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        return r;
    }

    /// <summary>Joins the engine's drawn set.</summary>
    private (Mesh? Mesh, Color Color, bool Visible, bool CastShadows, float Opacity, bool Unlit) _built;

    /// <summary>Back to the mesh, colour, visibility and opacity the template gave it.</summary>
    protected internal override bool ResetForReuse(bool firstBuild)
    {
        if (firstBuild) _built = (Mesh, Color, Visible, CastShadows, _opacity, Unlit);
        else (Mesh, Color, Visible, CastShadows, _opacity, Unlit) = _built;
        return true;
    }

    protected internal override void OnEnabled() => Engine.Rendering.Meshes.Add(this);

    /// <summary>Leaves the engine's drawn set.</summary>
    protected internal override void OnDisabled() => Engine.Rendering.Meshes.Remove(this);

    /// <summary>Leaves the engine's drawn set.</summary>
    protected internal override void Destroyed() => Engine.Rendering.Meshes.Remove(this);
}
