using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Analytic two-bone IK (upper bone, lower bone, end): bends the middle joint so the end lies as far
/// from the upper joint as the target, then swings the upper bone to point the end at the target.
/// The bend keeps the plane the limb is already bent in; a target out of reach straightens the limb towards it.
/// </summary>
internal static class TwoBoneIk
{
    private const float Epsilon = 1e-4f;

    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, float weight)
    {
        if (weight <= 0f) return;
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        var t = Mathx.Lerp(c, target, weight);
        var lab = Vector3.Distance(a, b);
        var lbc = Vector3.Distance(b, c);
        if (lab < Epsilon || lbc < Epsilon) return;
        var lat = Mathx.Clamp(Vector3.Distance(a, t), MathF.Abs(lab - lbc) + Epsilon, lab + lbc - Epsilon);

        // 1. Middle joint: the angle at b that puts the end lat away from a (law of cosines).
        var u = a - b;
        var v = c - b;
        var current = Angle(u, v);
        var desired = MathF.Acos(Mathx.Clamp((lab * lab + lbc * lbc - lat * lat) / (2f * lab * lbc), -1f, 1f));
        var axis = Vector3.Cross(u, v);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(u, t - a);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(u, upper.Right);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(u, Vector3.UnitY);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(u, Vector3.UnitX);
        axis = Vector3.Normalize(axis);
        var bend = desired - current;
        if (MathF.Abs(bend) > 1e-6f)
            lower.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, bend) * lower.Rotation);

        // 2. Upper joint: swing the whole limb so the end points at the target.
        var swing = FromTo(end.Position - a, t - a);
        upper.Rotation = Quaternion.Normalize(swing * upper.Rotation);
    }

    private static float Angle(Vector3 x, Vector3 y)
    {
        var d = Vector3.Dot(Vector3.Normalize(x), Vector3.Normalize(y));
        return MathF.Acos(Mathx.Clamp(d, -1f, 1f));
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        var d = Vector3.Dot(f, t);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var side = Vector3.Cross(f, MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(side), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(f, t)), MathF.Acos(d));
    }
}
