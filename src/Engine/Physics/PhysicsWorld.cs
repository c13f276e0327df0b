namespace Corvane.Engine;

/// <summary>The physics world of one engine (Jitter2 underneath).</summary>
public sealed partial class PhysicsWorld
{
    private readonly GameEngine _engine;

    internal PhysicsWorld(GameEngine engine) => _engine = engine;

    /// <summary>Before the frame's physics steps: bring bodies in line with transforms moved since the last step.</summary>
    internal void PrepareFrame() { }

    /// <summary>One fixed step of the world, then trigger entered and left events.</summary>
    internal void Step(float dt) { }

    /// <summary>After the start phase: report the overlaps of triggers and bodies that appeared this frame.</summary>
    internal void ReportNewOverlaps() { }

    internal void OnSceneChanged() { }
}
