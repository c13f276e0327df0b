using System.Collections.Immutable;
using Corvane.Engine;

namespace Corvane.Game.Input;

/// <summary>The names of the axes and buttons the game reads, in one place; the input declares them, so a misspelt name is reported.</summary>
public static class InputNames
{
    /// <summary>Axis: −1 left, +1 right (A/D, the arrows, the left stick, the on-screen joystick).</summary>
    public const string Horizontal = "Horizontal";

    /// <summary>Axis: −1 back, +1 forward.</summary>
    public const string Vertical = "Vertical";

    /// <summary>Axes of the look (the mouse, the right stick, a drag on the right half of a touch screen).</summary>
    public const string MouseX = InputState.MouseXAxis;

    public const string MouseY = InputState.MouseYAxis;

    public const string Run = "Run";
    public const string Aim = "Aim";
    public const string Shoot = "Shoot";
    public const string Cam = "Cam";

    /// <summary>Pause, and back out of a menu.</summary>
    public const string Cancel = "Cancel";

    public const string Respawn = "Respawn";
    public const string Retry = "Retry";

    /// <summary>The trailer scenes' camera change.</summary>
    public const string Change = "Change";

    /// <summary>Shows and hides the frame times (F3).</summary>
    public const string FrameTimes = "FrameTimes";

    /// <summary>Every name above.</summary>
    public static readonly ImmutableArray<string> All =
        [Horizontal, Vertical, MouseX, MouseY, Run, Aim, Shoot, Cam, Cancel, Respawn, Retry, Change, FrameTimes];
}
