using System.Collections.Immutable;
using System.Runtime.InteropServices;
using Corvane.Engine;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// DejaVu Sans (regular and bold) with the Latin letters the game's texts use; the release carries its own copy in
/// fonts/ beside the executable, which comes first, so the text looks the same everywhere. Reading the files and drawing
/// the glyphs into atlas pictures needs no window, so <see cref="Rasterise"/> does it on a worker thread while
/// the window opens; only the upload of the atlases waits for the window.
/// </summary>
internal sealed unsafe class UiFonts : IDisposable
{
    private const int BaseSize = 72;
    private const int GlyphPadding = 4;

    private static readonly ImmutableArray<string> Folders =
    [
        Path.Combine(AppContext.BaseDirectory, "fonts"),
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
    ];

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    /// <summary>A font whose glyphs are drawn into an atlas picture that is not on the device yet (no atlas: the file was not found).</summary>
    internal readonly record struct Rasterised(string File, Font Font, Image Atlas, string? Path = null)
    {
        public bool Found => Atlas.Data != null;
    }

    /// <summary>Both fonts rasterised, ready to be uploaded once the window is open.</summary>
    internal readonly record struct Pair(Rasterised Regular, Rasterised Bold);

    /// <summary>Parts each font's letters are split into, rasterised side by side.</summary>
    private const int Parts = 4;

    /// <summary>Reads and rasterises both fonts on worker threads, each in <see cref="Parts"/> parts side by side.</summary>
    public static Task<Pair> Rasterise() => Task.Run(() =>
    {
        var codepoints = Codepoints();
        var regular = Task.Run(() => Rasterise("DejaVuSans.ttf", codepoints));
        var bold = Rasterise("DejaVuSans-Bold.ttf", codepoints);
        return new Pair(regular.GetAwaiter().GetResult(), bold);
    });

    /// <summary>Uploads fonts rasterised by <see cref="Rasterise"/>; a missing one is named in <paramref name="log"/> and the built-in font stands in.</summary>
    public UiFonts(Pair fonts, EngineLog log)
    {
        (Regular, _ownsRegular) = Upload(fonts.Regular, log);
        (Bold, _ownsBold) = Upload(fonts.Bold, log);
        if (!_ownsBold && _ownsRegular) Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    private static int[] Codepoints()
    {
        var codepoints = new int[(0x17F - 0x20 + 1) + 5];
        var n = 0;
        for (var c = 0x20; c <= 0x17F; c++) codepoints[n++] = c;
        codepoints[n++] = 0x2014; // em dash
        codepoints[n++] = 0x2019; // apostrophe
        codepoints[n++] = 0x201C;
        codepoints[n++] = 0x201D;
        codepoints[n] = 0x2026; // ellipsis
        return codepoints;
    }

    /// <summary>
    /// What the library's own TTF loading does before its upload: the glyphs (here in parts on worker threads, joined
    /// in one block the library can free) and the atlas they are packed into.
    /// </summary>
    private static Rasterised Rasterise(string file, int[] codepoints)
    {
        var path = Folders.Select(dir => Path.Combine(dir, file)).FirstOrDefault(File.Exists);
        if (path == null) return new Rasterised(file, default, default);
        var bytes = File.ReadAllBytes(path);
        var size = (codepoints.Length + Parts - 1) / Parts;
        var parts = new Task<nint>[Parts];
        for (var p = 0; p < Parts; p++)
        {
            var first = p * size;
            var count = Math.Min(size, codepoints.Length - first);
            parts[p] = Task.Run(() => (nint)GlyphsOf(bytes, codepoints.AsSpan(first, count)));
        }
        var done = Task.WhenAll(parts).GetAwaiter().GetResult();
        if (Array.IndexOf(done, 0) >= 0)
        {
            foreach (var part in done) NativeMemory.Free((void*)part);
            return new Rasterised(file, default, default);
        }
        // One block for all glyphs, allocated as the library allocates, so that unloading the font frees it.
        var glyphs = (GlyphInfo*)NativeMemory.Alloc((nuint)codepoints.Length, (nuint)sizeof(GlyphInfo));
        for (var p = 0; p < Parts; p++)
        {
            var count = Math.Min(size, codepoints.Length - p * size);
            Buffer.MemoryCopy((void*)done[p], glyphs + p * size, (long)count * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            NativeMemory.Free((void*)done[p]);
        }
        Rectangle* recs;
        var atlas = AlphaOnly(Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0));
        // The smaller pictures for small text are made here too: the device's first mipmap generation costs
        // software GL about 90 ms, which the window would wait for.
        Raylib.ImageMipmaps(&atlas);
        var font = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        return new Rasterised(file, font, atlas, path);
    }

    /// <summary>
    /// The library's atlas is grey and alpha with the grey at full white everywhere; only the alpha is kept, one byte a
    /// texel instead of two, and the device reads it back as white with that alpha (<see cref="ReadAsWhiteWithAlpha"/>).
    /// </summary>
    private static Image AlphaOnly(Image greyAlpha)
    {
        if (greyAlpha.Data == null || greyAlpha.Format != PixelFormat.UncompressedGrayAlpha) return greyAlpha;
        var texels = greyAlpha.Width * greyAlpha.Height;
        var alpha = (byte*)Raylib.MemAlloc((uint)texels);
        var source = (byte*)greyAlpha.Data;
        for (var i = 0; i < texels; i++) alpha[i] = source[2 * i + 1];
        Raylib.UnloadImage(greyAlpha);
        return new Image { Data = alpha, Width = greyAlpha.Width, Height = greyAlpha.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    private const int TextureSwizzleR = 0x8E42;
    private const int TextureSwizzleG = 0x8E43;
    private const int TextureSwizzleB = 0x8E44;
    private const int TextureSwizzleA = 0x8E45;
    private const int One = 1;
    private const int Red = 0x1903;

    /// <summary>Makes the device read a one-channel texture as white with the channel as alpha, as the grey-and-alpha atlas read.</summary>
    private static void ReadAsWhiteWithAlpha(Texture2D texture)
    {
        Rlgl.EnableTexture(texture.Id);
        Gl.TexParameter(Gl.Texture2D, TextureSwizzleR, One);
        Gl.TexParameter(Gl.Texture2D, TextureSwizzleG, One);
        Gl.TexParameter(Gl.Texture2D, TextureSwizzleB, One);
        Gl.TexParameter(Gl.Texture2D, TextureSwizzleA, Red);
        Rlgl.DisableTexture();
    }

    private static GlyphInfo* GlyphsOf(byte[] file, ReadOnlySpan<int> codepoints)
    {
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            return Raylib.LoadFontData(data, file.Length, BaseSize, points, codepoints.Length, FontType.Default);
    }

    private static (Font, bool) Upload(Rasterised r, EngineLog log)
    {
        if (!r.Found)
        {
            log.Warn($"Font {r.File} was not found (install fonts-dejavu-core); using the built-in bitmap font.");
            return (Raylib.GetFontDefault(), false);
        }
        var font = r.Font;
        // The atlas carries its smaller pictures, made on the worker thread: they go up with it.
        font.Texture = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        if (r.Atlas.Format == PixelFormat.UncompressedGrayscale) ReadAsWhiteWithAlpha(font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        log.Detail($"Font {r.Path}");
        return (font, true);
    }

    public void Dispose()
    {
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
