namespace Corvane.Engine;

/// <summary>What a finger did since the last frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen in this frame.</summary>
    Began,
    /// <summary>The finger is down and moved since the last frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move.</summary>
    Stationary,
    /// <summary>The finger left the screen; reported for one frame at its last position.</summary>
    Ended,
    /// <summary>The system took the touch away (for example the window lost focus); reported for one frame.</summary>
    Canceled,
}
