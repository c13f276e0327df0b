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
/// Exit codes: 0 done, 1 hook errors happened, 2 the command line, the display or a replay file is unusable,
/// 3 a replay went another way than its recording.
/// </summary>
public static class GameHost
{
    public const int ExitOk = 0;
    public const int ExitHookErrors = 1;
    public const int ExitUsage = 2;
    public const int ExitReplayDiffers = 3;

    /// <summary>
    /// Runs the game with the given command line. <paramref name="botFactory"/> makes the scripted player
    /// for --bot: a step run before every engine frame (none when the game has no bot yet).
    /// <paramref name="registerScenes"/> registers the scenes (the game's own by default).
    /// <paramref name="stop"/> ends the run after the current frame when requested (SIGTERM, SIGINT).
    /// </summary>
    public static int Run(string[] args, Func<GameEngine, Action?> botFactory, TextWriter output, TextWriter errors,
        Action<GameEngine>? registerScenes = null, StopRequest? stop = null)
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
            options.WriteHelp(output);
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
        var ffmpeg = options.Video != null ? ReplayVideo.FindOnPath("ffmpeg") : null;
        if (options.Video != null && ffmpeg == null)
        {
            errors.WriteLine("--video needs ffmpeg on the PATH to encode the video (on Debian: apt-get install ffmpeg).");
            return ExitUsage;
        }
        if (!options.Headless && DisplayCheck.Problem() is { } problem)
        {
            errors.WriteLine(problem);
            errors.WriteLine(DisplayCheck.Advice);
            return ExitUsage;
        }

        // The window's fonts are rasterised on worker threads from the start: it takes longer than opening the window.
        var windowed = !options.Headless && options.Video == null;
        if (windowed) RaylibLog.Hold();
        var fonts = windowed ? UiFonts.Rasterise() : null;
        if (windowed) CodeWarmer.StartForFirstFrame(typeof(GameHost).Assembly, DesktopInput.PrepareCalls, typeof(DesktopInput), typeof(RawButtonWatcher));
        ReplayRecording? replay = null;
        try
        {
            if (options.Replay != null) replay = ReplayRecording.Load(options.Replay);
        }
        catch (ReplayFileException e)
        {
            errors.WriteLine(e.Message);
            return ExitUsage;
        }

        // The designer values: a recording plays with the ones it was recorded with.
        var tuningText = replay?.Header.Choice(HostReplay.TuningChoice);
        GameTuning? tuning = null;
        try
        {
            if (options.Tuning != null) tuningText = GameTuning.ReadText(options.Tuning);
            if (tuningText != null) tuning = GameTuning.Parse(tuningText, GameTuning.Shipped);
        }
        catch (InvalidDataException e)
        {
            errors.WriteLine(e.Message);
            return ExitUsage;
        }

        if (options.Video != null && HostReplay.Size(replay!.Header) is { } recorded) options.DefaultSize(recorded.Width, recorded.Height);

