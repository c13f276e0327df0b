using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.FrontEnd;

/// <summary>On each press of "Change" the camera jumps to the next mount point (after the last, the first) and sits exactly on it.</summary>
public sealed class CamChangerTrailer : Component
{
    /// <summary>The camera.</summary>
    public Transform? cam;

    /// <summary>The camera mount points.</summary>
    public Transform[] camPos = [];

    private int current;

    /// <summary>The index of the mount point the camera sits on.</summary>
    public int Current => current;

    /// <summary>Moves the camera on a press of "Change".</summary>
    protected override void Update()
    {
        if (cam == null || camPos.Length == 0 || !Engine.Input.GetButtonDown(InputNames.Change)) return;
        current++;
        if (current >= camPos.Length) current = 0;
        cam.SetParent(camPos[current], keepWorldPose: false);
        cam.LocalEulerAngles = Vector3.Zero;
        cam.LocalPosition = Vector3.Zero;
    }
}
