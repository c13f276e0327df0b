using System.Diagnostics;
using Corvane.Desktop.Audio;
using Corvane.Desktop.Input;
using Corvane.Desktop.Rendering;
using Corvane.Engine;
using Corvane.Game;
using Raylib_cs;

namespace Corvane.Desktop;

/// <summary>
/// Runs the game: reads the command line, makes the engine, enters the first scene and drives frames,
/// in a window (one engine frame per rendered frame with the real frame time) or headless (fixed 1/60 s).
/// Exit codes: 0 done, 1 hook errors happened, 2 the command line or the display is unusable.
/// </summary>
public static class GameHost
{
    public const int ExitOk = 0;
    public const int ExitHookErrors = 1;
    public const int ExitUsage = 2;

    /// <summary>
    /// Runs the game with the given command line. <paramref name="botFactory"/> makes the scripted player
    /// for --bot: a step run before every engine frame (none when the game has no bot yet).
    /// <paramref name="registerScenes"/> registers the scenes (the game's own by default).
    /// </summary>
    public static int Run(string[] args, Func<GameEngine, Action?> botFactory, TextWriter output, TextWriter errors,
        Action<GameEngine>? registerScenes = null)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (OptionException e)
        {
            errors.WriteLine(e.Message);
            return ExitUsage;
        }
        if (options.Help)
        {
            output.WriteLine(HostOptions.Usage);
            return ExitOk;
        }
        if (options.ListScenes)
        {
            using var lister = new GameEngine(new EngineOptions { LogToConsole = false });
            (registerScenes ?? GameSetup.Register)(lister);
            foreach (var name in lister.Scenes.Names.Order(StringComparer.Ordinal))
                output.WriteLine(name);
            return ExitOk;
        }
        if (!options.Headless && DisplayCheck.Problem() is { } problem)
        {
            errors.WriteLine(problem);
            errors.WriteLine(DisplayCheck.Advice);
            return ExitUsage;
        }

