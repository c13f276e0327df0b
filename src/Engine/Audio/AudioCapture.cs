namespace Corvane.Engine;

/// <summary>Keeps the mix in memory, block by block, to measure what a run sounds like.</summary>
public sealed class AudioCapture : IAudioOutput
{
    private readonly List<float> _samples = new();
    private readonly List<int> _blockStarts = new();

    /// <summary>Every sample so far, interleaved left, right.</summary>
    public IReadOnlyList<float> Samples => _samples;

    /// <summary>Samples per channel so far.</summary>
    public int Frames => _samples.Count / 2;

    /// <summary>How many blocks (engine frames) arrived.</summary>
    public int Blocks => _blockStarts.Count;

    /// <summary>Samples per channel in block <paramref name="index"/>.</summary>
    public int BlockLength(int index) =>
        ((index + 1 < _blockStarts.Count ? _blockStarts[index + 1] : _samples.Count) - _blockStarts[index]) / 2;

    /// <summary>The largest size of any sample of block <paramref name="index"/> (0 to 1).</summary>
    public float BlockPeak(int index)
    {
        var end = index + 1 < _blockStarts.Count ? _blockStarts[index + 1] : _samples.Count;
        var peak = 0f;
        for (var i = _blockStarts[index]; i < end; i++) peak = Math.Max(peak, Math.Abs(_samples[i]));
        return peak;
    }

    /// <summary>Root mean square of both channels over samples per channel [<paramref name="from"/>, <paramref name="to"/>).</summary>
    public float Rms(int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(Frames, to);
        if (to <= from) return 0f;
        double sum = 0;
        for (var i = 2 * from; i < 2 * to; i++) sum += (double)_samples[i] * _samples[i];
        return (float)Math.Sqrt(sum / (2 * (to - from)));
    }

    /// <summary>Forgets what was kept.</summary>
    public void Clear()
    {
        _samples.Clear();
        _blockStarts.Clear();
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        _blockStarts.Add(_samples.Count);
        foreach (var s in stereo) _samples.Add(s);
    }
}
