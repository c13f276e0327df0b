/*
 * Runs the built game as child processes to check the export of a replay to video. One test hides
 * ffmpeg behind an empty PATH and expects a refusal. The other records a short headless run, turns
 * it into an MP4 under a virtual display and asks ffprobe what the file holds. Each keeps its
 * files in a temporary folder that is deleted whether the test passes or not.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests;

/// <summary>--replay FILE --video OUT.mp4: the replay's frames at 60 per second with its sound, or a clear word when ffmpeg is missing.</summary>
public class ReplayVideoTests(ITestOutputHelper output)
{
    [Fact]
    public void WithoutFfmpegOnThePath_TheVideoIsRefusedWithExit2()
    {
        var empty = Directory.CreateTempSubdirectory("corvane-nopath-").FullName;
        try
        {
            var psi = GameProcess.StartInfo("dotnet", [GameProcess.Dll(), "--replay", Path.Combine(empty, "none.crv"), "--video", Path.Combine(empty, "out.mp4")]);
            // Only the child's PATH changes, not that of the test process. The replay file does
            // not exist either, so the message about ffmpeg has to come in spite of that second
            // fault.
            psi.Environment["PATH"] = empty;
            using var p = Process.Start(psi)!;
            var (code, _, err) = GameProcess.WaitForExit(p, TimeSpan.FromMinutes(3));
            Assert.Equal(2, code);
            Assert.Contains("--video needs ffmpeg on the PATH", err);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    [SkippableFact]
    public void AReplay_BecomesAVideo_At60FramesPerSecond_WithEveryFrameAndItsSound()
    {
        var xvfb = GameProcess.XvfbRun();
        var ffprobe = ReplayVideo.FindOnPath("ffprobe");
        Skip.If(xvfb == null || ffprobe == null || ReplayVideo.FindOnPath("ffmpeg") == null, "xvfb-run, ffmpeg or ffprobe is missing on this machine.");
        var folder = Directory.CreateTempSubdirectory("corvane-video-").FullName;
        try
        {
            string In(string name) => Path.Combine(folder, name);
            // The length of 90 frames set here comes back twice below, in the progress line and in
            // ffprobe's frame count.
            var recorded = GameProcess.Run("dotnet", [GameProcess.Dll(), "--headless", "--scene", "Survival", "--bot", "--frames", "90", "--seed", "3",
                "--settings", In("settings.json"), "--record", In("run.crv")]);
            Assert.True(recorded.Code == 0, recorded.Err);
            var (code, stdout, stderr) = GameProcess.Run(xvfb!, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", GameProcess.Dll(),
                "--replay", In("run.crv"), "--video", In("run.mp4"), "--size", "640x360", "--log", In("video.log")]);
            output.WriteLine(stdout);
            output.WriteLine(stderr);
            Assert.True(code == 0, stderr);
            Assert.Contains("Video: frame 90 of 90 (100 %)", stdout);
            Assert.Contains("Replayed", stdout); // and it repeated its recording on the way
            Assert.Empty(Directory.GetFiles(folder, ".run-*")); // the picture and sound in the making are gone

            var probe = GameProcess.Run(ffprobe!, ["-v", "error", "-show_entries", "stream=codec_type,r_frame_rate,nb_frames,width,height", "-of", "csv=p=0", In("run.mp4")]);
            var streams = probe.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // ffprobe prints the fields in its own order, not the requested one: type, width,
            // height, rate, frame count. The 90 frames at 60/1 make 1.5 seconds of picture.
            Assert.Contains("video,640,360,60/1,90", streams);
            Assert.Contains(streams, s => s.StartsWith("audio,", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
