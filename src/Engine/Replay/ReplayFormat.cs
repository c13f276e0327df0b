using System.Buffers.Binary;
using System.Text;

namespace Corvane.Engine;

/// <summary>
/// The layout of a replay file (little-endian): the magic "CRVREPLY", the format version (u16), the header
/// (game version, seed, the settings store at the start, the command-line choices), then one record per frame
/// and a fingerprint record every second, and at the end an end record with the frame count and a 64-bit
/// FNV-1a checksum of everything before the checksum.
/// </summary>
internal static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "CRVREPLY"u8;

    /// <summary>The format this build writes and the newest it reads.</summary>
    public const ushort Version = 1;

    // A frame record is FrameTag plus flag bits; the other tags stand alone.
    public const byte FrameTag = 0x40, FrameNewTime = 0x01, FrameChanges = 0x02;
    public const byte FingerprintTag = 0x80, MarkTag = 0x81, EndTag = 0xFF;

    // Changes of the raw input inside a frame record, each an op byte and its values; OpDone ends the list.
    public const byte OpDone = 0, OpName = 1, OpButton = 2, OpAxis = 3, OpKey = 4, OpMouseButton = 5, OpPadButton = 6,
        OpMouseDelta = 7, OpMousePosition = 8, OpTouches = 9, OpClicks = 10, OpScreen = 11, OpInputSetup = 12;

    /// <summary>The longest text of a replay in UTF-8 bytes (names of inputs and controls, fingerprint labels, choices).</summary>
    public const int MaxTextBytes = 1024;

    /// <summary>The most named inputs a recording defines (the game has a few dozen).</summary>
    public const int MaxInputNames = 1024;

    public const ulong ChecksumStart = 14695981039346656037UL;

    public static ulong Checksum(ulong hash, ReadOnlySpan<byte> bytes)
    {
        for (var i = 0; i < bytes.Length; i++) hash = (hash ^ bytes[i]) * 1099511628211UL;
        return hash;
    }
}

/// <summary>A replay file that cannot be played: damaged, cut short, of a newer format or not a replay at all. The message says which.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>A growable byte buffer with the writes of the replay format; reused, so steady use allocates nothing.</summary>
internal sealed class ReplayBytes
{
    public byte[] Buffer = new byte[4096];
    public int Length;

    public void Clear() => Length = 0;

    public Span<byte> Take(int n)
    {
        if (Length + n > Buffer.Length) Array.Resize(ref Buffer, Math.Max(Buffer.Length * 2, Length + n));
        var s = Buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void Byte(byte b) => Take(1)[0] = b;

    public void UInt(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    public void Int(int v) => UInt((uint)((v << 1) ^ (v >> 31)));

    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void UInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);

    public void String(string s)
    {
        var n = Encoding.UTF8.GetByteCount(s);
        UInt((uint)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    public void Append(ReplayBytes other) => other.Buffer.AsSpan(0, other.Length).CopyTo(Take(other.Length));

    public ReadOnlySpan<byte> Written => Buffer.AsSpan(0, Length);
}

/// <summary>
/// A replay's bytes read from a stream through a small window, so that a file is never held whole: the cursor asks
/// for a few bytes at a time (at most <see cref="ReplayFormat.MaxTextBytes"/>), sequentially, and the window slides.
/// </summary>
internal sealed class ReplaySource(Stream stream, long start, long end)
{
    private readonly byte[] _window = new byte[64 << 10];
    private long _windowStart = start;
    private int _windowLength;

    /// <summary>Where the next read starts, from the start of the file.</summary>
    public long Position = start;

    /// <summary>The length of the file as it was checked.</summary>
    public long End => end;

    public ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || End - Position < n) throw new ReplayCutShort();
        var offset = Position - _windowStart;
        if (offset + n > _windowLength)
        {
            // Slide: keep what is left of the window, then fill the rest from the stream.
            var left = (int)(_windowLength - offset);
            Array.Copy(_window, offset, _window, 0, left);
            _windowStart = Position;
            _windowLength = left;
            stream.Position = _windowStart + left;
            while (_windowLength < n)
            {
                var read = stream.Read(_window, _windowLength, (int)Math.Min(_window.Length - _windowLength, End - _windowStart - _windowLength));
                // The file shrank under the reader: what it held is judged, most likely cut short.
                if (read <= 0) throw new ReplayCutShort();
                _windowLength += read;
            }
            offset = 0;
        }
        Position += n;
        return _window.AsSpan((int)offset, n);
    }

    /// <summary>Lets the file go (a player does at the end of its recording).</summary>
    public void Close() => stream.Dispose();
}

/// <summary>Reads the replay format from a <see cref="ReplaySource"/>; running past the end throws <see cref="ReplayCutShort"/>.</summary>
internal struct ReplayCursor(ReplaySource source)
{
    private readonly ReplaySource _source = source;

    /// <summary>A cursor over bytes in memory, from <paramref name="start"/>.</summary>
    public ReplayCursor(byte[] bytes, int start)
        : this(new ReplaySource(new MemoryStream(bytes, writable: false), start, bytes.Length))
    {
    }

    public readonly long Position => _source.Position;

    public readonly bool AtEnd => _source.Position >= _source.End;

    private readonly ReadOnlySpan<byte> Take(int n) => _source.Take(n);

    public byte Byte() => Take(1)[0];

    public ulong UInt()
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayBadData("a number runs on too long");
    }

    public int Count(int max, string what)
    {
        var v = UInt();
        return v <= (ulong)max ? (int)v : throw new ReplayBadData($"{what} of {v} is out of range");
    }

    /// <summary>
    /// The number of records that follow, each at least <paramref name="leastBytes"/> long: a count over
    /// <paramref name="max"/> is damage, and one that the bytes left cannot hold means the file is cut short,
    /// found before anything is made for them.
    /// </summary>
    public int Items(int max, string what, int leastBytes = 1)
    {
        var n = Count(max, what);
        return (long)n * leastBytes <= _source.End - _source.Position ? n : throw new ReplayCutShort();
    }

    public int Int()
    {
        var v = UInt();
        if (v > uint.MaxValue) throw new ReplayBadData("a number is out of range");
        var u = (uint)v;
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>A UTF-8 text of at most <paramref name="maxBytes"/> bytes (its length is checked against the bytes left before it is made).</summary>
    public string String(int maxBytes = ReplayFormat.MaxTextBytes)
    {
        var n = Count(maxBytes, "a text length");
        try
        {
            return new UTF8Encoding(false, true).GetString(Take(n));
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayBadData("a text is not UTF-8");
        }
    }
}

/// <summary>The bytes ran out in the middle of a record.</summary>
internal sealed class ReplayCutShort : Exception;

/// <summary>A record holds something that no writer writes.</summary>
internal sealed class ReplayBadData(string message) : Exception(message);
