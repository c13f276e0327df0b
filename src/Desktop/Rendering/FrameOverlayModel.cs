using System.Collections.Immutable;
using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;

namespace Corvane.Desktop.Rendering;

/// <summary>What the host measures each frame for the frame-time overlay besides the engine's phase times.</summary>
internal readonly record struct OverlayFigures(int DrawCalls, long Triangles, long ManagedBytes, int Gen0, int Gen1, int Gen2);

/// <summary>
/// What the frame-time overlay shows, worked out from the engine's phase times without drawing anything: a
/// column per slice of the last <see cref="HistorySeconds"/> holding the longest frame of the slice split into
/// the graph's groups, the vertical scale, and the text lines (refreshed twice a second so they can be read).
/// Text is formatted into reused character buffers; updating allocates nothing.
/// </summary>
internal sealed class FrameOverlayModel
{
    public const int Columns = 200;
    public const double HistorySeconds = 5.0;
    public const double TextRefreshSeconds = 0.5;

    /// <summary>The graph's stacked groups, bottom first.</summary>
    public enum Group { Logic, Physics, Animation, Drawing, Waiting }

    public const int GroupCount = (int)Group.Waiting + 1;

    /// <summary>The graph's possible heights in milliseconds; the smallest that holds the longest column is used.</summary>
    private static readonly ImmutableArray<double> Scales = [16.7, 33.3, 50, 100, 250, 1000];

    private const int LineCapacity = 96;
    private const int MaxLines = 10;

    private readonly float[] _columns = new float[Columns * GroupCount];
    private readonly double[] _groupSums = new double[GroupCount];
    private readonly char[][] _lines = new char[MaxLines][];
    private readonly int[] _lineLengths = new int[MaxLines];
    private readonly long[] _gcStamps = new long[FrameTimings.Capacity];
    private readonly int[] _gcTotals = new int[FrameTimings.Capacity];
    private int _gcHead;
    private int _gcCount;
    private long _textStamp = long.MinValue;
    private int _line;
    private int _length;

    public FrameOverlayModel()
    {
        for (var i = 0; i < MaxLines; i++) _lines[i] = new char[LineCapacity];
    }

    /// <summary>Height of the graph in milliseconds.</summary>
    public double ScaleMs { get; private set; } = Scales[0];

    /// <summary>Frames per second over the last text refresh period (0 before two frames are complete).</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>Mean milliseconds of each group over the last text refresh period.</summary>
    public double GroupMs(Group g) => _groupSums[(int)g];

    /// <summary>Milliseconds of <paramref name="g"/> in column <paramref name="column"/> (0 is the oldest, 0 when no frame fell in it).</summary>
    public float ColumnMs(int column, Group g) => _columns[column * GroupCount + (int)g];

    /// <summary>The first line: frames per second and the mean frame time.</summary>
    public ReadOnlySpan<char> Header => Line(0);

    /// <summary>A legend entry: the group's name and its mean milliseconds.</summary>
    public ReadOnlySpan<char> GroupLabel(Group g) => Line(1 + (int)g);

    /// <summary>Lines of figures under the legend: collections, draw calls and triangles, memory and the game's counts.</summary>
    public int FigureLineCount => Math.Max(0, _written - FirstFigureLine);

    public ReadOnlySpan<char> FigureLine(int index) => Line(FirstFigureLine + index);

    private const int FirstFigureLine = 1 + GroupCount;

    private static readonly ImmutableArray<string> GroupNames = ["logic", "physics", "animation", "drawing", "waiting"];

    private int _written;

    private ReadOnlySpan<char> Line(int index) => index < _written ? _lines[index].AsSpan(0, _lineLengths[index]) : default;

    /// <summary>The group a phase of the engine's frame is drawn in.</summary>
    public static Group GroupOf(FramePhase phase) => phase switch
    {
        FramePhase.Physics => Group.Physics,
        FramePhase.Animation => Group.Animation,
        FramePhase.Drawing => Group.Drawing,
        FramePhase.Waiting => Group.Waiting,
        _ => Group.Logic,
    };

    /// <summary>Works out the columns from <paramref name="timings"/> and, when due, the text with <paramref name="figures"/>.</summary>
    public void Update(FrameTimings timings, in OverlayFigures figures)
    {
        var now = timings.OpenFrameStart;
        RecordCollections(now, figures.Gen0 + figures.Gen1 + figures.Gen2);
        FillColumns(timings, now);
        if (_textStamp != long.MinValue && now - _textStamp < (long)(TextRefreshSeconds * Stopwatch.Frequency)) return;
        _textStamp = now;
        Averages(timings, now);
        WriteText(timings, figures, now);
    }

