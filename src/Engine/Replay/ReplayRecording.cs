namespace Corvane.Engine;

/// <summary>
/// A replay file checked from end to end before anything plays: its format version, its checksum and every
/// record. Anything wrong (not a replay, a newer format, cut short, damaged) throws
/// <see cref="ReplayFileException"/> with a message for the player. The file is read as a stream, never held
/// whole: a first pass sums its checksum, a second reads its records, and a player reads them again as it plays.
/// </summary>
public sealed class ReplayRecording
{
    private ReplayRecording(Func<Stream> open, string name, long length, ReplayHeader header, ushort version, long framesStart, long frames, long? mark)
    {
        _open = open;
        _name = name;
        Length = length;
        Header = header;
        FormatVersion = version;
        FramesStart = framesStart;
        Frames = frames;
        MarkFrame = mark;
    }

    private readonly Func<Stream> _open;
    private readonly string _name;

    public ReplayHeader Header { get; }

    public ushort FormatVersion { get; }

    /// <summary>Frames the recording holds.</summary>
    public long Frames { get; }

    /// <summary>Frames before the last mark (where the part the player asked for starts), or none without a mark.</summary>
    public long? MarkFrame { get; }

    /// <summary>The bytes of the file as it was checked.</summary>
    internal long Length { get; }

    internal long FramesStart { get; }

    /// <summary>
    /// The checked records from the first frame on, read from the file again, for a player; none (and the reason)
    /// when the file can no longer be read or is no longer as long as when it was checked.
    /// </summary>
    internal ReplaySource? OpenFrames(out string? problem)
    {
        problem = null;
        try
        {
            var stream = _open();
            if (stream.Length == Length) return new ReplaySource(stream, FramesStart, Length);
            problem = $"Replay '{_name}' changed after it was checked ({Length} bytes then, {stream.Length} now).";
            stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"Replay '{_name}' could not be read again: {e.Message}";
        }
        return null;
    }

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
        Stream Open() => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        try
        {
            using var file = Open();
            var length = file.Length;
            if (length > MaxFileBytes)
                throw new ReplayFileException($"Replay '{path}' is {(length + (1 << 20) - 1) >> 20} MB, more than the {MaxFileBytes >> 20} MB a replay file may hold.");
            return Check(file, length, path, Open);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ReplayFileException($"Replay '{path}' could not be read: {e.Message}");
        }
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
        Stream Open() => new MemoryStream(bytes, writable: false);
        using var stream = Open();
        return Check(stream, bytes.Length, name, Open);
    }

    /// <summary>
    /// Whether the checksum in the last 8 of the first <paramref name="length"/> bytes of <paramref name="stream"/>
    /// matches the bytes before it, summed in one pass; a stream that holds fewer bytes does not match.
    /// </summary>
    private static bool ChecksumMatches(Stream stream, long length)
    {
        if (length < StartBytes + 8) return false;
        var buffer = new byte[64 << 10];
        var hash = ReplayFormat.ChecksumStart;
        var summed = length - 8;
        stream.Position = 0;
        for (long at = 0; at < summed;)
        {
            var read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, summed - at));
            if (read <= 0) return false;
            hash = ReplayFormat.Checksum(hash, buffer.AsSpan(0, read));
            at += read;
        }
        return stream.ReadAtLeast(buffer.AsSpan(0, 8), 8, throwOnEndOfStream: false) == 8
            && hash == System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(buffer);
    }

    /// <summary>
    /// Checks a replay of <paramref name="length"/> bytes read from <paramref name="stream"/>: its start, its checksum,
    /// then every record; <paramref name="open"/> opens it again for a player.
    /// </summary>
    private static ReplayRecording Check(Stream stream, long length, string name, Func<Stream> open)
    {
        var head = new byte[Math.Min(length, StartBytes)];
        head = head[..stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false)];
        var version = CheckStart(head, name);
        var intact = ChecksumMatches(stream, length);
        var c = new ReplayCursor(new ReplaySource(stream, StartBytes, length));
        var frames = 0L;
        var fingerprints = 0;
        try
        {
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
                    return new ReplayRecording(open, name, length, header, version, start, frames, mark);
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
