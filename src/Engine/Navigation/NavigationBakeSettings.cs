using System.Numerics;

namespace Corvane.Engine;

/// <summary>How a walkable surface is baked from a scene's static colliders.</summary>
public sealed class NavigationBakeSettings
{
    /// <summary>Side of one grid cell, metres (default 0.5).</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>Radius of the agents that walk the surface; the surface keeps this far from obstacles and edges.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Height of the agents; obstacles lower than this above the ground block a cell.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>Steepest walkable ground, degrees from level (default 45).</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Highest ledge an agent steps up or down between neighbour cells, beyond what the slope explains (default 0.4 m).</summary>
    public float StepHeight { get; init; } = 0.4f;

    /// <summary>Layers whose top surfaces are ground to walk on (by default every layer).</summary>
    public LayerMask WalkableLayers { get; init; } = LayerMask.Everything;

    /// <summary>
    /// Layers that block: a cell under one of their tops (water, a rock) or within the agent's radius of one is not
    /// walkable (by default none; a game names its scenery and water layers here).
    /// </summary>
    public LayerMask ObstacleLayers { get; init; } = LayerMask.Nothing;

    /// <summary>Lower corner of the baked area (x and z); with <see cref="AreaMax"/> it replaces the bounds of the colliders.</summary>
    public Vector2? AreaMin { get; init; }

    /// <summary>Upper corner of the baked area (x and z).</summary>
    public Vector2? AreaMax { get; init; }

    /// <summary>Grid rows sampled between two progress reports of a stepped bake.</summary>
    public int RowsPerStep { get; init; } = 24;

    internal void Validate()
    {
        if (!(CellSize > 0.01f)) throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize, "Cells must be larger than 1 cm.");
        if (!(AgentRadius >= 0f) || !(AgentHeight > 0f) || !(StepHeight >= 0f))
            throw new ArgumentOutOfRangeException(nameof(AgentRadius), "Agent sizes and the step height must not be negative.");
        if (!(MaxSlope is > 0f and < 90f)) throw new ArgumentOutOfRangeException(nameof(MaxSlope), MaxSlope, "The slope limit lies between 0 and 90 degrees.");
        if (AreaMin.HasValue != AreaMax.HasValue) throw new ArgumentException("Give both corners of the area or neither.");
    }
}
