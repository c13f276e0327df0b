/*
 * Checks the frame statistics by feeding FrameStats frames of known cost and reading the figures
 * back from the JSON it writes. A call to Add gives a frame's milliseconds, its allocated bytes
 * and the time in seconds at which it ran; no real clock is involved, so the warm-up boundary
 * falls where the test puts it. The Json helper turns the collected state into an element the
 * assertions can query.
 */
using System.Text.Json;

namespace Corvane.Desktop.Tests;

public class FrameStatsTests
{
    /// <summary>
    /// In "spread", 7919 shares no factor with 5000, so the frames take 5000 different values from
    /// 0.2 to 5.199 ms in shuffled order. In the hitch case 100 of 5000 frames take 48 ms, so the
    /// p99 at sorted index 4950 lands among them while the median stays near 1.1.
    /// </summary>
    public static TheoryData<string, double[]> FrameTimes => new()
    {
        { "steady", Enumerable.Repeat(0.612, 1000).ToArray() },
        { "spread", Enumerable.Range(0, 5000).Select(i => 0.2 + (i * 7919 % 5000) / 1000.0).ToArray() },
        { "one frame in fifty hitches", Enumerable.Range(0, 5000).Select(i => i % 50 == 0 ? 48.0 : 1.1 + (i % 7) * 0.01).ToArray() },
        { "tiny and huge", [0.0004, 0.0004, 0.0009, 250_000, 3, 3, 3] },
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void MedianAndP99_MatchTheSortedFigures_WithinTheBucketWidth(string what, double[] ms)
    {
        var stats = new FrameStats(warmupSeconds: 0);
        foreach (var t in ms) stats.Add(t, 0, 1);
        var root = Json(stats);
        var sorted = ms.Order().ToArray();
        foreach (var (key, p) in new[] { ("ms_per_frame_median", 0.5), ("ms_per_frame_p99", 0.99) })
        {
            // The index is clamped to the last element. With the seven values of "tiny and huge",
            // the median is index 3 (3 ms) and the p99 index 6 (250,000 ms).
            var exact = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
            // The relative part allows for the bucket width, and the extra 0.0005 for rounding to
            // three decimals, which dominates for values such as 0.0004.
            Assert.True(Math.Abs(root.GetProperty(key).GetDouble() - exact) <= exact * 0.0026 + 0.0005, $"{what}: {key} {root.GetProperty(key)} against {exact}");
        }
        Assert.Equal(Math.Round(ms.Max(), 3), root.GetProperty("ms_per_frame_max").GetDouble());
        Assert.Equal(ms.Length, root.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void FramesOfTheFirstSeconds_AreWarmUp_AndLeftOut()
    {
        var stats = new FrameStats();
        // Three seconds of slow, allocating frames, then fast ones that allocate nothing.
        for (var i = 0; i < 60; i++) stats.Add(20, 4096, i * 0.05);
        // The slow frames end at 2.95 s, so this loop's first frame, at 3.01 s, is the first one
        // measured and its time becomes warmup_s.
        for (var i = 0; i < 100; i++) stats.Add(0.5, 0, 3.01 + i * 0.001);
        var root = Json(stats);
        Assert.True(root.GetProperty("warm").GetBoolean());
        Assert.Equal(100, root.GetProperty("frames").GetInt32());
        Assert.Equal(60, root.GetProperty("warmup_frames").GetInt32());
        Assert.Equal(3.01, root.GetProperty("warmup_s").GetDouble());
        Assert.Equal(0.5, root.GetProperty("ms_per_frame_p99").GetDouble(), 3);
        Assert.Equal(0, root.GetProperty("alloc_bytes_per_frame").GetInt64());
        Assert.Equal(0, root.GetProperty("alloc_bytes_max").GetInt64());
    }

    [Fact]
    public void ARunTooShortToWarmUp_MeasuresEveryFrame_AndSaysSo()
    {
        var stats = new FrameStats();
        for (var i = 0; i < 40; i++) stats.Add(2.0, i < 10 ? 100_000 : 48, i / 60.0);
        var root = Json(stats);
        Assert.False(root.GetProperty("warm").GetBoolean());
        Assert.Equal(0, root.GetProperty("warmup_s").GetDouble());
        Assert.Equal(0, root.GetProperty("warmup_frames").GetInt32());
        Assert.Equal(40, root.GetProperty("frames").GetInt32());
        // Ten frames allocate 100,000 bytes and thirty 48, so a mean would give 25,036. Expecting
        // 48 pins a typical frame, while the maximum still shows the spike.
        Assert.Equal(48, root.GetProperty("alloc_bytes_per_frame").GetInt64());
        Assert.Equal(100_000, root.GetProperty("alloc_bytes_max").GetInt64());
        Assert.Equal(0, Json(new FrameStats()).GetProperty("frames").GetInt32());
    }

    [Fact]
    public void AddingFrames_TakesNoMemory_HoweverLongTheRun()
    {
        var stats = new FrameStats(warmupSeconds: 1);
        stats.Add(1, 0, 0);
        // The frame at 0 s is warm-up and this one at 2 s is measured, which makes the later total
        // 1,000,001.
        stats.Add(1, 0, 2);
        // A first round lets the runtime compile and tier up the adding code (which it may do on this thread, at any
        // moment of a busy machine); the measured round then shows what the frames themselves cost.
        AddFrames(stats, 0, 200_000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        AddFrames(stats, 200_000, 1_000_000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1_000_001, Json(stats).GetProperty("frames").GetInt32());
    }

    private static void AddFrames(FrameStats stats, int from, int to)
    {
        for (var i = from; i < to; i++) stats.Add(0.3 + i % 997 * 0.01, i % 5 == 0 ? 64 : 0, 2 + i / 60.0);
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can be read after this method
    /// returns.
    /// </summary>
    private static JsonElement Json(FrameStats stats) =>
        JsonDocument.Parse(stats.ToJson("Survival", 0, null, null, "headless")).RootElement.Clone();
}
