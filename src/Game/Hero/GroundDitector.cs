using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Hero;

/// <summary>Probes the ground below the character with a sphere cast and a ray cast and publishes <see cref="isGrounded"/>.</summary>
public sealed class GroundDitector : Component
{
    /// <summary>Which hook runs the probe.</summary>
    public enum updateType
    {
        /// <summary>Each frame update.</summary>
        Update = 0,
        /// <summary>Each late update.</summary>
        LateUpdate = 1,
        /// <summary>Each physics step.</summary>
        PhysicsStep = 2,
    }

    public updateType UpdateType = updateType.Update;
    /// <summary>Layers that count as ground.</summary>
    public LayerMask groundLayer;
    /// <summary>Height offset of the probe origin.</summary>
    public float yAxis;
    /// <summary>Probe sphere radius.</summary>
    public float radius = 1f;
    /// <summary>Show the probe in debug views.</summary>
    public bool debug;
    /// <summary>Result of the last probe.</summary>
    public bool isGrounded;

    private static readonly Vector4 Blue = new(0f, 0f, 1f, 1f);
    private static readonly Vector4 Red = new(1f, 0f, 0f, 1f);
    private Vector4 col = Blue;
    private bool dw;
    private bool fw;

    /// <summary>Debug colour: red when grounded, blue otherwise.</summary>
    public Vector4 DebugColor => col;

    protected override void Start()
    {
        if (Engine.Platform.IsMobile) debug = false;
    }

    protected override void Update()
    {
        if (UpdateType == updateType.Update) RaycastNow();
    }

    protected override void LateUpdate()
    {
        if (UpdateType == updateType.LateUpdate) RaycastNow();
    }

    protected override void PhysicsStep()
    {
        if (UpdateType == updateType.PhysicsStep) RaycastNow();
    }

    /// <summary>Runs the probe now.</summary>
    public void RaycastNow()
    {
        var up = Transform.Up;
        var o = Transform.Position + up * (yAxis + 2f * radius);
        dw = Engine.Physics.SphereCast(o, radius, -Vector3.UnitY, out _, 2f * radius, groundLayer);
        var o2 = o + up * -radius;
        fw = Engine.Physics.Raycast(o2, -Vector3.UnitY, out _, 2f * radius, groundLayer);
        isGrounded = dw || fw;
        col = isGrounded ? Red : Blue;
    }
}
