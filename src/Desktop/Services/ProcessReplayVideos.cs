using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Corvane.Engine;

namespace Corvane.Desktop;

/// <summary>
/// The replays in the state folder, and their videos made by a second copy of the game (--replay FILE --video OUT)
/// running beside this one, so the game plays on undisturbed; its progress line is read as it goes.
/// </summary>
internal sealed class ProcessReplayVideos(string folder, EngineLog log) : IReplayVideos
{
    public IReadOnlyList<string> SavedReplays()
    {
        try
        {
            return Directory.Exists(folder)
                ? new DirectoryInfo(folder).GetFiles("*.crv").OrderByDescending(f => f.LastWriteTimeUtc).Select(f => f.FullName).ToList()
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The replay folder '{folder}' cannot be read: {e.Message}");
            return [];
        }
    }

    public ReplayVideoJob Start(string replay)
    {
        var job = new ReplayVideoJob(replay, Path.ChangeExtension(replay, ".mp4"));
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run with "dotnet Corvane.dll" the game is the dll; published, it is the executable itself.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var a in new[] { "--replay", replay, "--video", job.Video }) info.ArgumentList.Add(a);
        try
        {
            var process = Process.Start(info) ?? throw new IOException("the process did not start");
            log.Info($"Making a video of '{replay}' into '{job.Video}'.");
            var errors = process.StandardError.ReadToEndAsync();
            _ = Task.Run(() => Follow(process, errors, job));
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            job.State = ReplayVideoState.Failed;
            job.Message = e.Message;
        }
        return job;
    }

    private void Follow(Process process, Task<string> errors, ReplayVideoJob job)
    {
        using (process)
        {
            var line = new StringBuilder();
            var reader = process.StandardOutput;
            int c;
            while ((c = reader.Read()) >= 0)
            {
                if (c is not ('\r' or '\n'))
                {
                    line.Append((char)c);
                    continue;
                }
                // "Video: frame 120 of about 3600 (3 %), 95 frames/s"
                var text = line.ToString();
                line.Clear();
                var open = text.LastIndexOf('(');
                var close = text.IndexOf(" %)", StringComparison.Ordinal);
                if (text.StartsWith("Video: ", StringComparison.Ordinal) && open >= 0 && close > open
                    && int.TryParse(text.AsSpan(open + 1, close - open - 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var percent))
                    job.Percent = percent;
            }
            process.WaitForExit();
            // Exit 3: the replay went another way than its recording (another game version); the video shows how it went.
            if (process.ExitCode is 0 or 3 && File.Exists(job.Video))
            {
                job.Percent = 100;
                job.Message = Path.GetFileName(job.Video) + (process.ExitCode == 3 ? " (the replay went another way than its recording)" : "");
                job.State = ReplayVideoState.Done;
                log.Info($"Video saved to '{job.Video}'.");
                return;
            }
            // The game's own message is its last line that is not a log line.
            var why = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .LastOrDefault(l => !l.StartsWith('[')) ?? $"exit code {process.ExitCode}";
            job.Message = why;
            job.State = ReplayVideoState.Failed;
            log.Warn($"The video of '{job.Replay}' could not be made: {why}");
        }
    }
}
