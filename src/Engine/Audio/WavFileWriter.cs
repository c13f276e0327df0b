namespace Corvane.Engine;

/// <summary>
/// Writes the mix into a WAV file as it is made: 16-bit PCM, stereo, at the mixer's rate. The header's lengths are
/// filled in when the writer is disposed; a file cut short by a crash still holds its samples.
/// </summary>
public sealed class WavFileWriter : IAudioOutput, IDisposable
{
    private const int HeaderBytes = 44;
    private readonly Stream _stream;
    private readonly byte[] _buffer = new byte[2 * AudioMixer.SampleRate / 3 * 2 + 4];
    private bool _disposed;

    /// <summary>Writes into <paramref name="stream"/>, which must be seekable to finish the header; the writer owns it.</summary>
    public WavFileWriter(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _stream = stream;
        WriteHeader(0);
    }

    /// <summary>Creates (or replaces) the file at <paramref name="path"/>, making its folder when needed.</summary>
    public static WavFileWriter Create(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return new WavFileWriter(new FileStream(full, FileMode.Create, FileAccess.ReadWrite, FileShare.Read));
    }

    /// <summary>Samples per channel written so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Converts a block to 16 bits (rounded) and appends it.</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_disposed) return;
        var count = 0;
        for (var i = 0; i < stereo.Length; i++)
        {
            var value = (short)Math.Round(Math.Clamp(stereo[i], -1f, 1f) * short.MaxValue);
            _buffer[count++] = (byte)value;
            _buffer[count++] = (byte)(value >> 8);
            if (count == _buffer.Length)
            {
                _stream.Write(_buffer, 0, count);
                count = 0;
            }
        }
        _stream.Write(_buffer, 0, count);
        Frames += stereo.Length / 2;
    }

    /// <summary>Fills in the lengths and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stream.Flush();
        _stream.Position = 0;
        WriteHeader(Frames * 4);
        _stream.Dispose();
    }

    private void WriteHeader(long dataBytes)
    {
        var size = (uint)Math.Min(uint.MaxValue - HeaderBytes, dataBytes);
        using var w = new BinaryWriter(_stream, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(size + HeaderBytes - 8);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)2);
        w.Write(AudioMixer.SampleRate);
        w.Write(AudioMixer.SampleRate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(size);
    }
}
