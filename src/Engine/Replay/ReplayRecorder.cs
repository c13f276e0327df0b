namespace Corvane.Engine;

/// <summary>
/// Records a run into a replay: the header at once, then at the start of every frame the raw input that the
/// sources wrote (only what changed since the frame before) with the frame time, a fingerprint of the game
/// before the first frame and then every second, and at <see cref="Finish"/> a last fingerprint and the end
/// record. Writes go through a buffer of its own; a steady frame allocates nothing. When the output refuses a
/// write (a full or read-only disk), the recording stops there with one error in the log, the file it made is
/// removed (a replay without its end could not be played anyway) and the run goes on: see <see cref="Failure"/>.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private const int FlushAt = 64 * 1024;

    private readonly GameEngine _engine;
    private readonly Stream _output;
    private readonly bool _ownsOutput;
    private readonly string? _path;
    private readonly ReplayBytes _pending = new();
    private readonly ReplayBytes _changes = new();
    private readonly RawInputTrack _track = new();
    private readonly StateProbe _probe = new();
    private ulong _checksum = ReplayFormat.ChecksumStart;
    private double _elapsed;
    private double _nextFingerprintAt;
    private float _lastFrameTime = float.NaN;
    private bool _finished;

    private ReplayRecorder(GameEngine engine, Stream output, bool ownsOutput, ReplayHeader header, string? path)
    {
        _engine = engine;
        _output = output;
        _ownsOutput = ownsOutput;
        _path = path;
        _pending.Take(ReplayFormat.Magic.Length);
        ReplayFormat.Magic.CopyTo(_pending.Buffer);
        _pending.Byte((byte)ReplayFormat.Version);
        _pending.Byte(ReplayFormat.Version >> 8);
        header.Write(_pending);
        Header = header;
    }

    /// <summary>Starts recording <paramref name="engine"/> into <paramref name="output"/> from its next frame on.</summary>
    public static ReplayRecorder Start(GameEngine engine, Stream output, ReplayHeader header, bool ownsOutput = true) =>
        Start(engine, output, header, ownsOutput, null);

    private static ReplayRecorder Start(GameEngine engine, Stream output, ReplayHeader header, bool ownsOutput, string? path)
    {
        if (engine.Input.Recorder != null) throw new InvalidOperationException("This engine is already being recorded.");
        var r = new ReplayRecorder(engine, output, ownsOutput, header, path);
        engine.Input.Recorder = r;
        return r;
    }

    /// <summary>
    /// Starts recording into a new file (its folder is made when missing). Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the file cannot be made.
    /// </summary>
    public static ReplayRecorder Start(GameEngine engine, string path, ReplayHeader header)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return Start(engine, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1, FileOptions.None), header, true, path);
    }

    /// <summary>Why the recording stopped before its end (its output refused a write), or none while it is sound.</summary>
    public string? Failure { get; private set; }

    public ReplayHeader Header { get; }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The fingerprint written last (all parts in one number).</summary>
    public ulong LastFingerprint { get; private set; }

    /// <summary>Fingerprints written so far.</summary>
    public int Fingerprints { get; private set; }

    internal void Capture(RawInput raw, GameEngine engine)
    {
        if (_elapsed >= _nextFingerprintAt)
        {
            WriteFingerprint();
            _nextFingerprintAt += 1.0;
        }
        var frameTime = engine.Time.UnscaledDeltaTime;
        var newTime = BitConverter.SingleToInt32Bits(frameTime) != BitConverter.SingleToInt32Bits(_lastFrameTime);
        _changes.Clear();
        _track.Record(raw, engine, _changes);
        var tag = (byte)(ReplayFormat.FrameTag | (newTime ? ReplayFormat.FrameNewTime : 0) | (_changes.Length > 0 ? ReplayFormat.FrameChanges : 0));
        _pending.Byte(tag);
        if (newTime) _pending.Float(frameTime);
        if (_changes.Length > 0)
        {
            _pending.Append(_changes);
            _pending.Byte(ReplayFormat.OpDone);
        }
        _lastFrameTime = frameTime;
        _elapsed += frameTime;
        Frames++;
        if (_pending.Length >= FlushAt) FlushPending();
    }

    /// <summary>Marks the frame about to run as where the interesting part begins (a player skips ahead to it).</summary>
    public void Mark()
    {
        _pending.Byte(ReplayFormat.MarkTag);
        _pending.UInt((ulong)Frames);
    }

    private void WriteFingerprint()
    {
        _engine.Fingerprint.Take(_engine, _probe);
        WriteFingerprint(_pending, _probe, Frames);
        LastFingerprint = _probe.Combined();
        Fingerprints++;
    }

    internal static void WriteFingerprint(ReplayBytes b, StateProbe probe, long frames)
    {
        b.Byte(ReplayFormat.FingerprintTag);
        b.UInt((ulong)frames);
        b.UInt((uint)probe.PartCount);
        for (var i = 0; i < probe.PartCount; i++)
        {
            b.String(probe.Labels[i]);
            b.UInt((uint)probe.Counts[i]);
            b.UInt64(probe.Hashes[i]);
            var kept = Math.Min(probe.Counts[i], StateProbe.KeptValues);
            for (var k = 0; k < kept; k++) b.Double(probe.Values[i * StateProbe.KeptValues + k]);
        }
    }

    private void FlushPending()
    {
        if (Failure != null)
        {
            _pending.Clear();
            return;
        }
        _checksum = ReplayFormat.Checksum(_checksum, _pending.Written);
        try
        {
            _output.Write(_pending.Written);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            Fail(e);
        }
        _pending.Clear();
    }

    /// <summary>Stops the recording after a failed write: detaches it, closes and removes the unfinished file, logs why once.</summary>
    private void Fail(Exception e)
    {
        _finished = true;
        if (_engine.Input.Recorder == this) _engine.Input.Recorder = null;
        var what = _path != null ? $"'{_path}'" : "its output";
        var after = "";
        if (_path != null)
        {
            try
            {
                _output.Dispose();
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
                // The bytes it still held are lost with the file.
            }
            try
            {
                File.Delete(_path);
                after = " The unfinished file was removed.";
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
                after = $" The unfinished file could not be removed ({d.Message}); it is cut short and will not play.";
            }
        }
        Failure = $"The recording to {what} stopped after frame {Frames}: {e.Message}.{after} The run goes on without it.";
        _engine.Log.Error(Failure);
    }

    /// <summary>
    /// Writes what was recorded so far as a finished replay into <paramref name="path"/> and goes on recording:
    /// the window's recording keys save from the start of the run, so that the replay rebuilds the state it starts from.
    /// </summary>
    public void SaveCopy(string path)
    {
        if (_output is not MemoryStream memory) throw new InvalidOperationException("Only a recording kept in memory can be copied.");
        FlushPending();
        var tail = new ReplayBytes();
        _engine.Fingerprint.Take(_engine, _probe);
        WriteFingerprint(tail, _probe, Frames);
        tail.Byte(ReplayFormat.EndTag);
        tail.UInt((ulong)Frames);
        tail.UInt64(ReplayFormat.Checksum(_checksum, tail.Written));
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(memory.GetBuffer(), 0, (int)memory.Length);
            file.Write(tail.Written);
            file.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Half a copy would not play: leave nothing behind.
            try { File.Delete(path); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* the folder itself refuses changes */ }
            throw;
        }
    }

    /// <summary>Writes the fingerprint of the state after the last frame and the end record, and stops recording.</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        if (_engine.Input.Recorder == this) _engine.Input.Recorder = null;
        WriteFingerprint();
        _pending.Byte(ReplayFormat.EndTag);
        _pending.UInt((ulong)Frames);
        FlushPending();
        if (Failure != null) return;
        Span<byte> sum = stackalloc byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(sum, _checksum);
        try
        {
            _output.Write(sum);
            _output.Flush();
            if (_output is FileStream fs) fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    /// <summary>Stops recording without finishing the file (a replay cut short) unless <see cref="Finish"/> ran; closes the output it owns.</summary>
    public void Dispose()
    {
        if (!_finished)
        {
            _finished = true;
            if (_engine.Input.Recorder == this) _engine.Input.Recorder = null;
            FlushPending();
        }
        if (!_ownsOutput) return;
        try
        {
            _output.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file is cut short either way.
        }
    }
}
