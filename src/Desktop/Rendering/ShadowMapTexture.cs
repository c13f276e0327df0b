using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// The sun's depth map as a texture that the lit shader reads through a comparing sampler: every read compares
/// the point's depth with the four nearest texels and blends the four answers bilinearly, so one read gives what
/// four plain reads and four comparisons would.
/// </summary>
internal static partial class ShadowMapTexture
{
    private const int Texture2D = 0x0DE1;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;
    private const int MagFilter = 0x2800;
    private const int MinFilter = 0x2801;
    private const int Linear = 0x2601;

    /// <summary>A depth texture of <paramref name="size"/>² texels, filtered linearly and compared on reading.</summary>
    public static uint Load(int size)
    {
        var id = Rlgl.LoadTextureDepth(size, size, false);
        if (id == 0) return 0;
        // The drawing library offers no comparison mode, so the device is asked directly.
        Rlgl.EnableTexture(id);
        TexParameter(Texture2D, MagFilter, Linear);
        TexParameter(Texture2D, MinFilter, Linear);
        TexParameter(Texture2D, TextureCompareMode, CompareRefToTexture);
        TexParameter(Texture2D, TextureCompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        return id;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameter(int target, int name, int value);
}