        using var engine = new GameEngine(new EngineOptions
        {
            Seed = options.Seed,
            SettingsPath = options.SettingsPath ?? DefaultSettingsPath(),
            Mobile = options.Mobile,
            LogFile = options.LogFile ?? EnginePaths.LogFile(),
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        RenderQuality.Of(engine).RenderScale = options.RenderScale;
        (registerScenes ?? GameSetup.Register)(engine);
        if (!engine.Scenes.IsRegistered(options.Scene))
        {
            errors.WriteLine($"Unknown scene '{options.Scene}'. Scenes: {string.Join(", ", engine.Scenes.Names.Order(StringComparer.Ordinal))}.");
            return ExitUsage;
        }
        var bot = options.Bot ? botFactory(engine) : null;
        if (options.Bot && bot == null) engine.Log.Warn("--bot: this build has no scripted player; playing without one.");
        engine.Log.Info($"Ads answer with '{options.Ads.ToString().ToLowerInvariant()}'.");

        var stats = new FrameStats();
        int? drawCalls = null;
        long? triangles = null;
        engine.Scenes.LoadNow(options.Scene);
        if (options.Headless)
            RunHeadless(engine, options, bot, stats);
        else
            (drawCalls, triangles) = RunWindow(engine, options, bot, stats);

        if (options.Stats)
            output.WriteLine(stats.ToJson(engine.Scenes.ActiveSceneName, engine.HookErrors, drawCalls, triangles, options.Headless ? "headless" : "window"));
        if (engine.HookErrors > 0)
        {
            errors.WriteLine($"{engine.HookErrors} hook error(s) happened; see the log.");
            return ExitHookErrors;
        }
        return ExitOk;
    }

    /// <summary>Where settings live when --settings is not given: the user's configuration folder.</summary>
    internal static string? DefaultSettingsPath() => EnginePaths.SettingsFile();

    private static void RunHeadless(GameEngine engine, HostOptions options, Action? bot, FrameStats stats)
    {
        const float dt = 1f / 60f;
        var sw = new Stopwatch();
        for (var frame = 0; options.Frames is not { } n || frame < n; frame++)
        {
            if (engine.QuitRequested) break;
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            bot?.Invoke();
            engine.RunFrame(dt);
            sw.Stop();
            stats.Add(sw.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    private static (int DrawCalls, long Triangles) RunWindow(GameEngine engine, HostOptions options, Action? bot, FrameStats stats)
    {
        RaylibLog.RouteTo(engine.Log);
        // Multisampling the window costs several milliseconds a frame on software GL, so it is asked for.
        Raylib.SetConfigFlags(options.Msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Corvane");
        Raylib.SetExitKey(KeyboardKey.Null);
        var measuring = options.Frames.HasValue || options.Stats;
        Raylib.SetTargetFPS(options.Fps ?? (measuring ? 0 : 60));
        var window = new WindowState(options.Width, options.Height);
        if (options.Fullscreen) window.ToggleFullscreen();

        var renderer = new Renderer(engine);
        renderer.Stats.TimePasses = Environment.GetEnvironmentVariable("CORVANE_TIME_PASSES") == "1";
        var input = new DesktopInput(engine, options.Mobile);
        input.Install();
        var audio = DeviceAudio.Open(engine);
        var pointer = new UiPointer();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frame = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                var start = clock.Elapsed.TotalSeconds;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var dt = frame == 0 ? 1f / 60f : (float)(start - last);
                last = start;

                ClickUi(engine, renderer.Layout, pointer, input);
                bot?.Invoke();
                engine.RunFrame(dt);
                input.AfterFrame();
                audio.Sync();

                window.HandleKeys();
                engine.Screen.Width = Raylib.GetScreenWidth();
                engine.Screen.Height = Raylib.GetScreenHeight();

                frame++;
                var lastFrame = frame == options.Frames || engine.QuitRequested;
                Raylib.BeginDrawing();
                renderer.DrawFrame(engine, engine.Screen.Width, engine.Screen.Height);
                input.DrawOverlay(engine.Screen.Width, engine.Screen.Height, renderer.LabelFont);
                if (lastFrame && options.Screenshot != null) SaveScreenshot(engine, options.Screenshot);
                Raylib.EndDrawing();

                stats.Add((clock.Elapsed.TotalSeconds - start) * 1000.0, GC.GetAllocatedBytesForCurrentThread() - before);
                if (frame == 1)
                    engine.Log.Info($"First frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after start.");
                if (lastFrame) break;
            }
            if (renderer.Stats.TimePasses) engine.Log.Info(renderer.Stats.PassSummary());
            return (renderer.Stats.DrawCalls, renderer.Stats.Triangles);
        }
        finally
        {
            input.Dispose();
            audio.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void ClickUi(GameEngine engine, UiLayout layout, UiPointer pointer, DesktopInput input)
    {
        // The press comes from the input's last poll, which also catches clicks shorter than a frame;
        // such a click is pressed and released at once.
        var pressed = input.LeftPressed;
        var released = Raylib.IsMouseButtonReleased(Raylib_cs.MouseButton.Left) || (pressed && !input.LeftDown);
        if (!pressed && !released) return;
        try
        {
            pointer.Update(layout, Raylib.GetMousePosition(), pressed, released);
        }
        catch (Exception e)
        {
            engine.Log.Error($"A button's click handler failed: {e}");
        }
    }

    private static void SaveScreenshot(GameEngine engine, string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) engine.Log.Error($"The screenshot could not be written to '{full}'.");
            else engine.Log.Info($"Screenshot saved to '{full}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Window size and full-screen switching (Alt+Enter).</summary>
    private sealed class WindowState(int width, int height)
    {
        private int _windowedWidth = width;
        private int _windowedHeight = height;

        public void HandleKeys()
        {
            var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))) ToggleFullscreen();
        }

        public void ToggleFullscreen()
        {
            if (!Raylib.IsWindowFullscreen())
            {
                _windowedWidth = Raylib.GetScreenWidth();
                _windowedHeight = Raylib.GetScreenHeight();
                // Without a window manager the screen size does not follow the full-screen switch by itself.
                var m = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
                Raylib.ToggleFullscreen();
            }
            else
            {
                Raylib.ToggleFullscreen();
                Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
            }
        }
    }
}