    private void FillColumns(FrameTimings timings, long now)
    {
        Array.Clear(_columns);
        var slice = HistorySeconds / Columns * Stopwatch.Frequency;
        var tallest = 0.0;
        for (var age = 0; age < timings.Count; age++)
        {
            var ago = now - timings.FrameStart(age);
            var column = Columns - 1 - (int)(ago / slice);
            if (column < 0) break;
            var total = timings.FrameMilliseconds(age);
            var at = column * GroupCount;
            var held = 0.0;
            for (var g = 0; g < GroupCount; g++) held += _columns[at + g];
            if (total <= held) continue;
            for (var g = 0; g < GroupCount; g++) _columns[at + g] = 0f;
            for (var p = 0; p < FrameTimings.PhaseCount; p++)
                _columns[at + (int)GroupOf((FramePhase)p)] += (float)timings.Milliseconds(age, (FramePhase)p);
            tallest = Math.Max(tallest, total);
        }
        ScaleMs = Scales[^1];
        for (var i = 0; i < Scales.Length; i++)
        {
            if (tallest > Scales[i]) continue;
            ScaleMs = Scales[i];
            break;
        }
    }

    private void Averages(FrameTimings timings, long now)
    {
        Array.Clear(_groupSums);
        var window = (long)(TextRefreshSeconds * Stopwatch.Frequency);
        var frames = 0;
        long oldestStart = now;
        for (var age = 0; age < timings.Count; age++)
        {
            var start = timings.FrameStart(age);
            if (now - start > window && frames > 0) break;
            frames++;
            oldestStart = start;
            for (var p = 0; p < FrameTimings.PhaseCount; p++)
                _groupSums[(int)GroupOf((FramePhase)p)] += timings.Milliseconds(age, (FramePhase)p);
        }
        if (frames == 0)
        {
            FramesPerSecond = 0;
            return;
        }
        for (var g = 0; g < GroupCount; g++) _groupSums[g] /= frames;
        var span = (now - oldestStart) / (double)Stopwatch.Frequency;
        FramesPerSecond = span > 0 ? frames / span : 0;
    }

    private void RecordCollections(long now, int total)
    {
        _gcStamps[_gcHead] = now;
        _gcTotals[_gcHead] = total;
        _gcHead = (_gcHead + 1) % _gcStamps.Length;
        _gcCount = Math.Min(_gcCount + 1, _gcStamps.Length);
    }

    /// <summary>Collections since the oldest sample within the history (the overlay samples only while it is shown).</summary>
    private int RecentCollections(long now)
    {
        var newest = (_gcHead - 1 + _gcStamps.Length) % _gcStamps.Length;
        var oldest = newest;
        var limit = (long)(HistorySeconds * Stopwatch.Frequency);
        for (var i = 1; i < _gcCount; i++)
        {
            var slot = (newest - i + _gcStamps.Length) % _gcStamps.Length;
            if (now - _gcStamps[slot] > limit) break;
            oldest = slot;
        }
        return _gcTotals[newest] - _gcTotals[oldest];
    }

    private void WriteText(FrameTimings timings, in OverlayFigures f, long now)
    {
        _line = -1;
        NewLine();
        Number(FramesPerSecond, 0).Text(" fps   ");
        var frameMs = 0.0;
        for (var g = 0; g < GroupCount; g++) frameMs += _groupSums[g];
        Number(frameMs, 1).Text(" ms a frame");

        for (var g = 0; g < GroupCount; g++)
        {
            NewLine();
            Text(GroupNames[g]).Text(" ").Number(_groupSums[g], 2);
        }

        NewLine();
        Text("GC gen 0/1/2: ").Number(f.Gen0).Text(" / ").Number(f.Gen1).Text(" / ").Number(f.Gen2)
            .Text(" (").Number(RecentCollections(now)).Text(" in 5 s)");
        NewLine();
        Text("draw calls ").Number(f.DrawCalls).Text("   triangles ").Number(f.Triangles);
        NewLine();
        Text("memory ").Number(f.ManagedBytes / (1024.0 * 1024.0), 1).Text(" MB");
        var counts = timings.Counts;
        for (var i = 0; i < counts.Count; i++) Text("   ").Text(counts[i].Label).Text(" ").Number(counts[i].Read());
        _lineLengths[_line] = _length;
        _written = _line + 1;
    }

    private void NewLine()
    {
        if (_line >= 0) _lineLengths[_line] = _length;
        _line++;
        _length = 0;
    }

    private FrameOverlayModel Text(string s)
    {
        var room = Math.Min(s.Length, LineCapacity - _length);
        s.AsSpan(0, room).CopyTo(_lines[_line].AsSpan(_length));
        _length += room;
        return this;
    }

    private FrameOverlayModel Number(long value)
    {
        if (value.TryFormat(_lines[_line].AsSpan(_length), out var written, default, CultureInfo.InvariantCulture)) _length += written;
        return this;
    }

    private FrameOverlayModel Number(double value, int decimals)
    {
        var format = decimals switch { 0 => "F0", 1 => "F1", _ => "F2" };
        if (value.TryFormat(_lines[_line].AsSpan(_length), out var written, format, CultureInfo.InvariantCulture)) _length += written;
        return this;
    }
}
