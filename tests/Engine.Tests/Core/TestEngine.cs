using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>A fresh strict engine with a fixed seed and a stepper, for one test; the test disposes the engine.</summary>
internal static class TestEngine
{
    public static GameEngine Create(out FrameStepper run, float frameTime = 0.25f, int seed = 1)
    {
        var e = new GameEngine(new EngineOptions { Seed = seed, StrictHooks = true, LogToConsole = false });
        TestLayers.Register(e);
        run = new FrameStepper(e, frameTime);
        return e;
    }
}

/// <summary>The layers the engine tests name for themselves (a game names its own the same way).</summary>
internal static class TestLayers
{
    public const int Pool = 4;
    public const int Walker = 8;
    public const int Limb = 9;
    public const int Floor = 10;
    public const int Wall = 11;
    public const int Debris = 12;
    public const int Target = 13;
    public const int Effect = 14;

    public static void Register(GameEngine e)
    {
        var names = e.LayerNames;
        names.Define(Pool, "Pool");
        names.Define(Walker, "Walker");
        names.Define(Limb, "Limb");
        names.Define(Floor, "Floor");
        names.Define(Wall, "Wall");
        names.Define(Debris, "Debris");
        names.Define(Target, "Target");
        names.Define(Effect, "Effect");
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
