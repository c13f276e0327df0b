/*
 * Drives recording and replaying through GameHost.Run with the game's own bot and captured output.
 * Each test records a short run, replays it and compares the ends of the two outputs, then spoils
 * an input and checks the exit code and message. The steps within a test build on each other: the
 * files written by one Run are read, edited or deleted before the next.
 */
using Corvane.Game;

namespace Corvane.Desktop.Tests;

/// <summary>--record and --replay through the host: a headless bot run replays to the same end, bad files exit 2, a different run exits 3.</summary>
public class HostReplayTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = GameHost.Run(args, GameSetup.CreateBot, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void ARecordedHeadlessRun_ReplaysToTheSameFingerprint_AndBadFilesExitWithTheirOwnCodes()
    {
        var folder = Directory.CreateTempSubdirectory("corvane-replay-").FullName;
        try
        {
            var file = Path.Combine(folder, "run.crv");
            var settings = Path.Combine(folder, "settings.json");
            var recorded = Run("--headless", "--scene", "Survival", "--mode", "2", "--bot", "--frames", "240", "--seed", "4", "--settings", settings, "--record", file);
            Assert.True(recorded.Code == 0, recorded.Err);
            var settingsAfter = File.ReadAllText(settings);

            var replayed = Run("--replay", file);
            Assert.True(replayed.Code == 0, replayed.Err);
            // Compares only what follows the first ": " on the last line, because the texts in
            // front of it may differ between recording and replaying.
            Assert.Equal(Tail(recorded.Out), Tail(replayed.Out));
            Assert.Contains("240 frames, 5 fingerprints", replayed.Out);
            // A replay must leave the player's settings file as the recorded run left it.
            Assert.Equal(settingsAfter, File.ReadAllText(settings));

            var damaged = File.ReadAllBytes(file);
            // Dropping the last 20 bytes removes the 8-byte checksum and some of the data before
            // it.
            File.WriteAllBytes(file, damaged[..(damaged.Length - 20)]);
            var cut = Run("--replay", file);
            Assert.Equal(GameHost.ExitUsage, cut.Code);
            Assert.Contains("is cut short", cut.Err);

            // Played against other settings, the same input goes another way.
            var other = Path.Combine(folder, "other.crv");
            Assert.Equal(0, Run("--headless", "--scene", "Survival", "--bot", "--frames", "120", "--seed", "4", "--mode", "1", "--settings", settings, "--record", other).Code);
            var bytes = File.ReadAllBytes(other);
            // The escape ends after four digits, so the pattern is "mode", the character U+0001
            // and the digit 1. The digit therefore sits at offset 5. IndexOf gives -1 when nothing
            // matches, which the assertion stops before a wrong byte is changed.
            var mode = bytes.AsSpan().IndexOf("mode\u00011"u8);
            Assert.True(mode > 0);
            bytes[mode + 5] = (byte)'4';
            File.WriteAllBytes(other, bytes);
            Assert.Equal(GameHost.ExitUsage, Run("--replay", other).Code); // the checksum catches the edit
            // Recomputes the 64-bit FNV-1a checksum over everything but the last 8 bytes, where it
            // is stored. The multiplication relies on wrapping at 64 bits. With a matching
            // checksum the edited file loads, and the replay itself has to notice the difference.
            var sum = 14695981039346656037UL;
            for (var i = 0; i < bytes.Length - 8; i++) sum = (sum ^ bytes[i]) * 1099511628211UL;
            BitConverter.GetBytes(sum).CopyTo(bytes, bytes.Length - 8);
            File.WriteAllBytes(other, bytes);
            var differs = Run("--replay", other);
            Assert.Equal(GameHost.ExitReplayDiffers, differs.Code);
            Assert.Contains("differs from its recording after frame", differs.Err);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ARunWithATuningFile_IsRecordedWithIt_AndReplaysWithIt_WhileABadFileStopsTheStart()
    {
        var folder = Directory.CreateTempSubdirectory("corvane-tuning-").FullName;
        try
        {
            var tuning = Path.Combine(folder, "tuning.json");
            File.WriteAllText(tuning, """{"difficulty":{"3":{"startWave":2,"attackDelay":0}},"alien":{"moveSpeed":4}}""");
            var file = Path.Combine(folder, "run.crv");
            var recorded = Run("--headless", "--scene", "Survival", "--mode", "3", "--bot", "--frames", "120", "--seed", "5",
                "--settings", Path.Combine(folder, "s.json"), "--tuning", tuning, "--record", file);
            Assert.True(recorded.Code == 0, recorded.Err);
            File.Delete(tuning); // the recording carries the values
            var replayed = Run("--replay", file);
            Assert.True(replayed.Code == 0, replayed.Out + replayed.Err);
            Assert.Equal(Tail(recorded.Out), Tail(replayed.Out));

            // The valid file above used "moveSpeed"; "speed" is an unknown name, and the error
            // must give its full path, alien.speed.
            File.WriteAllText(tuning, """{"alien":{"speed":4}}""");
            var bad = Run("--headless", "--scene", "Survival", "--frames", "1", "--settings", Path.Combine(folder, "s.json"), "--tuning", tuning);
            Assert.Equal(GameHost.ExitUsage, bad.Code);
            Assert.Contains("Unknown tuning value 'alien.speed'", bad.Err);
            var missing = Run("--headless", "--frames", "1", "--tuning", Path.Combine(folder, "none.json"));
            Assert.Equal(GameHost.ExitUsage, missing.Code);
            Assert.Contains("There is no tuning file", missing.Err);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Takes the last output line and cuts it at the first ": " only, so later colons stay in the
    /// result. A line without that separator throws and fails the test.
    /// </summary>
    private static string Tail(string output) => output.Trim().Split('\n')[^1].Split(": ", 2)[1];
}
