namespace Corvane.Engine;

/// <summary>
/// A replay file read into memory and checked from end to end before anything plays: its format version,
/// its checksum and every record. Anything wrong (not a replay, a newer format, cut short, damaged) throws
/// <see cref="ReplayFileException"/> with a message for the player.
/// </summary>
public sealed class ReplayRecording
{
    private ReplayRecording(byte[] bytes, ReplayHeader header, ushort version, int framesStart, long frames, long? mark)
    {
        Bytes = bytes;
        Header = header;
        FormatVersion = version;
        FramesStart = framesStart;
        Frames = frames;
        MarkFrame = mark;
    }

    public ReplayHeader Header { get; }

    public ushort FormatVersion { get; }

    /// <summary>Frames the recording holds.</summary>
    public long Frames { get; }

    /// <summary>Frames before the last mark (where the part the player asked for starts), or none without a mark.</summary>
    public long? MarkFrame { get; }

    internal byte[] Bytes { get; }

    internal int FramesStart { get; }

    /// <summary>The largest replay file that is read (about three days of play); a larger one is refused before it is read.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>
    /// Reads and checks a replay file; <paramref name="path"/> names it in the messages. Only a regular file is
    /// opened (a named pipe would wait for a writer for ever, a device never ends); its size is checked against
    /// <see cref="MaxFileBytes"/> and its first bytes are checked to be a replay of a format this build reads
    /// before the rest is read.
    /// </summary>
    public static ReplayRecording Load(string path)
    {
        var kind = SettingsFiles.KindOf(path);
        if (kind is not (PathKind.RegularFile or PathKind.Missing))
            throw new ReplayFileException($"Replay '{path}' is {SettingsFiles.Describe(kind)}, not a regular file.");
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var length = file.Length;
            if (length > MaxFileBytes)
                throw new ReplayFileException($"Replay '{path}' is {(length + (1 << 20) - 1) >> 20} MB, more than the {MaxFileBytes >> 20} MB a replay file may hold.");
            var head = new byte[Math.Min(length, StartBytes)];
            head = head[..file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false)];
            CheckStart(head, path);
            bytes = new byte[length];
            head.CopyTo(bytes, 0);
            var read = head.Length + file.ReadAtLeast(bytes.AsSpan(head.Length), bytes.Length - head.Length, throwOnEndOfStream: false);
            // A file that shrank while it was read is judged on what it held (most likely cut short).
            if (read < bytes.Length) bytes = bytes[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ReplayFileException($"Replay '{path}' could not be read: {e.Message}");
        }
        return FromBytes(bytes, path);
    }

    private static int StartBytes => ReplayFormat.Magic.Length + 2;

    /// <summary>Refuses a file that does not start as a replay, or one of a newer or impossible format (the magic and the version).</summary>
    private static ushort CheckStart(ReadOnlySpan<byte> bytes, string name)
    {
        var magic = ReplayFormat.Magic;
        var prefix = Math.Min(bytes.Length, magic.Length);
        if (bytes.Length == 0 || !bytes[..prefix].SequenceEqual(magic[..prefix]))
            throw new ReplayFileException($"Replay '{name}' is not a Corvane replay file.");
        if (bytes.Length < StartBytes)
            throw new ReplayFileException($"Replay '{name}' is cut short after frame 0: the recording did not finish.");
        var version = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(bytes[magic.Length..]);
        if (version > ReplayFormat.Version)
            throw new ReplayFileException($"Replay '{name}' was recorded by a newer version of the game (replay format {version}; this build reads format {ReplayFormat.Version} and older).");
        if (version == 0) throw new ReplayFileException($"Replay '{name}' is damaged near byte {magic.Length} (the format version is 0).");
        return version;
    }

    /// <summary>Checks the bytes of a replay; <paramref name="name"/> names it in the messages.</summary>
    public static ReplayRecording FromBytes(byte[] bytes, string name = "replay")
    {
        var version = CheckStart(bytes, name);
        var c = new ReplayCursor(bytes, StartBytes, bytes.Length);
        var frames = 0L;
        var fingerprints = 0;
        try
        {
            var intact = bytes.Length >= StartBytes + 8
                && ReplayFormat.Checksum(ReplayFormat.ChecksumStart, bytes.AsSpan(0, bytes.Length - 8))
                    == System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8));
            var header = ReplayHeader.Read(ref c);
            var start = c.Position;
            long? mark = null;
            var elapsed = 0.0;
            var frameTime = 1f / 60f;
            var track = new RawInputTrack();
            var probe = new StateProbe();
            while (true)
            {
                var tag = c.Byte();
                if (tag == ReplayFormat.EndTag)
                {
                    var count = c.UInt();
                    c.UInt64();
                    if (!intact) throw new ReplayBadData("its checksum does not match");
                    if (count != (ulong)frames) throw new ReplayBadData($"it says {count} frames but holds {frames}");
                    if (!c.AtEnd) throw new ReplayBadData("bytes follow its end");
                    // A recording writes a fingerprint every second of play: one longer than that without any cannot be checked.
                    // (A millisecond is allowed for the rounding of summed frame times: 60 frames of 1/60 s are one second.)
                    if (fingerprints == 0 && elapsed > UncheckedSeconds + 0.001)
                        throw new ReplayBadData($"it holds {elapsed:0.#} s of play and no fingerprint to check them by");
                    return new ReplayRecording(bytes, header, version, start, frames, mark);
                }
                switch (tag)
                {
                    case ReplayFormat.FingerprintTag:
                        ReadFingerprint(ref c, probe);
                        fingerprints++;
                        break;
                    case ReplayFormat.MarkTag:
                        var at = (long)c.UInt();
                        mark = at;
                        break;
                    case >= ReplayFormat.FrameTag and <= ReplayFormat.FrameTag + 3:
                        var t = ReadFrame(ref c, tag, track);
                        if (!float.IsNaN(t)) frameTime = t;
                        elapsed += frameTime;
                        frames++;
                        break;
                    default:
                        throw new ReplayBadData($"unknown record {tag}");
                }
            }
        }
        catch (ReplayCutShort)
        {
            throw new ReplayFileException($"Replay '{name}' is cut short after frame {frames}: the recording did not finish.");
        }
        catch (ReplayBadData e)
        {
            throw new ReplayFileException($"Replay '{name}' is damaged near byte {c.Position} ({e.Message}).");
        }
    }

    /// <summary>The play a replay may hold without a fingerprint (a recorder writes its first before the first frame and then every second).</summary>
    public const double UncheckedSeconds = 1.0;

    /// <summary>Reads a frame record after its tag; returns its frame time (NaN when it keeps the last one).</summary>
    internal static float ReadFrame(ref ReplayCursor c, byte tag, RawInputTrack track)
    {
        var frameTime = float.NaN;
        if ((tag & ReplayFormat.FrameNewTime) != 0)
        {
            frameTime = c.Float();
            if (!(frameTime >= 0f && frameTime <= 3600f)) throw new ReplayBadData("a frame time is out of range");
        }
        if ((tag & ReplayFormat.FrameChanges) != 0) track.Apply(ref c);
        return frameTime;
    }

    /// <summary>Reads a fingerprint record after its tag into <paramref name="probe"/>; returns the frames recorded before it.</summary>
    internal static long ReadFingerprint(ref ReplayCursor c, StateProbe probe)
    {
        var frames = (long)c.UInt();
        var parts = c.Items(StateProbe.MaxParts, "the number of fingerprint parts", leastBytes: 10);
        probe.PartCount = parts;
        for (var i = 0; i < parts; i++)
        {
            probe.Labels[i] = c.String();
            probe.Counts[i] = c.Count(int.MaxValue, "a fingerprint part");
            probe.Hashes[i] = c.UInt64();
            var kept = Math.Min(probe.Counts[i], StateProbe.KeptValues);
            for (var k = 0; k < kept; k++) probe.Values[i * StateProbe.KeptValues + k] = c.Double();
        }
        return frames;
    }
}
