using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>A fresh strict engine with a fixed seed and a stepper, for one test.</summary>
internal static class TestEngine
{
    public static (GameEngine Engine, FrameStepper Run) Create(float frameTime = 0.25f, int seed = 1)
    {
        var e = new GameEngine(new EngineOptions { Seed = seed, StrictHooks = true, LogToConsole = false });
        return (e, new FrameStepper(e, frameTime));
    }
}

/// <summary>Records the hooks it sees into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "";
    public Action<Recorder>? OnStart;
    public Action<Recorder>? OnUpdate;

    protected internal override void OnEnabled() => Journal.Add(Label + ":enabled");
    protected internal override void OnDisabled() => Journal.Add(Label + ":disabled");
    protected internal override void Start() { Journal.Add(Label + ":start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Journal.Add(Label + ":update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Journal.Add(Label + ":late");
    protected internal override void Destroyed() => Journal.Add(Label + ":destroyed");
}
