using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// The off-screen picture and its post effects: the scene is drawn into a render texture at the
/// render resolution, then bloom (bright pass and blur at a quarter size), chromatic aberration, the
/// look-up-table grade, brightness and grayscale are composed onto the window in one pass.
/// Render textures are stored upside down, so every texture-to-texture draw uses a negative source height.
/// </summary>
internal sealed class PostProcessor : IDisposable
{
    private readonly DrawStats _stats;
    private readonly Shader _bright;
    private readonly Shader _blur;
    private readonly Shader _composite;
    private readonly Shader _upscale;
    private readonly int _locTexSize;
    private readonly int _locThreshold, _locDirection, _locBloomTex, _locLutTex, _locUseBloom, _locBloomIntensity,
        _locUseLut, _locAberration, _locGrayscale, _locBrightness;

    private RenderTexture2D _scene;
    private RenderTexture2D _bloomA;
    private RenderTexture2D _bloomB;
    private RenderTexture2D _full;
    private Texture2D _lut;
    private ColorLut? _lutSource;
    private int _lutVersion = -1;
    private readonly byte[] _lutPixels = new byte[ColorLut.Size * ColorLut.Size * ColorLut.Size * 4];

    public PostProcessor(DrawStats stats)
    {
        _stats = stats;
        _bright = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.BrightPass);
        _blur = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.Blur);
        _composite = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.Composite);
        _upscale = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.Upscale);
        _locTexSize = Raylib.GetShaderLocation(_upscale, "texSize");
        _locThreshold = Raylib.GetShaderLocation(_bright, "threshold");
        _locDirection = Raylib.GetShaderLocation(_blur, "direction");
        _locBloomTex = Raylib.GetShaderLocation(_composite, "bloomTex");
        _locLutTex = Raylib.GetShaderLocation(_composite, "lutTex");
        _locUseBloom = Raylib.GetShaderLocation(_composite, "useBloom");
        _locBloomIntensity = Raylib.GetShaderLocation(_composite, "bloomIntensity");
        _locUseLut = Raylib.GetShaderLocation(_composite, "useLut");
        _locAberration = Raylib.GetShaderLocation(_composite, "aberration");
        _locGrayscale = Raylib.GetShaderLocation(_composite, "grayscale");
        _locBrightness = Raylib.GetShaderLocation(_composite, "brightness");
        var img = Raylib.GenImageColor(ColorLut.Size * ColorLut.Size, ColorLut.Size, new RlColor(255, 255, 255, 255));
        _lut = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_lut, TextureFilter.Bilinear);
    }

    public int SceneWidth => _scene.Texture.Width;
    public int SceneHeight => _scene.Texture.Height;

    /// <summary>Makes sure the off-screen targets match the render size, then binds the scene target.</summary>
    public void BeginScene(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        Fit(ref _scene, width, height);
        Raylib.BeginTextureMode(_scene);
    }

    /// <summary>Makes <paramref name="target"/> a filtered target of this size, made anew only when the size changed.</summary>
    private static void Fit(ref RenderTexture2D target, int width, int height)
    {
        if (target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // The fringe samples beyond the edges; clamping keeps the far edge from bleeding in.
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    public void EndScene() => Raylib.EndTextureMode();

    /// <summary>Draws the off-screen picture over the whole window with the given effects.</summary>
    public void Present(in PostEffectSettings fx, int windowWidth, int windowHeight)
    {
        var w = _scene.Texture.Width;
        var h = _scene.Texture.Height;
        var source = new Rectangle(0, 0, w, -h);
        var dest = new Rectangle(0, 0, windowWidth, windowHeight);
        var upscale = w < windowWidth || h < windowHeight;
        if (!fx.Any)
        {
            if (upscale) DrawUpscaled(dest);
            else Raylib.DrawTexturePro(_scene.Texture, source, dest, Vector2.Zero, 0f, RlColor.White);
            _stats.Add(1, 2);
            return;
        }
        // A reduced picture is scaled up smoothly first; the effects then work on the window-sized copy.
        var picture = _scene.Texture;
        if (upscale)
        {
            Fit(ref _full, windowWidth, windowHeight);
            Raylib.BeginTextureMode(_full);
            DrawUpscaled(dest);
            Raylib.EndTextureMode();
            picture = _full.Texture;
            source = new Rectangle(0, 0, windowWidth, -windowHeight);
            _stats.Add(1, 2);
        }

        if (fx.Bloom) RenderBloom(fx, w, h);
        if (fx.Lut != null) UploadLut(fx.Lut);

        Raylib.BeginShaderMode(_composite);
        Raylib.SetShaderValue(_composite, _locUseBloom, fx.Bloom ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _locBloomIntensity, fx.BloomIntensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _locUseLut, fx.Lut != null ? 1f : 0f, ShaderUniformDataType.Float);
        // The game sets 10 to 30; 30 moves red and blue under a pixel apart at the edge of a 720-line picture,
        // a hint of lens at the corners rather than a fringe on every edge.
        Raylib.SetShaderValue(_composite, _locAberration, fx.ChromaticAberration * 0.00006f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _locGrayscale, fx.Grayscale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _locBrightness, fx.Brightness, ShaderUniformDataType.Float);
        Raylib.SetShaderValueTexture(_composite, _locBloomTex, fx.Bloom ? _bloomB.Texture : picture);
        Raylib.SetShaderValueTexture(_composite, _locLutTex, _lut);
        Raylib.DrawTexturePro(picture, source, dest, Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        _stats.Add(1, 2);
    }

    /// <summary>The scene picture over <paramref name="dest"/> through the smooth upscale.</summary>
    private void DrawUpscaled(Rectangle dest)
    {
        var w = _scene.Texture.Width;
        var h = _scene.Texture.Height;
        Raylib.BeginShaderMode(_upscale);
        Raylib.SetShaderValue(_upscale, _locTexSize, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, w, -h), dest, Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
    }

    private void RenderBloom(in PostEffectSettings fx, int w, int h)
    {
        var bw = Math.Max(1, w / 4);
        var bh = Math.Max(1, h / 4);
        if (_bloomA.Texture.Width != bw || _bloomA.Texture.Height != bh)
        {
            if (_bloomA.Id != 0) Raylib.UnloadRenderTexture(_bloomA);
            if (_bloomB.Id != 0) Raylib.UnloadRenderTexture(_bloomB);
            _bloomA = Raylib.LoadRenderTexture(bw, bh);
            _bloomB = Raylib.LoadRenderTexture(bw, bh);
            Raylib.SetTextureFilter(_bloomA.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_bloomB.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_bloomA.Texture, TextureWrap.Clamp);
            Raylib.SetTextureWrap(_bloomB.Texture, TextureWrap.Clamp);
        }
        var small = new Rectangle(0, 0, bw, bh);

        Raylib.BeginTextureMode(_bloomB);
        Raylib.BeginShaderMode(_bright);
        Raylib.SetShaderValue(_bright, _locThreshold, fx.BloomThreshold, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, w, -h), small, Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        for (var pass = 0; pass < 2; pass++)
        {
            Blur(_bloomB, _bloomA, new Vector2(1f / bw, 0f), small);
            Blur(_bloomA, _bloomB, new Vector2(0f, 1f / bh), small);
        }
        _stats.Add(5, 10);
    }

    private void Blur(RenderTexture2D from, RenderTexture2D to, Vector2 direction, Rectangle size)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _locDirection, direction, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, size.Width, -size.Height), size, Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void UploadLut(ColorLut lut)
    {
        if (ReferenceEquals(lut, _lutSource) && lut.Version == _lutVersion) return;
        lut.WritePixels(_lutPixels);
        Raylib.UpdateTexture(_lut, _lutPixels);
        _lutSource = lut;
        _lutVersion = lut.Version;
    }

    public void Dispose()
    {
        if (_scene.Id != 0) Raylib.UnloadRenderTexture(_scene);
        if (_bloomA.Id != 0) Raylib.UnloadRenderTexture(_bloomA);
        if (_bloomB.Id != 0) Raylib.UnloadRenderTexture(_bloomB);
        if (_full.Id != 0) Raylib.UnloadRenderTexture(_full);
        Raylib.UnloadTexture(_lut);
        Raylib.UnloadShader(_bright);
        Raylib.UnloadShader(_blur);
        Raylib.UnloadShader(_composite);
        Raylib.UnloadShader(_upscale);
    }
}
