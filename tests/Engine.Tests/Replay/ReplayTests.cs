/*
 * Records a scripted run, plays it back on a new engine and compares fingerprints, then tries
 * files that were altered, cut or copied part way. MakeEngine adds a Mover whose state goes into
 * the fingerprint together with a setting, so input, seed or settings that get lost show up as a
 * mismatch. Record returns the finished bytes; Replay builds an engine from their header and lets
 * the player give the time of each frame before the engine runs it. A test that alters a recorded
 * value must call Reseal, since the checksum would otherwise refuse the file before it plays.
 */
using System.Buffers.Binary;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Replay;

public sealed class ReplayTests : OwnsEngines
{
    /// <summary>Moves with the "Horizontal" axis and the mouse, jumps by a random step on "Fire", and counts touches and clicks.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// Adds up over the frames, so a difference in one frame is still there at the next
        /// fingerprint.
        /// </summary>
        public Vector3 Position;
        public int Touches;

        protected internal override void Update()
        {
            var input = Engine.Input;
            Position.X += input.GetAxis("Horizontal") * Time.DeltaTime;
            Position.Y += input.MouseDelta.Y * 0.01f;
            // Draws only on a press, so a press lost in the replay changes this step and also
            // shifts the draws after it.
            if (input.GetButtonDown("Fire")) Position.Z += Engine.Random.Range(0f, 1f);
            if (input.GetKeyDown(Key.Space)) Position.Z -= Engine.Random.Range(1, 5);
            // Added in every frame, so a touch held from frame 70 to 90 counts about 20 times and
            // one lifted a frame late shows too.
            Touches += input.TouchCount + input.ControlClicks.Count;
        }
    }

    /// <summary>
    /// The callback fills the new engine's settings. Replay passes the header's RestoreSettings;
    /// leaving it out gives an engine without the recorded settings.
    /// </summary>
    private GameEngine MakeEngine(int seed, Action<SettingsStore>? settings = null)
    {
        var e = Own(new GameEngine(new EngineOptions { Seed = seed, StrictHooks = true, LogToConsole = false }));
        settings?.Invoke(e.Settings);
        var mover = e.CreateObject("mover").AddComponent<Mover>();
        // The settings are part of it, so a replay that lost them goes another way at once.
        e.Fingerprint.Add((_, p) => p.Part("mover").Add(mover.Position).Add(mover.Touches).Add(e.Settings.GetFloat("speed")));
        return e;
    }

    /// <summary>Records a scripted run of 5 s with uneven frame times; returns the file and the recorder's figures.</summary>
    private byte[] Record(out ReplayRecorder recorder)
    {
        // The speed has to be set before ReplayHeader.Of, which takes the settings into the
        // header.
        var e = MakeEngine(seed: 7, s => s.SetFloat("speed", 2f));
        var stream = new MemoryStream();
        recorder = ReplayRecorder.Start(e, stream, ReplayHeader.Of(e, "test", [new("scene", "none")]), ownsOutput: false);
        var script = ScriptedInput.AttachTo(e);
        // Another test finds the 0.123 of frame 70 in the file by its bytes, so that value must
        // stay in step with it and appear nowhere earlier.
        script.AtFrame(10, s => s.SetAxis("Horizontal", 1f).Tap("Fire"))
            .AtFrame(40, s => s.SetAxis("Horizontal", -0.5f).MoveMouse(new Vector2(0, 30)).PressKey(Key.Space))
            .AtFrame(70, s => s.SetAxis("Horizontal", 0.123f).PutTouch(3, new Vector2(100, 200)).ClickControl("Ok"))
            .AtFrame(90, s => s.LiftTouch(3).Hold("Fire").HoldMouseButton(MouseButton.Left))
            .AtFrame(200, s => s.ReleaseAll().Tap("Fire"));
        // Every seventh frame lasts 1/30 s: 43 long and 257 short frames make about 5.7 s.
        for (var i = 0; i < 300; i++) e.RunFrame(i % 7 == 0 ? 1f / 30f : 1f / 60f);
        // Must come before the bytes are taken: a recording without its end is refused as cut
        // short.
        recorder.Finish();
        return stream.ToArray();
    }

    private ReplayPlayer Replay(byte[] file, out GameEngine engine)
    {
        var recording = ReplayRecording.FromBytes(file);
        engine = MakeEngine(recording.Header.Seed, recording.Header.RestoreSettings);
        // A source left over from a live run must not reach the replay.
        ScriptedInput.AttachTo(engine).SetAxis("Horizontal", 1f);
        var player = new ReplayPlayer(recording, engine);
        while (player.NextFrame(out var dt)) engine.RunFrame(dt);
        // The result is dropped because callers read Mismatch from the returned player.
        player.Finish();
        return player;
    }

    [Fact]
    public void ARecordedRun_ReplaysWithTheSameFingerprintEverySecond()
    {
        var file = Record(out var recorder);
        var recording = ReplayRecording.FromBytes(file);
        Assert.Equal(7, recording.Header.Seed);
        Assert.Equal("none", recording.Header.Choice("scene"));
        Assert.Contains(recording.Header.Floats, p => p.Key == "speed" && p.Value == 2f);

        var player = Replay(file, out var engine);
        Assert.Null(player.Mismatch);
        Assert.Equal(300, player.Frame);
        // Equal counts show that no recorded fingerprint was passed over in the replay.
        Assert.Equal(recorder.Fingerprints, player.FingerprintsMatched);
        Assert.True(player.FingerprintsMatched >= 5);
        Assert.Equal(recorder.LastFingerprint, player.LastFingerprint);
        Assert.Equal(300, engine.Time.FrameCount);
        // Mostly-still input costs about a byte a frame.
        Assert.True(file.Length < 2500, $"{file.Length} bytes");
    }

    [Fact]
    public void AReplayWithOneInputChanged_ReportsTheFirstFingerprintAfterIt()
    {
        var file = Record(out _);
        var odd = BitConverter.GetBytes(0.123f);
        // Relies on the axis value being stored as its four raw bytes; IndexOf gives -1 if it is
        // not.
        var at = file.AsSpan().IndexOf(odd);
        Assert.True(at > 0);
        // The new value has the same four bytes of length, so no later record moves.
        BitConverter.GetBytes(0.9f).CopyTo(file, at);
        Reseal(file);

        var player = Replay(file, out _);
        // Seven frames last 8/60 s, so a second takes 52 or 53 frames and the first fingerprint
        // after the change is due by about frame 123.
        var mismatch = Assert.IsType<ReplayMismatch>(player.Mismatch);
        // The change is in frame 70; fingerprints fall every second of the uneven frame times.
        Assert.InRange(mismatch.Frame, 70, 140);
        // The axis moves the position but causes no random draw, so nothing except the mover's
        // part differs.
        Assert.Equal(["mover"], mismatch.Parts);
        Assert.Contains($"after frame {mismatch.Frame}", mismatch.Message);
        Assert.Contains("mover recorded (", mismatch.Message);
        Assert.True(player.Frame < 300, "the replay stops at the first difference");
    }

    [Fact]
    public void AReplayWithoutItsSettings_DiffersAtTheFirstFingerprint()
    {
        var recording = ReplayRecording.FromBytes(Record(out _));
        // "speed" is missing in this engine and 2 in the recording. The mover does not use it, so
        // only the fingerprint can show the loss, and it does so at frame 0.
        var e = MakeEngine(recording.Header.Seed);
        var player = new ReplayPlayer(recording, e);
        while (player.NextFrame(out var dt)) e.RunFrame(dt);
        Assert.False(player.Finish());
        Assert.Equal(0, player.Mismatch!.Frame);
    }

    /// <summary>Writes the checksum again after a test changed the file, as if the change had been recorded.</summary>
    private static void Reseal(byte[] file)
    {
        // 64-bit FNV-1a over all but the last eight bytes, which hold the sum. The multiplication
        // is meant to wrap around. It must give the same result as ReplayFormat.Checksum, or
        // resealed files would be refused.
        var sum = 14695981039346656037UL;
        for (var i = 0; i < file.Length - 8; i++) sum = (sum ^ file[i]) * 1099511628211UL;
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(file.Length - 8), sum);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "is not a Corvane replay" },
        { "text", "is not a Corvane replay" },
        { "half", "is cut short" },
        { "no checksum", "is cut short" },
        { "magic only", "is cut short" },
        { "newer", "newer version of the game (replay format 9" },
        { "flipped", "is damaged" },
        { "trailing", "is damaged" },
        { "version 0", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFile_IsRefusedWithAClearMessage(string kind, string message)
    {
        var good = Record(out _);
        // The changed versions are not resealed, so "newer" gets its own message only if the
        // version is checked before the checksum.
        var file = kind switch
        {
            "empty" => [],
            "text" => "{\"ints\":{}}"u8.ToArray(),
            "half" => good[..(good.Length / 2)],
            "no checksum" => good[..^8],
            "magic only" => good[..8],
            "newer" => WithVersion(good, 9),
            "version 0" => WithVersion(good, 0),
            "flipped" => Flipped(good, good.Length / 2),
            "trailing" => [.. good, 0],
            _ => throw new ArgumentException(kind),
        };
        var e = Assert.Throws<ReplayFileException>(() => ReplayRecording.FromBytes(file, "run.crv"));
        Assert.Contains("'run.crv'", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void EveryCutAndEveryFlippedByte_IsRefusedAndNeverThrowsAnythingElse()
    {
        var good = Record(out _);
        // Assert.Throws takes the exact type, so an index or end-of-stream error that slipped out
        // would fail the test. The loop stops before the full length, which would be a good file.
        for (var n = 0; n < good.Length; n++)
            Assert.Throws<ReplayFileException>(() => ReplayRecording.FromBytes(good[..n]));
        for (var i = 0; i < good.Length; i++)
            Assert.Throws<ReplayFileException>(() => ReplayRecording.FromBytes(Flipped(good, i)));
    }

    [Fact]
    public void AFileThatCannotBeRead_IsRefused()
    {
        // The folder does not exist, and the failure has to arrive as a ReplayFileException
        // instead of a bare I/O error.
        var e = Assert.Throws<ReplayFileException>(() => ReplayRecording.Load(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid(), "x.crv")));
        Assert.Contains("could not be read", e.Message);
    }

    [Fact]
    public void ARecordingInMemory_SavesFinishedCopiesAndGoesOn()
    {
        var e = MakeEngine(seed: 3);
        using var recorder = ReplayRecorder.Start(e, new MemoryStream(), ReplayHeader.Of(e, "test", []));
        ScriptedInput.AttachTo(e).SetAxis("Horizontal", 1f);
        var path = Path.Combine(Path.GetTempPath(), $"replay-copy-{Guid.NewGuid():N}.crv");
        try
        {
            for (var i = 0; i < 30; i++) e.RunFrame(1f / 60f);
            // 30 frames have run by now, which is the MarkFrame expected in the copy.
            recorder.Mark();
            for (var i = 0; i < 90; i++) e.RunFrame(1f / 60f);
            recorder.SaveCopy(path);
            // These ten frames come after the copy, which must stay at 30 + 90 = 120.
            for (var i = 0; i < 10; i++) e.RunFrame(1f / 60f);

            var copy = ReplayRecording.Load(path);
            Assert.Equal(120, copy.Frames);
            Assert.Equal(30, copy.MarkFrame);
            var player = Replay(File.ReadAllBytes(path), out _);
            Assert.Null(player.Mismatch);
            Assert.Equal(120, player.Frame);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void TheRandomFingerprint_FollowsTheSeedAndEveryDraw()
    {
        RandomSource a = new(5), b = new(5), c = new(6);
        Assert.Equal(a.Fingerprint, b.Fingerprint);
        Assert.NotEqual(a.Fingerprint, c.Fingerprint);
        // One draw moves a away from b, and the same draw on b brings them together again.
        a.Range(0, 10);
        Assert.NotEqual(a.Fingerprint, b.Fingerprint);
        b.Range(0, 10);
        Assert.Equal(a.Fingerprint, b.Fingerprint);
        a.Range(3, 3); // an empty range draws nothing
        Assert.Equal(a.Fingerprint, b.Fingerprint);
        // Reseeding must undo the effect of earlier draws, so the source equals a new one with
        // seed 5.
        a.Reseed(5);
        Assert.Equal(new RandomSource(5).Fingerprint, a.Fingerprint);
    }

    private static byte[] WithVersion(byte[] good, ushort version)
    {
        var f = (byte[])good.Clone();
        // The version follows the eight bytes of the magic. The checksum is left as it was.
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(8), version);
        return f;
    }

    private static byte[] Flipped(byte[] good, int at)
    {
        var f = (byte[])good.Clone();
        // XOR with a value other than zero changes any byte, so no flip leaves the file as it was;
        // the clone keeps the good bytes for the next round.
        f[at] ^= 0x5A;
        return f;
    }
}
