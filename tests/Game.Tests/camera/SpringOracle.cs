using System.Numerics;

namespace Corvane.Game.Tests;

/// <summary>The critically damped spring written out from its formula, to check the camera's smoothing against.</summary>
internal static class SpringOracle
{
    private static float Decay(float smoothTime, float dt, out float omega)
    {
        omega = 2f / smoothTime;
        var x = omega * dt;
        return 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
    }

    public static float Step(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var decay = Decay(smoothTime, dt, out var omega);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        if (target - current > 0f == result > target)
        {
            velocity = 0f;
            return target;
        }
        return result;
    }

    /// <summary>The same on a vector as a whole: passing the target means the two steps point the same way.</summary>
    public static Vector3 Step(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        var decay = Decay(smoothTime, dt, out var omega);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            velocity = Vector3.Zero;
            return target;
        }
        return result;
    }
}
