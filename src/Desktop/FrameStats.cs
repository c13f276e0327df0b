using System.Globalization;
using System.Text;

namespace Corvane.Desktop;

/// <summary>Frame times and managed allocations of a run, summarised as one JSON line.</summary>
internal sealed class FrameStats
{
    private readonly List<double> _ms = new(4096);
    private readonly List<long> _alloc = new(4096);

    public int Frames => _ms.Count;

    public void Add(double ms, long allocatedBytes)
    {
        _ms.Add(ms);
        _alloc.Add(allocatedBytes);
    }

    /// <summary>Frames at the start that warm caches and uploads, left out of the allocation figure.</summary>
    public static int WarmupFor(int frames) => Math.Min(30, frames / 4);

    public string ToJson(string scene, int hookErrors, int? drawCalls, long? triangles, string mode)
    {
        var times = _ms.ToArray();
        Array.Sort(times);
        var warm = WarmupFor(_alloc.Count);
        var allocs = _alloc.Skip(warm).ToArray();
        Array.Sort(allocs);
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append("{\"scene\":\"").Append(Escape(scene)).Append("\",\"mode\":\"").Append(mode).Append('"');
        sb.Append(",\"frames\":").Append(Frames.ToString(c));
        sb.Append(",\"ms_per_frame_median\":").Append(Percentile(times, 0.5).ToString("F3", c));
        sb.Append(",\"ms_per_frame_p99\":").Append(Percentile(times, 0.99).ToString("F3", c));
        sb.Append(",\"alloc_bytes_per_frame\":").Append((allocs.Length == 0 ? 0 : allocs[allocs.Length / 2]).ToString(c));
        if (drawCalls.HasValue) sb.Append(",\"draw_calls\":").Append(drawCalls.Value.ToString(c));
        if (triangles.HasValue) sb.Append(",\"triangles\":").Append(triangles.Value.ToString(c));
        sb.Append(",\"hook_errors\":").Append(hookErrors.ToString(c)).Append('}');
        return sb.ToString();
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");
}
