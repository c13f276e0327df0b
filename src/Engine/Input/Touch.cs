using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// One finger on the screen in this frame. Positions are pixels with the origin at the bottom-left
/// corner and y growing upwards; <see cref="DeltaPosition"/> is the movement since the last frame.
/// </summary>
public readonly struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
{
    /// <summary>Stays the same for one finger from the frame it touches down until it lifts.</summary>
    public int FingerId { get; } = fingerId;

    public Vector2 Position { get; } = position;

    /// <summary>Movement in pixels since the last frame (zero when the finger began or ended).</summary>
    public Vector2 DeltaPosition { get; } = deltaPosition;

    public TouchPhase Phase { get; } = phase;

    /// <summary>True while the finger is on the screen (not ended or canceled).</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    public override string ToString() => $"#{FingerId} {Phase} at {Position} moved {DeltaPosition}";
}
