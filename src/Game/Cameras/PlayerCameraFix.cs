using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Cameras;

/// <summary>
/// Keeps the third-person camera out of walls: probes from the pivot along its back axis, pulls the camera
/// in quickly in front of the nearest obstruction and lets it back out slowly when the way is clear.
/// </summary>
public sealed class PlayerCameraFix : Component
{
    /// <summary>Smooth time while the camera moves in.</summary>
    public float clipMoveTime = 0.05f;
    /// <summary>Smooth time while it moves back out.</summary>
    public float returnTime = 0.4f;
    /// <summary>Radius of the probe sphere; also the start offset of the probe.</summary>
    public float sphereCastRadius = 0.1f;
    /// <summary>Smallest distance the camera is placed at (unless the wanted distance is smaller).</summary>
    public float closestDistance = 0.5f;
    /// <summary>A collider whose attached rigid body carries this tag never obstructs.</summary>
    public string dontClipTag = "Player";
    /// <summary>The camera transform that is moved.</summary>
    public Transform? m_Cam;
    /// <summary>The pivot the probe runs from, along its back axis.</summary>
    public Transform? m_Pivot;
    /// <summary>Wanted (unobstructed) distance, written every late update by the orbit camera.</summary>
    public float m_OriginalDist;
    /// <summary>Layers the probes consider; nothing by default.</summary>
    public LayerMask mask = LayerMask.Nothing;

    /// <summary>True when the last late update found an obstruction.</summary>
    public bool protecting { get; private set; }

    private float m_CurrentDist;
    private float m_MoveVelocity;
    private bool m_Placed;
    private (Vector3 Origin, Vector3 Direction) m_Ray;
    private readonly RaycastHit[] m_Hits = new RaycastHit[64];
    private int m_HitCount;
    private readonly Collider[] m_Overlaps = new Collider[32];
    private RayHitComparer? m_RayHitComparer;
    // Sorting through an interface comparer makes a delegate per call; this one is made once.
    private Comparison<RaycastHit>? m_CompareHits;

    /// <summary>The wanted start and end of the debug line of the last obstruction (a development aid).</summary>
    public (Vector3 From, Vector3 To)? DebugLine { get; private set; }

    /// <summary>The distance the camera sits at now.</summary>
    public float CurrentDistance => m_CurrentDist;

    protected override void Start()
    {
        m_CurrentDist = m_OriginalDist;
        m_RayHitComparer = new RayHitComparer();
        m_CompareHits = m_RayHitComparer.Compare;
    }

    protected override void LateUpdate()
    {
        if (m_Pivot == null || m_Cam == null) return;
        var physics = Engine.Physics;
        var r = sphereCastRadius;
        var d = m_OriginalDist;
        var f = m_Pivot.Forward;
        var targetDist = d;

        m_Ray = (m_Pivot.Position + f * r, -f);

        var blocked = false;
        var overlaps = physics.OverlapSphere(m_Ray.Origin, r, m_Overlaps, mask, TriggerQuery.Collide);
        for (var i = 0; i < overlaps; i++)
        {
            var c = m_Overlaps[i];
            if (!c.IsTrigger && !IsSpared(c))
            {
                blocked = true;
                break;
            }
        }

        if (blocked)
        {
            m_Ray.Origin += f * r;
            m_HitCount = physics.RaycastAll(m_Ray.Origin, m_Ray.Direction, d - r, mask, m_Hits, TriggerQuery.Collide);
        }
        else
        {
            m_HitCount = physics.SphereCastAll(m_Ray.Origin, r, m_Ray.Direction, d + r, mask, m_Hits, TriggerQuery.Collide);
        }

        m_Hits.AsSpan(0, m_HitCount).Sort(m_CompareHits!);

        var nearest = float.PositiveInfinity;
        var found = false;
        for (var i = 0; i < m_HitCount; i++)
        {
            var hit = m_Hits[i];
            if (hit.Distance < nearest && !hit.Collider.IsTrigger && !IsSpared(hit.Collider))
            {
                nearest = hit.Distance;
                targetDist = -m_Pivot.InverseTransformPoint(hit.Point).Z;
                found = true;
            }
        }

        DebugLine = found ? (m_Ray.Origin, m_Ray.Origin + m_Ray.Direction * (targetDist + r)) : null;
        protecting = found;

        if (m_Placed)
            m_CurrentDist = Mathx.SmoothDamp(m_CurrentDist, targetDist, ref m_MoveVelocity,
                m_CurrentDist > targetDist ? clipMoveTime : returnTime, Time.DeltaTime);
        else
        {
            // The first picture already shows the camera where it belongs, not gliding in from behind a wall.
            m_CurrentDist = targetDist;
            m_Placed = true;
        }
        if (m_CurrentDist < closestDistance) m_CurrentDist = closestDistance;
        else if (m_CurrentDist > d) m_CurrentDist = d;
        m_Cam.LocalPosition = new Vector3(0f, 0f, -m_CurrentDist);
    }

    private bool IsSpared(Collider c)
    {
        var body = c.AttachedBody;
        return body != null && body.Object.Tag == dontClipTag;
    }

    /// <summary>Orders ray-cast hits by increasing distance.</summary>
    public sealed class RayHitComparer : IComparer<RaycastHit>, IComparer
    {
        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);

        /// <summary>Both arguments must be ray-cast hits.</summary>
        public int Compare(object? x, object? y)
        {
            if (x is not RaycastHit a || y is not RaycastHit b)
                throw new ArgumentException("Only ray-cast hits can be compared.");
            return Compare(a, b);
        }
    }
}
