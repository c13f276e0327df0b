namespace Corvane.Engine;

/// <summary>
/// Writes the mix into a WAV file as it is made: 16-bit PCM, stereo, at the mixer's rate. The header's lengths are
/// filled in when the writer is disposed; a file cut short by a crash still holds its samples. A write that the disk
/// refuses (full, or gone read-only) stops the file there: its header is filled in for what it holds, so it stays a
/// valid shorter file, and <see cref="Failure"/> says why; the game plays on.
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
        try
        {
            WriteHeader(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop(e);
        }
    }

    /// <summary>Creates (or replaces) the file at <paramref name="path"/>, making its folder when needed.</summary>
    public static WavFileWriter Create(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Unbuffered: the writer hands over large blocks itself, and after a refused write the file's length is what landed.
        return new WavFileWriter(new FileStream(full, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0));
    }

    /// <summary>Samples per channel written so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Why the file stopped before the end (a write was refused), or none while it is sound.</summary>
    public string? Failure { get; private set; }

    /// <summary>Converts a block to 16 bits (rounded) and appends it.</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_disposed) return;
        try
        {
            Append(stereo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop(e);
        }
    }

    private void Append(ReadOnlySpan<float> stereo)
    {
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
        try
        {
            _stream.Flush();
            _stream.Position = 0;
            WriteHeader(Frames * 4);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop(e);
            return;
        }
        _disposed = true;
        _stream.Dispose();
    }

    /// <summary>Ends the file after a refused write: the header is rewritten in place (no new space) for the whole samples that landed.</summary>
    private void Stop(Exception e)
    {
        _disposed = true;
        var held = 0L;
        try
        {
            held = Math.Max(_stream.Length - HeaderBytes, 0) / 4 * 4;
            _stream.SetLength(HeaderBytes + held);
            _stream.Position = 0;
            WriteHeader(held);
            _stream.Flush();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Even the header was refused: the file keeps its samples with lengths of zero.
        }
        try
        {
            _stream.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
            // Closed either way.
        }
        Failure = $"The sound file stopped after {held / 4 / (double)AudioMixer.SampleRate:0.0} s of sound: {e.Message}. It holds what was written before; the game plays on.";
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