        InputScript? script = null;
        if (options.InputScript is { } scriptFile)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(scriptFile));
            }
            catch (InputScriptException e)
            {
                errors.WriteLine($"{scriptFile}:{e.Line}: {e.Reason}");
                return ExitUsage;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"--input-script: '{scriptFile}' cannot be read: {e.Message}");
                return ExitUsage;
            }
        }

        var scene = replay?.Header.Choice(HostReplay.SceneChoice) ?? options.Scene;
        // A window shows its first frame before a battle is built: a play scene is built behind the loading screen.
        var throughLoading = replay != null ? replay.Header.Choice(HostReplay.LoadingChoice) == "true" : !options.Headless && LoadingScene.Leads(scene);
        var stats = options.Stats ? new FrameStats() : null;
        stop ??= new StopRequest();
        int? drawCalls = null;
        long? triangles = null;
        WavFileWriter? audioOut;
        try
        {
            audioOut = options.AudioOut != null ? WavFileWriter.Create(options.AudioOut) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"--audio-out: '{options.AudioOut}' cannot be written: {e.Message}");
            return ExitUsage;
        }
        using var session = new Session();
        using var audioFile = audioOut;
        if (options.Headless || options.Video != null)
        {
            Prepare(session, options, replay, tuning, tuningText, audioOut, script, scene, throughLoading, registerScenes ?? GameSetup.Register, botFactory);
            if (session.Error != null)
            {
                errors.WriteLine(session.Error);
                return ExitUsage;
            }
            var ready = session.Engine!;
            if (options.Headless)
                RunHeadless(ready, options, session.Bot, stats, stop, session.Player);
            else
            {
                // A replay shown in a window skips ahead to where its recording was asked for.
                var playing = session.Player!;
                if (replay!.MarkFrame is { } mark)
                    while (playing.Frame < mark && playing.NextFrame(out var skipTime)) ready.RunFrame(skipTime);
                if (RunVideo(ready, options, playing, ffmpeg!, stop, output) is { } failure)
                {
                    errors.WriteLine($"The video could not be made: {failure}");
                    return ExitHookErrors;
                }
            }
        }
        else
        {
            // The window opens while the engine and its first scene are made beside it.
            var prepared = Task.Run(() => Prepare(session, options, replay, tuning, tuningText, audioOut, script, scene, throughLoading,
                registerScenes ?? GameSetup.Register, botFactory));
            var shown = RunWindow(session, prepared, fonts!, options, replay, stats, stop, throughLoading);
            if (session.Error != null)
            {
                errors.WriteLine(session.Error);
                return ExitUsage;
            }
            (drawCalls, triangles) = shown;
        }
        var engine = session.Engine!;
        var recorder = session.Recorder;
        var player = session.Player;
        if (stop.Reason is { } reason) engine.Log.Info($"Stopped on {reason} after the frame in progress.");
        if (options.Record != null)
        {
            recorder?.Finish();
            if (recorder is { Failure: null })
                output.WriteLine(HostReplay.Summary($"Recorded {options.Record}", recorder.Frames, recorder.Fingerprints, recorder.LastFingerprint, engine));
            else
                errors.WriteLine(recorder?.Failure ?? $"Nothing was recorded: '{options.Record}' could not be made (see the log).");
        }
        // The sound file is finished here, so that a disk that refused it is reported with the other results.
        audioOut?.Dispose();
        if (audioOut?.Failure is { } soundFailure) errors.WriteLine(soundFailure);
        if (player != null)
        {
            if (!player.Finish())
            {
                errors.WriteLine(player.Mismatch!.Message);
                return ExitReplayDiffers;
            }
            output.WriteLine(HostReplay.Summary($"Replayed {options.Replay}", player.Frame, player.FingerprintsMatched, player.LastFingerprint, engine));
        }

        if (stats != null)
            output.WriteLine(stats.ToJson(engine.Scenes.ActiveSceneName, engine.HookErrors, drawCalls, triangles, options.Headless ? "headless" : "window",
                GameSetup.PlayFigures(engine)));
        if (engine.HookErrors > 0)
        {
            errors.WriteLine($"{engine.HookErrors} hook error(s) happened; see the log.");
            return ExitHookErrors;
        }
        return ExitOk;
    }

    /// <summary>The engine of a run and what drives it besides the devices: the recorder, the replay player and the bot.</summary>
    private sealed class Session : IDisposable
    {
        private readonly TaskCompletionSource<GameEngine> _made = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public GameEngine? Engine { get; private set; }
        public ReplayRecorder? Recorder;
        public ReplayPlayer? Player;
        public Action? Bot;

        /// <summary>Why the run cannot go on (an unknown scene), when it cannot.</summary>
        public string? Error;

        /// <summary>The engine as soon as it exists, before its scenes are registered and the first one is built.</summary>
        public Task<GameEngine> Made => _made.Task;

        public void SetEngine(GameEngine engine)
        {
            Engine = engine;
            _made.TrySetResult(engine);
        }

        public void Fail(Exception e) => _made.TrySetException(e);

        public void Dispose()
        {
            Recorder?.Dispose();
            Engine?.Dispose();
        }
    }

    /// <summary>Makes the engine, the recorder or replay player and the bot, registers the scenes and enters the first one.</summary>
    private static void Prepare(Session session, HostOptions options, ReplayRecording? replay, GameTuning? tuning, string? tuningText,
        WavFileWriter? audioOut, InputScript? script, string scene, bool throughLoading,
        Action<GameEngine> registerScenes, Func<GameEngine, Action?> botFactory)
    {
        GameEngine engine;
        try
        {
            // A replay keeps its settings in memory: playing one back never touches the player's settings file.
            engine = new GameEngine(new EngineOptions
            {
                Seed = replay?.Header.Seed ?? options.Seed,
                SettingsPath = replay != null ? null : options.SettingsPath ?? DefaultSettingsPath(),
                Mobile = replay?.Header.Choice(HostReplay.MobileChoice) is { } m ? m == "true" : options.Mobile,
                Ads = (replay?.Header.Choice(HostReplay.AdsChoice) ?? options.Ads.ToString().ToLowerInvariant()) switch
                {
                    "nofill" => AdNetworkMode.NoFill,
                    "offline" => AdNetworkMode.Offline,
                    _ => AdNetworkMode.Fill,
                },
                LogFile = options.LogFile ?? EnginePaths.LogFile(),
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
            });
        }
        catch (Exception e)
        {
            session.Fail(e);
            throw;
        }
        session.SetEngine(engine);
        replay?.Header.RestoreSettings(engine.Settings);
        if (tuning != null) engine.Services.Set(tuning);
        if (audioOut != null) engine.Audio.AddOutput(audioOut);
        if (replay != null && replay.Header.GameVersion != HostReplay.GameVersion)
            engine.Log.Warn($"The replay was recorded by game version {replay.Header.GameVersion}; this is {HostReplay.GameVersion}, so it may go another way.");
        var header = HostReplay.Header(engine, options, tuningText, throughLoading);
        session.Recorder = options.Record != null ? HostReplay.StartRecording(engine, options.Record, header)
            : replay == null && !options.Headless ? ReplayRecorder.Start(engine, new MemoryStream(), header) : null;
        session.Player = replay != null ? new ReplayPlayer(replay, engine) : null;
        RenderQuality.Of(engine).RenderScale = options.RenderScale;
        // Only a window has someone at the desktop to show a browser to; headless runs keep the logging opener.
        if (!options.Headless) engine.Platform.UrlOpener = new ProcessUrlOpener(engine.Log);
        if (!options.Headless && replay == null) engine.Platform.ReplayVideos = new ProcessReplayVideos(EnginePaths.ReplayFolder(), engine.Log);
        registerScenes(engine);
        if (!engine.Scenes.IsRegistered(scene))
        {
            session.Error = $"Unknown scene '{scene}'. Scenes: {string.Join(", ", engine.Scenes.Names.Order(StringComparer.Ordinal))}.";
            return;
        }
        if ((replay != null ? HostReplay.Mode(replay.Header) : options.Mode) is { } mode) engine.Settings.SetInt(SettingsKeys.Mode, mode);
        script?.Schedule(engine);
        if ((replay != null ? HostReplay.Aliens(replay.Header) : options.Aliens) is { } aliens) AlienCrowd.AddTo(engine, aliens);
        session.Bot = options.Bot ? botFactory(engine) : null;
        if (options.Bot && session.Bot == null) engine.Log.Warn("--bot: this build has no scripted player; playing without one.");
        if (throughLoading) LoadingScene.Enter(engine, scene);
        else engine.Scenes.LoadNow(scene);
    }

    /// <summary>Where settings live when --settings is not given: the user's configuration folder.</summary>
    internal static string? DefaultSettingsPath() => EnginePaths.SettingsFile();

    private static void RunHeadless(GameEngine engine, HostOptions options, Action? bot, FrameStats? stats, StopRequest stop, ReplayPlayer? player)
    {
        var dt = 1f / 60f;
        var clock = Stopwatch.StartNew();
        for (var frame = 0; options.Frames is not { } n || frame < n; frame++)
        {
            if (engine.QuitRequested || stop.IsRequested) break;
            if (player != null && !player.NextFrame(out dt)) break;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = clock.Elapsed.TotalSeconds;
            bot?.Invoke();
            engine.RunFrame(dt);
            stats?.Add((clock.Elapsed.TotalSeconds - start) * 1000.0, GC.GetAllocatedBytesForCurrentThread() - before, start);
        }
    }

    /// <summary>Renders the replay into the video in a hidden window; the reason when it could not be made.</summary>
    private static string? RunVideo(GameEngine engine, HostOptions options, ReplayPlayer player, string ffmpeg, StopRequest stop, TextWriter output)
    {
        RaylibLog.RouteTo(engine.Log);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(options.Width, options.Height, "Corvane video");
        Raylib.SetTargetFPS(0);
        engine.Screen.Width = options.Width;
        engine.Screen.Height = options.Height;
        try
        {
            var video = new ReplayVideo(engine, player, options.Video!, ffmpeg, output, options.Width, options.Height);
            return video.Run(stop) ? null : video.Failure;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static (int DrawCalls, long Triangles) RunWindow(Session session, Task prepared, Task<UiFonts.Pair> fonts, HostOptions options, ReplayRecording? replay,
        FrameStats? stats, StopRequest stop, bool throughLoading)
    {
        // Multisampling the window costs several milliseconds a frame on software GL, so it is asked for.
        Raylib.SetConfigFlags(options.Msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Corvane");
        WindowIcon.Apply();
        Renderer? renderer = null;
        DesktopInput? input = null;
        DeviceAudio? audio = null;
        HostReplay.RecordingKey? recordingKey = null;
        try
        {
            // The shaders and fonts load while the first scene is still being built.
            var log = session.Made.GetAwaiter().GetResult().Log;
            RaylibLog.RouteTo(log);
            renderer = new Renderer(fonts.GetAwaiter().GetResult(), log);
            prepared.GetAwaiter().GetResult();
            if (session.Error != null) return default;
            var engine = session.Engine!;
            engine.MakeCurrent();
            var player = session.Player;
            var recorder = session.Recorder;
            var bot = session.Bot;
            Raylib.SetExitKey(KeyboardKey.Null);
            var measuring = options.Frames.HasValue || options.Stats;
            Raylib.SetTargetFPS(options.Fps ?? (measuring ? 0 : 60));
            var window = new WindowState(options.Width, options.Height);
            engine.Platform.Fullscreen = options.Fullscreen;
            window.HandleKeys(engine.Platform);

            renderer.Stats.TimePasses = Environment.GetEnvironmentVariable("CORVANE_TIME_PASSES") == "1";
            engine.Timings.Shown = options.FrameTimes;
            var overlay = new FrameOverlay();
            input = new DesktopInput(engine, options.Mobile);
            if (player == null) input.Install();
            recordingKey = recorder != null && options.Record == null ? new HostReplay.RecordingKey(recorder, engine, EnginePaths.ReplayFolder()) : null;
            // A replay shown in a window skips ahead to where its recording was asked for.
            if (player != null && replay!.MarkFrame is { } mark)
                while (player.Frame < mark && player.NextFrame(out var skipTime)) engine.RunFrame(skipTime);
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            double? sceneSince = null;
            var frame = 0;
            var sceneFrames = 0;
            while (!Raylib.WindowShouldClose() && !stop.IsRequested)
            {
                var start = clock.Elapsed.TotalSeconds;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var dt = frame == 0 ? 1f / 60f : (float)(start - last);
                last = start;
                if (player != null && !player.NextFrame(out dt)) break;
                if (Raylib.IsKeyPressed(KeyboardKey.F9)) recordingKey?.Toggle();

                bot?.Invoke();
                engine.RunFrame(dt);
                input.AfterFrame();

                window.HandleKeys(engine.Platform);
                engine.Screen.Width = Raylib.GetScreenWidth();
                engine.Screen.Height = Raylib.GetScreenHeight();

                frame++;
                // Frames, statistics and pass timings count from the scene that was asked for, once the loading screen that leads to it is gone.
                if (sceneSince == null && (!throughLoading || engine.Scenes.ActiveSceneName != SceneNames.Loading))
                {
                    sceneSince = start;
                    renderer.Stats.Restart();
                }
                if (sceneSince != null) sceneFrames++;
                var lastFrame = sceneFrames == options.Frames || engine.QuitRequested;
                Raylib.BeginDrawing();
                renderer.DrawFrame(engine, engine.Screen.Width, engine.Screen.Height);
                // Drawn only in play: never over a full-screen advert, a menu, the loading screen or the intro.
                input.DrawOverlay(engine.Screen.Width, engine.Screen.Height, renderer.LabelFont);
                overlay.Draw(engine, renderer.Stats, renderer.LabelFont, engine.Screen.Width, engine.Screen.Height);
                if (lastFrame && options.Screenshot != null) SaveScreenshot(engine, options.Screenshot);
                FrameOverlay.EndDrawing(engine);
                Raylib.EndDrawing();
                engine.Timings.Mark(FramePhase.Waiting);

                stats?.Add((clock.Elapsed.TotalSeconds - start) * 1000.0, GC.GetAllocatedBytesForCurrentThread() - before, start - (sceneSince ?? start));
                if (frame == 1)
                {
                    engine.Log.Info($"First frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after start.");
                    // The sound device opens once the first frame shows; the mix streams to it from then on.
                    audio = DeviceAudio.Open(engine);
                }
                if (lastFrame) break;
            }
            if (renderer.Stats.TimePasses) engine.Log.Info(renderer.Stats.PassSummary());
            return (renderer.Stats.DrawCalls, renderer.Stats.Triangles);
        }
        finally
        {
            // The engine is still being built when the window fails early: wait for it, so that it can be disposed.
            try
            {
                prepared.Wait();
            }
            catch (AggregateException)
            {
            }
            recordingKey?.Save();
            input?.Dispose();
            audio?.Dispose();
            renderer?.Dispose();
            Raylib.CloseWindow();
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

    /// <summary>Window size and full-screen switching (Alt+Enter, or the game's wish).</summary>
    private sealed class WindowState(int width, int height)
    {
        private int _windowedWidth = width;
        private int _windowedHeight = height;

        /// <summary>Alt+Enter flips the full-screen wish; the window then follows the wish.</summary>
        public void HandleKeys(PlatformServices platform)
        {
            var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))) platform.Fullscreen = !platform.Fullscreen;
            if (platform.Fullscreen != Raylib.IsWindowFullscreen()) ToggleFullscreen();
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
