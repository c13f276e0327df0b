using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Core;

// Scenes name this component in lower case.
#pragma warning disable CS8981
/// <summary>Holds an object at a fixed world position every frame, whatever else moves it.</summary>
public sealed class movement : Component
{
    /// <summary>The object to pin (a field of its own, not this component's transform).</summary>
    public Transform? transform;

    /// <summary>The world position to hold it at.</summary>
    public Vector3 position;

    /// <summary>Puts the object back at its position.</summary>
    protected override void Update()
    {
        if (transform != null) transform.Position = position;
    }
}
#pragma warning restore CS8981
