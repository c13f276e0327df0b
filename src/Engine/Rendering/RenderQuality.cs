namespace Corvane.Engine;

/// <summary>
/// How finely one engine's picture is drawn: the render resolution (a fraction of the window) and
/// the texture quality. The game writes it (graphics settings); the host reads it every frame.
/// </summary>
public sealed class RenderQuality
{
    private float _renderScale = 1f;
    private int _shadowMapSize = 1024;

    /// <summary>The render quality of <paramref name="engine"/>.</summary>
    public static RenderQuality Of(GameEngine engine) => engine.Quality;

    /// <summary>Smallest render scale: one twentieth of the window.</summary>
    public const float MinRenderScale = 0.05f;

    /// <summary>Fraction of the window size at which the 3D picture is drawn, kept in [0.05, 1].</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsNaN(value) ? 1f : Mathx.Clamp(value, MinRenderScale, 1f);
    }

    /// <summary>
    /// Side of the sun's shadow map in texels, a power of two kept in [256, 4096] (default 1024: at the
    /// default shadow distance one texel covers about 8 cm, which the soft shadow filter hides).
    /// </summary>
    public int ShadowMapSize
    {
        get => _shadowMapSize;
        set => _shadowMapSize = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(value, 256, 4096));
    }

    /// <summary>Divisor of the resolution of pictures made at run time: 1 full, 2 half, 4 quarter, 8 eighth.</summary>
    public int TextureDivisor { get; set; } = 1;

    /// <summary>
    /// How many halvings of every texture's resolution are skipped, kept in [0, 3]: 0 full, 1 half, 2 quarter,
    /// 3 eighth. The same setting as <see cref="TextureDivisor"/>, counted in mip levels.
    /// </summary>
    public int TextureMipLimit
    {
        get => System.Numerics.BitOperations.Log2((uint)Math.Clamp(TextureDivisor, 1, 8));
        set => TextureDivisor = 1 << Math.Clamp(value, 0, 3);
    }
}
