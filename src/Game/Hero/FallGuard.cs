using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Hero;

/// <summary>
/// Catches the hero when he drops below the world (off the edge of a floor or through a gap) and puts him
/// back where he started, so no scene can lose him to a fall that never ends. Each catch is logged once.
/// </summary>
public sealed class FallGuard : Component
{
    /// <summary>How far below the start point the world ends, metres.</summary>
    public float depthBelowStart = 40f;

    private Vector3 startPosition;
    private Quaternion startRotation;

    /// <summary>How many times the hero has been put back.</summary>
    public int Catches { get; private set; }

    /// <summary>Where a fall puts the hero back.</summary>
    public Vector3 StartPosition => startPosition;

    /// <summary>Remembers the start once the scene has placed the hero.</summary>
    protected override void Start()
    {
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
    }

    /// <summary>After the frame's movement, before the camera follows.</summary>
    protected override void LateUpdate()
    {
        var y = Transform.Position.Y;
        if (y >= startPosition.Y - depthBelowStart && float.IsFinite(y)) return;
        Catches++;
        Engine.Log.Info($"'{Object.Name}' fell below the world at {Transform.Position}; put back at the start.");
        Transform.SetPositionAndRotation(startPosition, startRotation);
    }
}
