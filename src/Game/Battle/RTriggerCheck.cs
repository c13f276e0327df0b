using Corvane.Engine;

namespace Corvane.Game.Battle;

/// <summary>Remembers whether a collider with <see cref="Tag"/> is inside this object's trigger volume (no count: any such collider leaving clears it).</summary>
public sealed class RTriggerCheck : Component
{
    /// <summary>The tag of the colliders that count.</summary>
    public string Tag = "Untagged";

    /// <summary>A collider with the tag entered and has not left.</summary>
    public bool Triggered;

    protected override void TriggerEntered(Collider other)
    {
        if (other.Object.Tag == Tag) Triggered = true;
    }

    protected override void TriggerLeft(Collider other)
    {
        if (other.Object.Tag == Tag) Triggered = false;
    }
}
