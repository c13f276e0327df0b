using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Device textures whose smaller pictures are made on the processor and uploaded with them. Software GL compiles a
/// shader the first time it makes mipmaps for a pixel format (about 90 ms for RGBA, 70 ms for grey and alpha),
/// which would stop the frame that first shows such a texture; made here, a small picture costs well under a millisecond.
/// </summary>
internal static unsafe class MipmappedTexture
{
    /// <summary>Uploads <paramref name="rgba"/> (<paramref name="width"/> × <paramref name="height"/>, 4 bytes a pixel, rows top down) with its mipmaps.</summary>
    public static Texture2D FromRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var bytes = width * height * 4;
        if (rgba.Length < bytes) throw new ArgumentException($"{width}×{height} pixels need {bytes} bytes, not {rgba.Length}.", nameof(rgba));
        var image = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
        rgba[..bytes].CopyTo(new Span<byte>(image.Data, bytes));
        Raylib.ImageMipmaps(&image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }
}
