using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// The sun's depth map as a texture that the lit shader reads through a comparing sampler: every read compares
/// the point's depth with the four nearest texels and blends the four answers bilinearly, so one read gives what
/// four plain reads and four comparisons would.
/// </summary>
internal static class ShadowMapTexture
{
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;
    private const int MagFilter = 0x2800;
    private const int MinFilter = 0x2801;
    private const int Linear = 0x2601;
    private const int DepthComponent16 = 0x81A5;
    private const int DepthComponent = 0x1902;
    private const int UnsignedShort = 0x1403;

    /// <summary>A depth texture of <paramref name="size"/>² texels, filtered linearly and compared on reading.</summary>
    public static uint Load(int size)
    {
        var id = Rlgl.LoadTextureDepth(size, size, false);
        if (id == 0) return 0;
        // The drawing library offers no comparison mode, so the device is asked directly.
        Rlgl.EnableTexture(id);
        // Sixteen bits of depth: over the light's depth range (six times the shadow's half side) a step is a few
        // millimetres, far below the filter's bias, at half the memory and half the writes of the library's choice.
        Gl.TexImage2D(Gl.Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, 0);
        Gl.TexParameter(Gl.Texture2D, MagFilter, Linear);
        Gl.TexParameter(Gl.Texture2D, MinFilter, Linear);
        Gl.TexParameter(Gl.Texture2D, TextureCompareMode, CompareRefToTexture);
        Gl.TexParameter(Gl.Texture2D, TextureCompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        return id;
    }
}
