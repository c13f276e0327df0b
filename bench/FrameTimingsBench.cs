using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Bench;

/// <summary>
/// What timing a frame's phases costs the engine: opening a frame and the marks one frame makes (input with the
/// toggle button test, physics, logic, animation, late updates, end of frame, drawing, waiting), with the ring full.
/// Target: well under a microsecond and 0 bytes per frame.
/// Run: dotnet run -c Release --project bench -- --filter *FrameTimingsBench* --inProcess
/// </summary>
[MemoryDiagnoser]
public class FrameTimingsBench
{
    private GameEngine _engine = null!;
    private FrameTimings _timings = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 1, LogToConsole = false });
        _timings = _engine.Timings;
        _timings.ToggleButton = "FrameTimes";
        for (var i = 0; i < FrameTimings.Capacity + 1; i++) OneFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void OneFrame()
    {
        _timings.BeginFrame();
        _timings.EndInput(_engine.Input);
        _timings.Mark(FramePhase.Physics);
        _timings.Mark(FramePhase.Logic);
        _timings.Mark(FramePhase.Animation);
        _timings.Mark(FramePhase.LateUpdate);
        _timings.Mark(FramePhase.EndOfFrame);
        _timings.Mark(FramePhase.Drawing);
        _timings.Mark(FramePhase.Waiting);
    }
}
