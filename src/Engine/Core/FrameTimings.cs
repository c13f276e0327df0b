using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>The parts of a frame that <see cref="FrameTimings"/> keeps apart, in the order a frame runs them.</summary>
public enum FramePhase
{
    /// <summary>Input sampling and the UI's pointer, focus keys and control handlers.</summary>
    Input,

    /// <summary>Physics-step hooks and world steps.</summary>
    Physics,

    /// <summary>Starts, frame updates, navigation agents, timed sequences and repeating calls.</summary>
    Logic,

    /// <summary>Animation controllers, state behaviours, poses and IK.</summary>
    Animation,

    LateUpdate,

    /// <summary>Audio clocks, end-of-frame waits, destruction, scene loads, the UI layout and the settings store.</summary>
    EndOfFrame,

    /// <summary>Set by the host: what it does between the end of the engine's frame and the end of drawing.</summary>
    Drawing,

    /// <summary>Everything from the last mark until the next frame begins: the swap, the frame cap's sleep.</summary>
    Waiting,
}

/// <summary>
/// How long each part of the recent frames took: a fixed ring of the last <see cref="Capacity"/> frames,
/// filled from timestamp deltas as the frame passes its phases, so recording allocates nothing. A frame is
/// complete when the next one begins; the time from its last mark to then counts as <see cref="FramePhase.Waiting"/>,
/// so the phases of a frame add up exactly to the time from its start to the next frame's start.
/// Also carries the player's wish to see the figures (the windowed host draws them) and the counts the game
/// wants shown beside them.
/// </summary>
public sealed class FrameTimings
{
    /// <summary>Frames kept: about 8 s at 120 frames per second.</summary>
    public const int Capacity = 1024;

    public const int PhaseCount = (int)FramePhase.Waiting + 1;

    // One slot more than the complete frames: the frame in progress.
    private const int Slots = Capacity + 1;

    private readonly long[] _ticks = new long[Slots * PhaseCount];
    private readonly long[] _starts = new long[Slots];
    private readonly List<WatchedCount> _counts = new();
    private readonly Func<long> _clock;
    private int _open = -1;
    private long _last;

    /// <summary>Times frames with <paramref name="clock"/>, a source of <see cref="Stopwatch"/> ticks (the stopwatch itself by default; tests pass a clock they move by hand).</summary>
    public FrameTimings(Func<long>? clock = null) => _clock = clock ?? Stopwatch.GetTimestamp;

    /// <summary>Complete frames in the ring (at most <see cref="Capacity"/>).</summary>
    public int Count { get; private set; }

    /// <summary>Complete frames recorded since the engine started.</summary>
    public long FramesRecorded { get; private set; }

    /// <summary>The player asks to see the frame times; the windowed host draws them while this is set.</summary>
    public bool Shown { get; set; }

    /// <summary>The named button that flips <see cref="Shown"/> in any frame, paused or not; none by default.</summary>
    public string? ToggleButton { get; set; }

    /// <summary>The counts the game wants shown with the frame times, in the order they were added.</summary>
    public IReadOnlyList<WatchedCount> Counts => _counts;

    /// <summary>Adds a count shown with the frame times (such as the living enemies); <paramref name="read"/> runs only while they are shown and must not allocate.</summary>
    public void AddCount(string label, Func<int> read) => _counts.Add(new WatchedCount(label, read));

    /// <summary>Closes the frame in progress (the time since its last mark is waiting) and opens the next.</summary>
    internal void BeginFrame()
    {
        var now = _clock();
        if (_open >= 0)
        {
            _ticks[_open * PhaseCount + (int)FramePhase.Waiting] += now - _last;
            Count = Math.Min(Count + 1, Capacity);
            FramesRecorded++;
        }
        _open = (_open + 1) % Slots;
        Array.Clear(_ticks, _open * PhaseCount, PhaseCount);
        _starts[_open] = now;
        _last = now;
    }

    /// <summary>Adds the time since the last mark (or the frame's start) to <paramref name="phase"/> of the frame in progress.</summary>
    public void Mark(FramePhase phase)
    {
        if (_open < 0) return;
        var now = _clock();
        _ticks[_open * PhaseCount + (int)phase] += now - _last;
        _last = now;
    }

    /// <summary>Marks the input phase and flips <see cref="Shown"/> when the toggle button went down.</summary>
    internal void EndInput(InputState input)
    {
        Mark(FramePhase.Input);
        if (ToggleButton != null && input.GetButtonDown(ToggleButton)) Shown = !Shown;
    }

    /// <summary>Milliseconds of <paramref name="phase"/> in a complete frame; age 0 is the newest.</summary>
    public double Milliseconds(int age, FramePhase phase) => ToMilliseconds(_ticks[Slot(age) * PhaseCount + (int)phase]);

    /// <summary>Milliseconds of a whole complete frame (its phases summed); age 0 is the newest.</summary>
    public double FrameMilliseconds(int age)
    {
        var slot = Slot(age) * PhaseCount;
        long sum = 0;
        for (var p = 0; p < PhaseCount; p++) sum += _ticks[slot + p];
        return ToMilliseconds(sum);
    }

    /// <summary>The <see cref="Stopwatch"/> timestamp at which a complete frame began; age 0 is the newest.</summary>
    public long FrameStart(int age) => _starts[Slot(age)];

    /// <summary>The timestamp at which the frame in progress began (where the newest complete frame ended).</summary>
    public long OpenFrameStart => _open >= 0 ? _starts[_open] : 0;

    public static double ToMilliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private int Slot(int age)
    {
        if ((uint)age >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(age), age, $"Only {Count} complete frames are kept.");
        return (_open - 1 - age + Slots) % Slots;
    }
}

/// <summary>A figure of the game shown with the frame times: its label and how to read it.</summary>
public sealed record WatchedCount(string Label, Func<int> Read);
