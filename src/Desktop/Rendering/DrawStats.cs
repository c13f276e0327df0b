using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corvane.Desktop.Rendering;

/// <summary>The parts of a frame that the renderer can time.</summary>
internal enum RenderPass
{
    Shadow,
    Scene,
    Effects,
    Post,
    Ui,
}

/// <summary>
/// Draw calls and triangles sent to the device in one frame and, when <see cref="TimePasses"/> is on,
/// the time each pass takes summed over the frames and each pass's draw calls and triangles of every
/// frame (for their medians). Timing waits for the device at the end of every pass, so it slows the
/// frame down a little; it is for measuring, not for play.
/// </summary>
internal sealed partial class DrawStats
{
    public const int PassCount = 5;

    private readonly double[] _passMs = new double[PassCount];
    private readonly int[] _passCalls = new int[PassCount];
    private readonly long[] _passTriangles = new long[PassCount];
    private readonly List<int>[] _callsPerFrame = NewLists<int>();
    private readonly List<long>[] _trianglesPerFrame = NewLists<long>();
    private long _passStart;
    private int _callsMark;
    private long _trianglesMark;

    public int DrawCalls;
    public long Triangles;

    public bool TimePasses { get; set; }

    /// <summary>Frames whose passes were timed.</summary>
    public int TimedFrames { get; private set; }

    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        if (TimePasses) TimedFrames++;
    }

    /// <summary>Forgets the timed frames so far: timing starts again with the next frame.</summary>
    public void Restart()
    {
        TimedFrames = 0;
        Array.Clear(_passMs);
        foreach (var list in _callsPerFrame) list.Clear();
        foreach (var list in _trianglesPerFrame) list.Clear();
    }

    public void Add(int calls, long triangles)
    {
        DrawCalls += calls;
        Triangles += triangles;
    }

    /// <summary>Marks the start of the next timed pass (the end of a pass also starts the next).</summary>
    public void BeginPass()
    {
        _callsMark = DrawCalls;
        _trianglesMark = Triangles;
        if (!TimePasses) return;
        Finish();
        _passStart = Stopwatch.GetTimestamp();
    }

    public void EndPass(RenderPass pass)
    {
        _passCalls[(int)pass] = DrawCalls - _callsMark;
        _passTriangles[(int)pass] = Triangles - _trianglesMark;
        _callsMark = DrawCalls;
        _trianglesMark = Triangles;
        if (!TimePasses) return;
        Finish();
        _callsPerFrame[(int)pass].Add(_passCalls[(int)pass]);
        _trianglesPerFrame[(int)pass].Add(_passTriangles[(int)pass]);
        var now = Stopwatch.GetTimestamp();
        _passMs[(int)pass] += Stopwatch.GetElapsedTime(_passStart, now).TotalMilliseconds;
        _passStart = now;
    }

    /// <summary>Mean milliseconds per timed frame of <paramref name="pass"/>.</summary>
    public double PassMs(RenderPass pass) => TimedFrames == 0 ? 0 : _passMs[(int)pass] / TimedFrames;

    /// <summary>Draw calls of <paramref name="pass"/> in the last frame that drew it.</summary>
    public int PassDrawCalls(RenderPass pass) => _passCalls[(int)pass];

    /// <summary>Triangles of <paramref name="pass"/> in the last frame that drew it.</summary>
    public long PassTriangles(RenderPass pass) => _passTriangles[(int)pass];

    /// <summary>Median draw calls of <paramref name="pass"/> over the timed frames that drew it (the last frame's when none was timed).</summary>
    public int MedianDrawCalls(RenderPass pass) => Median(_callsPerFrame[(int)pass], _passCalls[(int)pass]);

    /// <summary>Median triangles of <paramref name="pass"/> over the timed frames that drew it (the last frame's when none was timed).</summary>
    public long MedianTriangles(RenderPass pass) => Median(_trianglesPerFrame[(int)pass], _passTriangles[(int)pass]);

    private static T Median<T>(List<T> values, T last)
    {
        if (values.Count == 0) return last;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static List<T>[] NewLists<T>()
    {
        var lists = new List<T>[PassCount];
        for (var i = 0; i < PassCount; i++) lists[i] = new List<T>();
        return lists;
    }

    /// <summary>One line with each pass's mean time, share of the timed total, and median draw calls and triangles.</summary>
    public string PassSummary()
    {
        var total = 0.0;
        for (var i = 0; i < PassCount; i++) total += PassMs((RenderPass)i);
        var parts = new string[PassCount];
        for (var i = 0; i < PassCount; i++)
        {
            var ms = PassMs((RenderPass)i);
            parts[i] = $"{((RenderPass)i).ToString().ToLowerInvariant()} {ms:0.00} ms ({(total > 0 ? ms / total * 100 : 0):0}%, "
                + $"{MedianDrawCalls((RenderPass)i)} calls, {MedianTriangles((RenderPass)i)} triangles)";
        }
        return $"Render passes over {TimedFrames} frames: {string.Join(", ", parts)}.";
    }

    /// <summary>Sends the batched draws and waits until the device has drawn them.</summary>
    internal static void Finish()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlFinish();
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
