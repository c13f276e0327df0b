using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Cameras;

/// <summary>Two-finger pinch zoom: spreading the fingers zooms in, pinching zooms out.</summary>
public sealed class PinchZoom : Component
{
    /// <summary>Field-of-view change per pixel of change in finger distance.</summary>
    public float perspectiveZoomSpeed = 0.5f;
    /// <summary>Orthographic size change per pixel of change in finger distance.</summary>
    public float orthoZoomSpeed = 0.5f;

    private Camera? camera;

    protected override void Start() => camera = GetComponent<Camera>();

    protected override void Update()
    {
        if (camera == null) return;
        // Only fingers on the screen count: this frame's list also reports fingers that just lifted.
        var touches = Engine.Input.Touches;
        int first = -1, second = -1, down = 0;
        for (var i = 0; i < touches.Count; i++)
        {
            if (!touches[i].IsDown) continue;
            if (down == 0) first = i;
            else if (down == 1) second = i;
            down++;
        }
        if (down != 2) return;
        var t0 = touches[first];
        var t1 = touches[second];
        var prev0 = t0.Position - t0.DeltaPosition;
        var prev1 = t1.Position - t1.DeltaPosition;
        var prevDist = Vector2.Distance(prev0, prev1);
        var dist = Vector2.Distance(t0.Position, t1.Position);
        var d = prevDist - dist;
        if (camera.Orthographic)
            camera.OrthographicSize = MathF.Max(camera.OrthographicSize + d * orthoZoomSpeed, 0.1f);
        else
            camera.FieldOfView = Math.Clamp(camera.FieldOfView + d * perspectiveZoomSpeed, 0.1f, 179.9f);
    }
}
