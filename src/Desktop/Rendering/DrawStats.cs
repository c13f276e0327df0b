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
/// the time each pass takes summed over the frames. Timing waits for the device at the end of every
/// pass, so it slows the frame down a little; it is for measuring, not for play.
/// </summary>
internal sealed partial class DrawStats
{
    public const int PassCount = 5;

    private readonly double[] _passMs = new double[PassCount];
    private readonly int[] _passCalls = new int[PassCount];
    private readonly long[] _passTriangles = new long[PassCount];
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

    /// <summary>One line with each pass's mean time, share of the timed total, and last draw calls and triangles.</summary>
    public string PassSummary()
    {
        var total = 0.0;
        for (var i = 0; i < PassCount; i++) total += PassMs((RenderPass)i);
        var parts = new string[PassCount];
        for (var i = 0; i < PassCount; i++)
        {
            var ms = PassMs((RenderPass)i);
            parts[i] = $"{((RenderPass)i).ToString().ToLowerInvariant()} {ms:0.00} ms ({(total > 0 ? ms / total * 100 : 0):0}%, "
                + $"{_passCalls[i]} calls, {_passTriangles[i]} triangles)";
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
