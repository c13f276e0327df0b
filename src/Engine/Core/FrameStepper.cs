namespace Corvane.Engine;

/// <summary>Drives an engine headless at a fixed frame time: for tests, bots, benchmarks and the headless host.</summary>
public sealed class FrameStepper
{
    public FrameStepper(GameEngine engine, float frameTime = 1f / 60f)
    {
        Engine = engine;
        FrameTime = frameTime;
    }

    public GameEngine Engine { get; }

    public float FrameTime { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames at the fixed frame time (or the given one).</summary>
    public void Step(int frames = 1, float? frameTime = null)
    {
        for (var i = 0; i < frames; i++)
            Engine.RunFrame(frameTime ?? FrameTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.RunFrame(FrameTime);
        }
        return condition();
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of real time at the fixed frame time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / FrameTime));
}
