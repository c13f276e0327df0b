namespace Corvane.Engine;

/// <summary>Shows a <see cref="Mesh"/> at its object's transform in a colour (the material colour), lit by the scene's sun.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Material colour, multiplied with the mesh's vertex colours; alpha below 1 draws see-through.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Hidden renderers are skipped without disabling the component.</summary>
    public bool Visible { get; set; } = true;

    public bool CastShadows { get; set; } = true;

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
}
