/*
 * Turns the rest of a replay into a video file by running the engine frame by frame and leaving
 * the encoding to ffmpeg. Run calls Render, which pipes pictures into one temporary file and
 * records the sound in another, then has RunFfmpeg join them, and deletes both whatever happens.
 * Frames ties the steps together: it decides how many pictures are due and how long the joined
 * file lasts. Errors from ffmpeg go through Fail into Failure. Frames and the timings are never
 * reset, so an instance serves one Run.
 */
using System.Diagnostics;
using System.Globalization;
using Corvane.Desktop.Rendering;
using Corvane.Engine;
using Raylib_cs;

namespace Corvane.Desktop;

/// <summary>
/// Renders a replay into a video: the recorded frames run with their recorded frame times in a hidden window, and
/// at every 1/60 s of the run's clock the picture is read back and piped to ffmpeg, which encodes it (H.264); the
/// engine's mix of the same frames goes into a WAV file beside it, and a last ffmpeg pass joins the two (AAC sound).
/// A replay saved with F9 starts at its mark. A progress line is kept up to date on the console.
/// </summary>
internal sealed class ReplayVideo
{
    /// <summary>Frames per second of every video.</summary>
    public const int Fps = 60;

    private readonly GameEngine _engine;
    private readonly ReplayPlayer _player;
    private readonly string _output;
    private readonly string _ffmpeg;
    private readonly TextWriter _console;
    private readonly int _width;
    private readonly int _height;

    public ReplayVideo(GameEngine engine, ReplayPlayer player, string output, string ffmpeg, TextWriter console, int width, int height)
    {
        _engine = engine;
        _player = player;
        // Made absolute so that a bare file name still has a folder for Run to create and put its
        // temporary files in.
        _output = Path.GetFullPath(output);
        _ffmpeg = ffmpeg;
        _console = console;
        _width = width;
        _height = height;
    }

    /// <summary>
    /// Seconds spent in the engine, in drawing and reading back, and in writing to the pipe, summed
    /// for the closing message.
    /// </summary>
    private double _simulating, _drawing, _handing;

    /// <summary>Video frames written.</summary>
    public long Frames { get; private set; }

    /// <summary>Why the video could not be made, or none.</summary>
    public string? Failure { get; private set; }

