using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// One animated picture of a loading page: its background <see cref="bg"/> turns and its foreground
/// <see cref="fg"/> drifts. The pose of its first activation is saved once; <see cref="ResetToDefaults"/>
/// returns to it whenever the page shows this picture again.
/// </summary>
public sealed class AnimateScreen : Component
{
    /// <summary>The background element that turns.</summary>
    public Transform? bg;

    /// <summary>The foreground element that drifts.</summary>
    public Transform? fg;

    /// <summary>Turn of <see cref="bg"/> in degrees per second about its own x, y and z axes.</summary>
    public Vector3 rotateBg;

    /// <summary>Drift of <see cref="fg"/> in units per second along its own axes.</summary>
    public Vector3 moveFg;

    private Vector3 _defaultRot;
    private Vector3 _defaultPos;
    private bool savedValues;

    /// <summary>Saves the first pose (once).</summary>
    protected override void OnEnabled() => SaveDefaults();

    /// <summary>Saves the first pose (once).</summary>
    protected override void Start() => SaveDefaults();

    private void SaveDefaults()
    {
        if (savedValues || (bg == null && fg == null)) return;
        // Each of the two is saved and restored on its own, so a picture with only one of them still works.
        if (bg != null) _defaultRot = bg.EulerAngles;
        if (fg != null) _defaultPos = fg.LocalPosition;
        savedValues = true;
    }

    /// <summary>Drifts the foreground and turns the background by this frame's share.</summary>
    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (fg != null) fg.Position += fg.TransformDirection(moveFg * dt);
        bg?.Rotate(rotateBg * dt);
    }

    /// <summary>Puts the background's turn and the foreground's place back to the saved pose.</summary>
    public void ResetToDefaults()
    {
        if (!savedValues) return;
        if (bg != null) bg.EulerAngles = _defaultRot;
        if (fg != null) fg.LocalPosition = _defaultPos;
    }
}
