using Corvane.Engine;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Draws one frame of an engine into the window: the main camera's scene (straight into the window, or
/// off-screen at the render resolution only when a post effect or a lower resolution asks for it), then
/// the UI on top.
/// </summary>
internal sealed class Renderer : IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly PostProcessor _post;
    private readonly UiFonts _fonts;
    private readonly UiRenderer _ui;
    private readonly AdOverlay _ads;
    private readonly VideoOverlay _video = new();
    private readonly NativeHeap _heap = new();

    /// <summary>Makes the renderer in the open window, rasterising its fonts first.</summary>
    public Renderer(GameEngine engine)
        : this(UiFonts.Rasterise().GetAwaiter().GetResult(), engine.Log)
    {
    }

    /// <summary>Makes the renderer in the open window with fonts rasterised beforehand (<see cref="UiFonts.Rasterise"/>).</summary>
    public Renderer(UiFonts.Pair fonts, EngineLog log)
    {
        _scene = new SceneRenderer(Stats);
        _post = new PostProcessor(Stats);
        _fonts = new UiFonts(fonts, log);
        _ui = new UiRenderer(_fonts, Stats);
        _ads = new AdOverlay(Stats);
    }

    public DrawStats Stats { get; } = new();

    /// <summary>The bold UI font, for overlays the host draws itself.</summary>
    public Raylib_cs.Font LabelFont => _fonts.Bold;

    public void DrawFrame(GameEngine engine, int width, int height)
    {
        Stats.Reset();
        Stats.BeginPass();
        var quality = RenderQuality.Of(engine);
        var cam = Engine.Camera.Main(engine);
        if (cam == null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 18, 255));
        }
        else
        {
            var fx = PostEffectSettings.For(cam);
            var scale = quality.RenderScale;
            var aspect = height > 0 ? (float)width / height : 1f;
            _scene.Prepare(engine, cam, aspect);
            if (fx.Any || scale < 0.999f)
            {
                _post.BeginScene((int)MathF.Round(width * scale), (int)MathF.Round(height * scale));
                _scene.Draw(cam, _post.SceneWidth, _post.SceneHeight);
                _post.EndScene();
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                _post.Present(fx, width, height);
                Stats.EndPass(RenderPass.Post);
            }
            else
            {
                _scene.Draw(cam, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
        }
        _video.Draw(engine, width, height, Stats);
        // The UI system builds the layout at the end of each frame; only a resize since then needs a new one.
        var layout = engine.Ui.Layout;
        if (layout.ScreenWidth != width || layout.ScreenHeight != height) engine.Ui.BuildLayout();
        _ui.Draw(layout, quality.TextureDivisor);
        _ads.Draw(engine, layout);
        NoticeOverlay.Draw(engine, _fonts.Bold, width, height, Stats);
        Stats.EndPass(RenderPass.Ui);
        _heap.AfterFrame(engine);
    }

    public void Dispose()
    {
        _video.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        _post.Dispose();
        _scene.Dispose();
    }
}