    /// <summary>Finds an executable by name on the PATH, as a shell would; null when there is none.</summary>
    public static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            // Outside Windows a file counts only if its owner may execute it; Windows has no such
            // bit, and there the name is also tried with ".exe".
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & UnixFileMode.UserExecute) != 0))
                return candidate;
            if (OperatingSystem.IsWindows() && File.Exists(candidate + ".exe")) return candidate + ".exe";
        }
        return null;
    }

    /// <summary>Plays the rest of the replay into the video; false (with <see cref="Failure"/>) when ffmpeg failed.</summary>
    public bool Run(StopRequest stop)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_output)!);
        // For run.mp4 in process 42 the temporary files are .run-42.video.mp4 and .run-42.wav,
        // beside the output. The process id keeps two copies of the game from writing to the same
        // ones.
        var work = Path.Combine(Path.GetDirectoryName(_output)!, "." + Path.GetFileNameWithoutExtension(_output) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var picture = work + ".video.mp4";
        var sound = work + ".wav";
        var clock = Stopwatch.StartNew();
        try
        {
            if (!Render(picture, sound, stop, clock)) return false;
            // The pictures are copied, not encoded again. The -t limit cuts the sound to the
            // pictures' length: 90 frames give "1.5", written with a point whatever the system's
            // language.
            if (!RunFfmpeg(["-i", picture, "-i", sound, "-map", "0:v", "-map", "1:a", "-c:v", "copy", "-c:a", "aac", "-b:a", "160k",
                    "-t", (Frames / (double)Fps).ToString("0.######", CultureInfo.InvariantCulture), "-movflags", "+faststart", _output], out var error))
                return Fail($"ffmpeg could not join the picture and the sound: {error}");
            var size = new FileInfo(_output).Length;
            _console.WriteLine();
            _console.WriteLine($"Video saved to '{_output}': {Frames} frames at {Fps} per second ({Frames / (double)Fps:0.0} s), {_width}x{_height}, "
                + $"{size / 1048576.0:0.0} MB, made in {clock.Elapsed.TotalSeconds:0.0} s (the game {_simulating:0.0} s, drawing and reading back "
                + $"{_drawing:0.0} s, handing pictures to ffmpeg {_handing:0.0} s).");
            return true;
        }
        finally
        {
            // Deleting a file that was never made does nothing, so this also holds after an early
            // failure.
            File.Delete(picture);
            File.Delete(sound);
        }
    }

    private unsafe bool Render(string picture, string sound, StopRequest stop, Stopwatch clock)
    {
        var c = CultureInfo.InvariantCulture;
        // The pipe carries bare pixels without a header, so size, format and rate must match what
        // is written below. The yuv420p output needs an even width and height.
        using var encoder = Start(["-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{_width.ToString(c)}x{_height.ToString(c)}", "-r", Fps.ToString(c), "-i", "pipe:0",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "20", "-pix_fmt", "yuv420p", picture]);
        var pipe = encoder.StandardInput.BaseStream;
        // Closed when Render returns, so the WAV file is complete before Run joins it.
        using var mix = WavFileWriter.Create(sound);
        // Attached before the first frame runs, so that sound and pictures start together.
        _engine.Audio.AddOutput(mix);
        var renderer = new Renderer(_engine);
        // The engine's clock may already have advanced, so video time is counted from here.
        var start = _engine.Time.RealTime;
        // Counts recorded frames, not video frames, hence "about" in the progress line; at least
        // 1, as the percentage divides by it.
        var expected = Math.Max(1, _player.Frames - _player.Frame);
        var lastReport = 0.0;
        try
        {
            while (!stop.IsRequested && _player.NextFrame(out var dt))
            {
                var at = clock.Elapsed.TotalSeconds;
                _engine.RunFrame(dt);
                var simulated = clock.Elapsed.TotalSeconds;
                _simulating += simulated - at;
                // Pictures owed so far, less those written. A first frame of 1/30 s owes 2, so its
                // picture is written twice; at 1/144 s nothing is owed until the third frame
                // (1.25, so 1). Working from the total time avoids drift, and 1e-6 stops a
                // rounding error just under a whole number from delaying a picture.
                var due = (long)Math.Floor((_engine.Time.RealTime - start) * Fps + 1e-6) - Frames;
                // The engine has still run and mixed its sound; only the drawing is skipped.
                if (due <= 0) continue;
                Raylib.BeginDrawing();
                renderer.DrawFrame(_engine, _width, _height);
                // Raylib gathers shapes in a batch; without this flush the last ones would be
                // missing from the pixels read next.
                Rlgl.DrawRenderBatchActive();
                var pixels = Rlgl.ReadScreenPixels(_width, _height);
                var drawn = clock.Elapsed.TotalSeconds;
                _drawing += drawn - simulated;
                try
                {
                    var frame = new ReadOnlySpan<byte>(pixels, _width * _height * 4);
                    for (var i = 0; i < due; i++) pipe.Write(frame);
                    _handing += clock.Elapsed.TotalSeconds - drawn;
                }
                catch (IOException e)
                {
                    // A write fails when ffmpeg has quit, so its own error output is added to say
                    // why.
                    return Fail($"ffmpeg stopped taking pictures: {e.Message} {encoder.StandardError.ReadToEnd().Trim()}");
                }
                finally
                {
                    // ReadScreenPixels allocates a new buffer at each call, which the garbage
                    // collector does not know of.
                    Raylib.MemFree(pixels);
                }
                Raylib.EndDrawing();
                Frames += due;
                var now = clock.Elapsed.TotalSeconds;
                if (now - lastReport >= 0.5)
                {
                    lastReport = now;
                    // The carriage return rewrites the same console line.
                    // ProcessReplayVideos.Follow parses this text, looking for "Video: " at the
                    // start and the number between "(" and " %)", so the two must change together.
                    _console.Write($"\rVideo: frame {Frames} of about {expected} ({Math.Min(100, 100 * Frames / expected)} %), {Frames / now:0} frames/s ");
                    _console.Flush();
                }
            }
        }
        finally
        {
            _engine.Audio.RemoveOutput(mix);
            renderer.Dispose();
        }
        // Closing the pipe tells ffmpeg that the pictures have ended. It must come before the two
        // waits below, which would otherwise never finish.
        pipe.Close();
        var errors = encoder.StandardError.ReadToEnd();
        encoder.WaitForExit();
        _console.Write($"\rVideo: frame {Frames} of {Frames} (100 %), {Frames / clock.Elapsed.TotalSeconds:0} frames/s ");
        if (encoder.ExitCode != 0) return Fail($"ffmpeg could not encode the pictures (exit {encoder.ExitCode}): {errors.Trim()}");
        // A requested stop is no failure: the frames written until then still become a video.
        return Frames > 0 || Fail("the replay holds no frame to show.");
    }

    private bool Fail(string why)
    {
        // Returns false so that callers can record the reason and leave in one statement.
        Failure = why;
        return false;
    }

    private Process Start(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(_ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Only errors are logged, so whatever arrives on the error stream can go into a failure
        // message. With -y an existing file is overwritten instead of ffmpeg asking first.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new IOException($"'{_ffmpeg}' could not be started.");
    }

    private bool RunFfmpeg(IEnumerable<string> args, out string error)
    {
        using var p = Start(args);
        // This pass reads from files, so its input is closed at once.
        p.StandardInput.Close();
        // Read before waiting: ffmpeg would block on a full error pipe and never exit.
        error = p.StandardError.ReadToEnd().Trim();
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
