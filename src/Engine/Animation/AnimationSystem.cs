namespace Corvane.Engine;

/// <summary>Advances the animation controllers of one engine once per frame.</summary>
public sealed class AnimationSystem
{
    private readonly GameEngine _engine;

    internal AnimationSystem(GameEngine engine) => _engine = engine;

    /// <summary>Advances controllers, fires state-entered behaviours, writes poses, runs IK passes.</summary>
    internal void Advance() { }
}
