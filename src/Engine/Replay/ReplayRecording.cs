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

    /// <summary>Reads and checks a replay file; <paramref name="path"/> names it in the messages.</summary>
    public static ReplayRecording Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ReplayFileException($"Replay '{path}' could not be read: {e.Message}");
        }
        return FromBytes(bytes, path);
    }

    /// <summary>Checks the bytes of a replay; <paramref name="name"/> names it in the messages.</summary>
    public static ReplayRecording FromBytes(byte[] bytes, string name = "replay")
    {
        var magic = ReplayFormat.Magic;
        var prefix = Math.Min(bytes.Length, magic.Length);
        if (!bytes.AsSpan(0, prefix).SequenceEqual(magic[..prefix]) || bytes.Length == 0)
            throw new ReplayFileException($"Replay '{name}' is not a Corvane replay file.");
        var c = new ReplayCursor(bytes, magic.Length, bytes.Length);
        var frames = 0L;
        try
        {
            var version = c.UInt16();
            if (version > ReplayFormat.Version)
                throw new ReplayFileException($"Replay '{name}' was recorded by a newer version of the game (replay format {version}; this build reads format {ReplayFormat.Version} and older).");
            if (version == 0) throw new ReplayBadData("the format version is 0");
            var intact = bytes.Length >= magic.Length + 2 + 8
                && ReplayFormat.Checksum(ReplayFormat.ChecksumStart, bytes.AsSpan(0, bytes.Length - 8))
                    == System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8));
            var header = ReplayHeader.Read(ref c);
            var start = c.Position;
            long? mark = null;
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
                    return new ReplayRecording(bytes, header, version, start, frames, mark);
                }
                switch (tag)
                {
                    case ReplayFormat.FingerprintTag:
                        ReadFingerprint(ref c, probe);
                        break;
                    case ReplayFormat.MarkTag:
                        var at = (long)c.UInt();
                        mark = at;
                        break;
                    case >= ReplayFormat.FrameTag and <= ReplayFormat.FrameTag + 3:
                        ReadFrame(ref c, tag, track);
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
        var parts = c.Count(StateProbe.MaxParts, "the number of fingerprint parts");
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
