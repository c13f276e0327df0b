// PLACEHOLDER until the navigation module merges: do not merge to main.
using System.Numerics;
namespace Corvane.Engine;
public sealed class NavigationAgent : Component
{
    public float Speed { get; set; } = 3.5f;
    public bool UpdateRotation { get; set; } = true;
    public float StoppingDistance { get; set; }
    public Vector3 Destination { get; private set; }
    public Vector3 Velocity { get; private set; }
    public bool SetDestination(Vector3 d) { Destination = d; return true; }
    protected internal override void Update()
    {
        var p = Transform.Position; var to = Destination - p; to.Y = 0;
        var dist = to.Length();
        if (dist <= MathF.Max(StoppingDistance, 0.05f)) { Velocity = Vector3.Zero; return; }
        Velocity = to / dist * Speed;
        Transform.Position = p + Velocity * Time.DeltaTime;
    }
}
