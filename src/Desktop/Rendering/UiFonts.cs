using System.Collections.Immutable;
using Corvane.Engine;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>DejaVu Sans (regular and bold) loaded once with the Latin letters the game's texts use; the release
/// carries its own copy in fonts/ beside the executable, which comes first, so the text looks the same everywhere.</summary>
internal sealed class UiFonts : IDisposable
{
    private const int BaseSize = 72;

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

    public UiFonts(EngineLog log)
    {
        var codepoints = new int[(0x17F - 0x20 + 1) + 5];
        var n = 0;
        for (var c = 0x20; c <= 0x17F; c++) codepoints[n++] = c;
        codepoints[n++] = 0x2014; // em dash
        codepoints[n++] = 0x2019; // apostrophe
        codepoints[n++] = 0x201C;
        codepoints[n++] = 0x201D;
        codepoints[n++] = 0x2026; // ellipsis
        (Regular, _ownsRegular) = Load("DejaVuSans.ttf", codepoints, log);
        (Bold, _ownsBold) = Load("DejaVuSans-Bold.ttf", codepoints, log);
        if (!_ownsBold && _ownsRegular) Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    private static (Font, bool) Load(string file, int[] codepoints, EngineLog log)
    {
        foreach (var dir in Folders)
        {
            var path = Path.Combine(dir, file);
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id == 0) continue;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            log.Detail($"Font {path}");
            return (font, true);
        }
        log.Warn($"Font {file} was not found (install fonts-dejavu-core); using the built-in bitmap font.");
        return (Raylib.GetFontDefault(), false);
    }

    public void Dispose()
    {
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
