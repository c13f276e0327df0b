using System.Globalization;
using System.Text;

namespace Corvane.Desktop;

/// <summary>
/// Frame times and managed allocations of a run, summarised as one JSON line. The first
/// <see cref="WarmupSeconds"/> of wall-clock time are warm-up (the JIT compiles the frame's code again
/// with what it learned, caches fill, the GC sizes its heap) and are left out; a run that ends before
/// its warm-up is over is measured whole and says so (<c>"warm":false</c>). The memory is fixed however
/// long the run: histograms with buckets 0.5 % wide, so the median and p99 are within 0.25 % of the exact
/// figures, and adding a frame allocates nothing.
/// </summary>
internal sealed class FrameStats(double warmupSeconds = FrameStats.DefaultWarmupSeconds)
{
    public const double DefaultWarmupSeconds = 3.0;

    private readonly FrameSummary _warmup = new();
    private readonly FrameSummary _measured = new();
    private double _warmupTook;

    public double WarmupSeconds { get; } = warmupSeconds;

    /// <summary>True once the warm-up is over and frames are measured.</summary>
    public bool Warm => _measured.Count > 0;

    /// <summary>Frames in the figures: those after the warm-up, or every frame of a run too short to warm up.</summary>
    public long Frames => Warm ? _measured.Count : _warmup.Count;

    /// <summary>Adds a frame that started <paramref name="startedAt"/> seconds after the first frame did.</summary>
    public void Add(double ms, long allocatedBytes, double startedAt)
    {
        if (startedAt < WarmupSeconds)
        {
            _warmup.Add(ms, allocatedBytes);
            return;
        }
        if (_measured.Count == 0) _warmupTook = startedAt;
        _measured.Add(ms, allocatedBytes);
    }

    /// <summary>The summary as one JSON object; <paramref name="playFigures"/> (JSON members) are added when given.</summary>
    public string ToJson(string scene, int hookErrors, int? drawCalls, long? triangles, string mode, string? playFigures = null)
    {
        var summary = Warm ? _measured : _warmup;
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append("{\"scene\":\"").Append(Escape(scene)).Append("\",\"mode\":\"").Append(mode).Append('"');
        sb.Append(",\"frames\":").Append(Frames.ToString(c));
        sb.Append(",\"warm\":").Append(Warm ? "true" : "false");
        sb.Append(",\"warmup_s\":").Append((Warm ? _warmupTook : 0).ToString("F2", c));
        sb.Append(",\"warmup_frames\":").Append((Warm ? _warmup.Count : 0).ToString(c));
        sb.Append(",\"ms_per_frame_median\":").Append(summary.Milliseconds.Percentile(0.5).ToString("F3", c));
        sb.Append(",\"ms_per_frame_p99\":").Append(summary.Milliseconds.Percentile(0.99).ToString("F3", c));
        sb.Append(",\"ms_per_frame_max\":").Append(summary.Milliseconds.Max.ToString("F3", c));
        sb.Append(",\"alloc_bytes_per_frame\":").Append(((long)Math.Round(summary.Allocations.Percentile(0.5))).ToString(c));
        sb.Append(",\"alloc_bytes_max\":").Append(((long)summary.Allocations.Max).ToString(c));
        if (drawCalls.HasValue) sb.Append(",\"draw_calls\":").Append(drawCalls.Value.ToString(c));
        if (triangles.HasValue) sb.Append(",\"triangles\":").Append(triangles.Value.ToString(c));
        if (!string.IsNullOrEmpty(playFigures)) sb.Append(',').Append(playFigures);
        sb.Append(",\"hook_errors\":").Append(hookErrors.ToString(c)).Append('}');
        return sb.ToString();
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");

    private sealed class FrameSummary
    {
        public LogHistogram Milliseconds { get; } = new(smallest: 0.001, largest: 100_000);
        public LogHistogram Allocations { get; } = new(smallest: 1, largest: 1e11);
        public long Count => Milliseconds.Count;

        public void Add(double ms, long allocatedBytes)
        {
            Milliseconds.Add(ms);
            Allocations.Add(allocatedBytes);
        }
    }
}

/// <summary>
/// Counts of non-negative values in buckets whose bounds grow by 0.5 % each, from <c>smallest</c> to
/// <c>largest</c> (values below the smallest share bucket 0, values above the largest the last one).
/// A percentile is the middle of its bucket, clamped to the smallest and largest value seen.
/// </summary>
internal sealed class LogHistogram
{
    private const double Growth = 1.005;
    private static readonly double LogGrowth = Math.Log(Growth);

    private readonly double _smallest;
    private readonly double _largest;
    private readonly long[] _counts;

    public LogHistogram(double smallest, double largest)
    {
        _smallest = smallest;
        _largest = largest;
        _counts = new long[2 + (int)Math.Ceiling(Math.Log(largest / smallest) / LogGrowth)];
    }

    public long Count { get; private set; }
    public double Min { get; private set; }
    public double Max { get; private set; }

    public void Add(double value)
    {
        if (!(value > 0)) value = 0;
        Min = Count == 0 ? value : Math.Min(Min, value);
        Max = Math.Max(Max, value);
        Count++;
        _counts[BucketOf(value)]++;
    }

    /// <summary>The value below which a share <paramref name="p"/> of the values lie (0 when empty).</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        // The same rank as the sorted-array figure: the value at index floor(count × p).
        var rank = Math.Min(Count - 1, (long)(Count * p));
        long below = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            below += _counts[i];
            if (below > rank) return Math.Clamp(Middle(i), Min, Max);
        }
        return Max;
    }

    private int BucketOf(double value)
    {
        if (value < _smallest) return 0;
        if (value >= _largest) return _counts.Length - 1;
        var i = 1 + (int)(Math.Log(value / _smallest) / LogGrowth);
        return Math.Min(i, _counts.Length - 1);
    }

    /// <summary>The middle of a bucket; the open-ended last bucket stands for the largest value seen.</summary>
    private double Middle(int bucket) =>
        bucket == 0 ? 0 : bucket == _counts.Length - 1 ? Max : _smallest * Math.Pow(Growth, bucket - 0.5);
}
