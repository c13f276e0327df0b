/*
 * Replay bytes are built by hand here, with ReplayBytes and the ReplayFormat tags, or come from a
 * ReplayRecorder on a running engine, and go to ReplayRecording through FromBytes or Load. Started
 * writes the magic and version that the other builders continue from; sealed files end with a
 * checksum over what stands before it, unsealed ones stop early and have to be refused while they
 * are parsed. Tests on large or odd files also compare the bytes allocated on the thread before
 * and after, which shows whether the file was pulled into memory.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Replay;

/// <summary>
/// What a replay file may hold and what is refused at once: writes that fail half way, files that are not regular
/// files or are too large, recordings without fingerprints, texts and counts past their limits.
/// </summary>
public sealed class ReplayBoundsTests : OwnsEngines
{
    /// <summary>A disk that takes <paramref name="room"/> bytes and then refuses every write, as a full one does.</summary>
    internal sealed class FullDiskStream(long room) : MemoryStream
    {
        // A stream derived from MemoryStream writes spans through a rented array and the array overload, so each
        // overload checks the room and hands on to its own base (routing one to the other would recurse).
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Checking first means that a refused write adds nothing to the stream.
            CheckRoom(buffer.Length);
            base.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            CheckRoom(count);
            base.Write(buffer, offset, count);
        }

        private void CheckRoom(int count)
        {
            // A write that ends exactly at the room still passes: with a room of 100,000 and
            // 99,000 bytes held, 1,000 more are taken and 1,001 are refused.
            if (Length + count > room) throw new IOException("No space left on device");
        }
    }

    private sealed class FullDiskWriter : TextWriter
    {
        /// <summary>
        /// Counts attempts, refused ones too, so a log that kept trying after the failure would
        /// push it past 3.
        /// </summary>
        public int Lines;

        public override Encoding Encoding => Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            // The count goes up before the test: calls 1 and 2 pass, call 3 throws with Lines
            // already at 3.
            if (++Lines > 2) throw new IOException("No space left on device");
        }
    }

    private GameEngine MakeEngine() => Own(new GameEngine(new EngineOptions { Seed = 1, StrictHooks = true, LogToConsole = false }));

    [Fact]
    public void ALogFileThatFillsUp_IsDroppedWithOneWarning_AndTheLogGoesOnInMemory()
    {
        using var log = new EngineLog { ToConsole = false };
        var file = new FullDiskWriter();
        log.OpenWriter(file, "corvane.log");
        for (var i = 0; i < 10; i++) log.Info($"line {i}");
        Assert.Equal(3, file.Lines); // two written, the third refused, then no more tries
        Assert.Single(log.Recent, l => l.Contains("Log file 'corvane.log' could not be written (No space left on device)"));
        // This line comes long after the refused third one, so finding it shows that the failed
        // writer did not stop the log itself.
        Assert.Contains("[info] line 9", log.Recent);
    }

    [Fact]
    public void ARecordingWhoseOutputFillsUp_StopsWithOneError_AndTheRunGoesOn()
    {
        var e = MakeEngine();
        // The 400 button names come to more than 360,000 characters, over three times this room,
        // so the output has to fail during the run.
        var output = new FullDiskStream(room: 100_000);
        using var recorder = ReplayRecorder.Start(e, output, ReplayHeader.Of(e, "test", []), ownsOutput: false);
        var script = ScriptedInput.AttachTo(e);
        // Long button names, a new one every frame, fill the recorder's buffer quickly.
        for (var f = 0; f < 400; f++)
        {
            // The letter repeats after 26 frames; the frame number at the end keeps each name new.
            // With at most 903 characters a name stays below the length of 1025 that a reader
            // refuses.
            var name = new string((char)('a' + f % 26), 900) + f;
            script.AtFrame(f, s => s.Hold(name));
        }
        for (var i = 0; i < 400; i++) e.RunFrame(1f / 60f);
        Assert.NotNull(recorder.Failure);
        Assert.Contains("No space left on device", recorder.Failure);
        // A recorder that failed has to let go of the engine's input, or later frames would go on
        // feeding a dead output.
        Assert.Null(e.Input.Recorder);
        // At least one frame was recorded but not all 400, so the failure came in the middle of
        // the run.
        Assert.InRange(recorder.Frames, 1, 399);
        // Finish on a recorder that has already failed must neither throw nor log again, so the
        // error lines are counted after it.
        recorder.Finish();
        Assert.Single(e.Log.Recent, l => l.Contains("The recording to its output stopped after frame"));
        Assert.Equal(400, e.Time.FrameCount);
    }

    /// <summary>The magic and the version of a replay this build writes.</summary>
    private static ReplayBytes Started()
    {
        var b = new ReplayBytes();
        // Take hands out the next bytes to be filled: the magic gets offsets 0 to 7, the version 8
        // and 9 with the low byte first.
        ReplayFormat.Magic.CopyTo(b.Take(8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.Take(2), ReplayFormat.Version);
        return b;
    }

    /// <summary>A replay of <paramref name="frames"/> frames at 60 a second with no fingerprint at all, sealed with its checksum.</summary>
    private static byte[] WithoutFingerprints(int frames)
    {
        var b = Started();
        new ReplayHeader { GameVersion = "test" }.Write(b);
        for (var i = 0; i < frames; i++)
        {
            // Only the first frame has the new-time flag and the float that belongs to it; later
            // frames are a bare tag and keep 1/60 s. Flag and float must go together, or the
            // reader would take the bytes that follow for something else.
            b.Byte((byte)(ReplayFormat.FrameTag | (i == 0 ? ReplayFormat.FrameNewTime : 0)));
            if (i == 0) b.Float(1f / 60f);
        }
        b.Byte(ReplayFormat.EndTag);
        b.UInt((ulong)frames);
        // The written bytes are summed before the sum is appended, so the checksum covers
        // everything up to the frame count but not itself. It has to come last.
        b.UInt64(ReplayFormat.Checksum(ReplayFormat.ChecksumStart, b.Written));
        return b.Written.ToArray();
    }

    /// <summary>
    /// 60 frames of 1/60 s are just one second and may lack a fingerprint; 61 are the shortest run
    /// that may not. The two middle rows hold the limit from both sides.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(60, true)]
    [InlineData(61, false)]
    [InlineData(3600, false)]
    public void AReplayLongerThanASecondWithoutFingerprints_IsDamaged_AShorterOneMayHaveNone(int frames, bool plays)
    {
        var file = WithoutFingerprints(frames);
        if (plays)
        {
            Assert.Equal(frames, ReplayRecording.FromBytes(file).Frames);
            return;
        }
        // The file is sealed with a matching checksum, so the damage reported is the missing
        // fingerprint.
        var e = Assert.Throws<ReplayFileException>(() => ReplayRecording.FromBytes(file, "run.crv"));
        Assert.Contains("is damaged", e.Message);
        Assert.Contains("no fingerprint", e.Message);
    }

    /// <summary>The start of a replay (magic, version, header) followed by <paramref name="rest"/>, unsealed.</summary>
    private static byte[] Replay(Action<ReplayBytes> rest, ReplayHeader? header = null)
    {
        var b = Started();
        (header ?? new ReplayHeader { GameVersion = "test" }).Write(b);
        // No end tag, frame count or checksum follows, so a value over its limit must be noticed
        // while the records are read to give its own message.
        rest(b);
        return b.Written.ToArray();
    }

    private static void Frame(ReplayBytes b, Action<ReplayBytes> changes)
    {
        // The flag says that operations follow the tag, and OpDone ends their list. Where the
        // callback writes a count or length without its data, this one closing byte is all that is
        // left in the file.
        b.Byte(ReplayFormat.FrameTag | ReplayFormat.FrameChanges);
        changes(b);
        b.Byte(ReplayFormat.OpDone);
    }

    /// <summary>
    /// The first text picks the file in the test's switch and must match a case there. The first
    /// three rows go past a limit; the last three give numbers that are allowed, such as 200 clicks
    /// or a text length of 1000, but the bytes for them are missing.
    /// </summary>
    public static TheoryData<string, string> OverLimits => new()
    {
        { "a long input name", "a text length of 1025 is out of range" },
        { "too many input names", "too many input names" },
        { "too many clicks", "a click count of 257 is out of range" },
        { "a settings count past the bytes", "is cut short" },
        { "a click count past the bytes", "is cut short" },
        { "a text past the bytes", "is cut short" },
    };

    [Theory]
    [MemberData(nameof(OverLimits))]
    public void CountsAndTextsPastTheirLimitsOrPastTheBytesLeft_AreRefusedBeforeTheyAreRead(string kind, string message)
    {
        var file = kind switch
        {
            "a long input name" => Replay(b => Frame(b, f => { f.Byte(ReplayFormat.OpName); f.String(new string('n', 1025)); })),
            "too many input names" => Replay(b => Frame(b, f =>
            {
                // Counting up to and including MaxInputNames gives one name more than allowed, and
                // the number in each keeps them distinct.
                for (var i = 0; i <= ReplayFormat.MaxInputNames; i++)
                {
                    f.Byte(ReplayFormat.OpName);
                    f.String($"n{i}");
                }
            })),
            "too many clicks" => Replay(b => Frame(b, f => { f.Byte(ReplayFormat.OpClicks); f.UInt(257); })),
            "a settings count past the bytes" => SettingsCount(9_999),
            "a click count past the bytes" => Replay(b => Frame(b, f => { f.Byte(ReplayFormat.OpClicks); f.UInt(200); })),
            "a text past the bytes" => Replay(b => Frame(b, f => { f.Byte(ReplayFormat.OpName); f.UInt(1000); })),
            _ => throw new ArgumentException(kind),
        };
        var e = Assert.Throws<ReplayFileException>(() => ReplayRecording.FromBytes(file, "run.crv"));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Spells the header out field by field so that its count can disagree with its content: 9,999
    /// settings are announced and one follows, "mode" with 1. The count is within the 10,000 keys a
    /// store holds, so the refusal has to come from the bytes left.
    /// </summary>
    private static byte[] SettingsCount(int count)
    {
        var b = Started();
        b.String("test");
        b.Int(0);
        b.UInt((ulong)count);
        b.String("mode");
        b.Int(1);
        return b.Written.ToArray();
    }

    [Fact]
    public void AFullSettingsStore_WithTheLongestKeys_IsRecordedAndPlayedBack()
    {
        var e = MakeEngine();
        // With a limit of 1,024 characters this key takes 3,072 bytes, so a reader that held it to
        // 1,024 bytes would refuse the recording.
        var longest = new string('€', SettingsStore.MaxKeyLength); // three UTF-8 bytes each
        e.Settings.SetFloat(longest, 0.5f);
        // Starting at 1 leaves a place for the long key: 1 + 9,999 makes the full 10,000, and
        // k9999 is the last key to fit.
        for (var i = 1; i < SettingsStore.MaxKeys; i++) e.Settings.SetInt($"k{i}", i);
        e.Settings.SetInt("one too many", 1);
        Assert.Equal(SettingsStore.MaxKeys, e.Settings.Count);
        Assert.False(e.Settings.HasKey("one too many"));
        Assert.Single(e.Log.Recent, l => l.Contains("holds 10000 keys, the most it keeps; 'one too many'"));

        var stream = new MemoryStream();
        var recorder = ReplayRecorder.Start(e, stream, ReplayHeader.Of(e, "test", []), ownsOutput: false);
        for (var i = 0; i < 10; i++) e.RunFrame(1f / 60f);
        recorder.Finish();
        var replayed = MakeEngine();
        // The settings travel in the header, so they can be restored without playing a frame.
        ReplayRecording.FromBytes(stream.ToArray()).Header.RestoreSettings(replayed.Settings);
        Assert.Equal(SettingsStore.MaxKeys, replayed.Settings.Count);
        Assert.Equal(0.5f, replayed.Settings.GetFloat(longest));
        Assert.Equal(9_999, replayed.Settings.GetInt("k9999"));
    }

    [Fact]
    public void ASettingsFilePastTheStoresLimits_LoadsWhatTheStoreHolds_WithOneLogLine()
    {
        var path = Path.Combine(Path.GetTempPath(), $"settings-limits-{Guid.NewGuid():N}.json");
        var json = new StringBuilder("{\"ints\":{");
        // The long key goes first so that each later key can bring its own comma. After it come
        // 10,005 short keys for 10,000 places: the 5 left over and the long one make the 6 in the
        // log line.
        json.Append($"\"{new string('k', SettingsStore.MaxKeyLength + 1)}\":1");
        for (var i = 0; i < SettingsStore.MaxKeys + 5; i++) json.Append($",\"k{i}\":{i}");
        File.WriteAllText(path, json.Append("}}").ToString());
        try
        {
            using var log = new EngineLog { ToConsole = false };
            var store = new SettingsStore(path, log);
            Assert.Equal(SettingsStore.MaxKeys, store.Count);
            Assert.Equal(7, store.GetInt("k7"));
            Assert.Single(log.Recent, l => l.Contains("holds 6 key(s) longer than 1024 characters or past the 10000"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [SkippableTheory]
    [InlineData("fifo", "is a named pipe, not a regular file")]
    [InlineData("device", "is a character device, not a regular file")]
    [InlineData("folder", "is a folder, not a regular file")]
    [InlineData("huge", "is 257 MB, more than the 256 MB a replay file may hold")]
    public void APathThatIsNoRegularFileOrTooLarge_IsRefusedAtOnce(string kind, string message)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Named pipes and /dev/zero are made the Linux way.");
        var folder = Directory.CreateTempSubdirectory("corvane-odd-replay-").FullName;
        try
        {
            var path = Path.Combine(folder, "run.crv");
            switch (kind)
            {
                case "fifo":
                    // Opening a pipe for reading waits for a writer, and none comes here, so Load
                    // has to look at the kind of file first. WaitForExit makes sure the pipe
                    // exists by then.
                    using (var mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                    break;
                case "device":
                    // The link makes Load judge the target and not the link. /dev/zero has no end,
                    // so reading it to the end would not return.
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                case "folder":
                    Directory.CreateDirectory(path);
                    break;
                case "huge":
                    using (var f = File.Create(path))
                    {
                        // A proper start leaves the size as the reason for the refusal.
                        f.Write(ReplayFormat.Magic);
                        f.Write(BitConverter.GetBytes(ReplayFormat.Version));
                        // One byte past 256 MB is expected to be reported as 257 MB, so the size
                        // in the message is rounded up.
                        f.SetLength(ReplayRecording.MaxFileBytes + 1); // sparse: nothing of it is on the disk
                    }
                    break;
            }
            // This counter only grows and covers this thread alone, so neither a garbage
            // collection nor a test on another thread disturbs the difference. The bound below is
            // 1 MiB, with the exception and its message included.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<ReplayFileException>(() => ReplayRecording.Load(path));
            Assert.Contains($"'{path}' {message}", e.Message);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "nothing of the file is read");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheFormatVersion_IsCheckedFromTheFirstBytes_BeforeTheRestIsRead()
    {
        var path = Path.Combine(Path.GetTempPath(), $"newer-{Guid.NewGuid():N}.crv");
        // These 8 MiB are allocated before the counter is read, so they do not count. Only zeros
        // follow the version, so the message expected below has to come from the version itself.
        var bytes = new byte[8 << 20];
        ReplayFormat.Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), 9);
        File.WriteAllBytes(path, bytes);
        try
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<ReplayFileException>(() => ReplayRecording.Load(path));
            Assert.Contains("newer version of the game", e.Message);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the rest of the file is not read");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A sealed replay of <paramref name="seconds"/> seconds at 60 frames a second with an empty fingerprint before each second, written to a file.</summary>
    private static string LongReplayFile(int seconds)
    {
        var b = Started();
        new ReplayHeader { GameVersion = "test" }.Write(b);
        for (var s = 0; s < seconds; s++)
        {
            // Each fingerprint stands before the 60 frames of its second and names the frames
            // already passed: 0, 60, 120 and so on.
            b.Byte(ReplayFormat.FingerprintTag);
            b.UInt((ulong)s * 60);
            b.UInt(0);
            for (var f = 0; f < 60; f++) b.Byte(ReplayFormat.FrameTag);
        }
        b.Byte(ReplayFormat.EndTag);
        b.UInt((ulong)seconds * 60);
        b.UInt64(ReplayFormat.Checksum(ReplayFormat.ChecksumStart, b.Written));
        var path = Path.Combine(Path.GetTempPath(), $"long-{Guid.NewGuid():N}.crv");
        using (var f = File.Create(path)) f.Write(b.Written);
        return path;
    }

    [Fact]
    public void ALongReplay_IsCheckedAndPlayedFromItsFile_NeverHeldWhole()
    {
        // 129,600 seconds make 7,776,000 frames of one byte; the fingerprints between them lift
        // the file over the 8,388,608 bytes asked for below.
        var path = LongReplayFile(seconds: 36 * 3600); // 36 hours of play without input: 8 MB
        try
        {
            var size = new FileInfo(path).Length;
            Assert.True(size > 8 << 20, $"{size} bytes");
            var before = GC.GetAllocatedBytesForCurrentThread();
            var recording = ReplayRecording.Load(path);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the file was read into memory to be checked");
            Assert.Equal(36 * 3600 * 60L, recording.Frames);

            var player = new ReplayPlayer(recording, MakeEngine());
            // Read again here so that only the playing is measured, not the setting up of the
            // engine and the player.
            before = GC.GetAllocatedBytesForCurrentThread();
            // The engine is not run between the calls. That gives no mismatch because the
            // fingerprints in the file are empty.
            var frames = 0L;
            while (player.NextFrame(out _)) frames++;
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the file was read into memory to be played");
            Assert.Equal(recording.Frames, frames);
            Assert.Null(player.Mismatch);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AReplayFileThatChangesAfterItWasChecked_StopsItsPlayer_WithTheReason()
    {
        var path = LongReplayFile(seconds: 10);
        try
        {
            var recording = ReplayRecording.Load(path);
            // The cut comes after Load has accepted the file, so the player meets bytes that no
            // longer fit what was checked.
            using (var f = new FileStream(path, FileMode.Open)) f.SetLength(f.Length / 2);
            var player = new ReplayPlayer(recording, MakeEngine());
            // The first half still holds whole frames, yet the first call returns false: the
            // change is noticed before any frame is played, and told through Mismatch instead of
            // an exception.
            Assert.False(player.NextFrame(out _));
            Assert.Contains($"Replay '{path}' changed after it was checked", player.Mismatch?.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
