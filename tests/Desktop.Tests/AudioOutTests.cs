/*
 * Runs the whole game host with command-line arguments and judges it by exit code, error text and
 * the WAV files it leaves in a temporary folder. The first test records a bot's battle, replays it
 * and compares both mixes.
 */
using System.Security.Cryptography;
using Corvane.Game;

namespace Corvane.Desktop.Tests;

/// <summary>--audio-out writes the run's mix: a frame's worth of samples for every frame, the same for the same seed and input.</summary>
public class AudioOutTests
{
    private static int Run(params string[] args) => GameHost.Run(args, GameSetup.CreateBot, new StringWriter(), new StringWriter());

    [Fact]
    public void ARecordedBattleAndItsReplay_WriteTheSameSamples()
    {
        var folder = Directory.CreateTempSubdirectory("corvane-audio-").FullName;
        try
        {
            string In(string name) => Path.Combine(folder, name);
            Assert.Equal(0, Run("--headless", "--scene", "Survival", "--mode", "4", "--bot", "--frames", "300", "--seed", "9",
                "--settings", In("settings.json"), "--record", In("run.crv"), "--audio-out", In("recorded.wav")));
            // Scene, mode and seed are not given again, so the replay has to take them from the
            // recording.
            Assert.Equal(0, Run("--replay", In("run.crv"), "--audio-out", In("replayed.wav")));

            var recorded = File.ReadAllBytes(In("recorded.wav"));
            // A 44-byte WAV header, then 300 frames of 800 samples at 4 bytes: 960,044 bytes.
            Assert.Equal(44 + 300 * 800 * 4, recorded.Length);
            Assert.Equal(SHA256.HashData(recorded), SHA256.HashData(File.ReadAllBytes(In("replayed.wav"))));
            var loudest = 0;
            // The cast to int matters: Math.Abs on a short of -32768 would throw.
            for (var i = 44; i < recorded.Length; i += 2) loudest = Math.Max(loudest, Math.Abs((int)BitConverter.ToInt16(recorded, i)));
            Assert.InRange(loudest, 1000, 32000); // heard, and not at full scale
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AnUnwritableFile_IsAUsageError()
    {
        var errors = new StringWriter();
        var code = GameHost.Run(["--headless", "--frames", "1", "--audio-out", "/proc/corvane/none.wav"], GameSetup.CreateBot, new StringWriter(), errors);
        Assert.Equal(GameHost.ExitUsage, code);
        Assert.Contains("--audio-out", errors.ToString());
    }
}
