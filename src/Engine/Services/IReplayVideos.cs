namespace Corvane.Engine;

/// <summary>The replays saved with F9, and making videos of them; the desktop host provides it.</summary>
public interface IReplayVideos
{
    /// <summary>The saved replay files, newest first.</summary>
    IReadOnlyList<string> SavedReplays();

    /// <summary>Starts making a video of <paramref name="replay"/> beside it (same name, .mp4); the job reports how it goes.</summary>
    ReplayVideoJob Start(string replay);
}

/// <summary>Where a video in the making stands.</summary>
public enum ReplayVideoState
{
    Making,
    Done,
    Failed,
}

/// <summary>One video being made from a replay. Its figures may be set from another thread; they are read as whole values.</summary>
public sealed class ReplayVideoJob(string replay, string video)
{
    private volatile int _percent;
    private volatile ReplayVideoState _state;
    private volatile string _message = "";

    public string Replay { get; } = replay;

    /// <summary>The video file made.</summary>
    public string Video { get; } = video;

    /// <summary>How far the video is, 0 to 100.</summary>
    public int Percent
    {
        get => _percent;
        set => _percent = Math.Clamp(value, 0, 100);
    }

    public ReplayVideoState State
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>Why it failed, or what was made.</summary>
    public string Message
    {
        get => _message;
        set => _message = value ?? "";
    }
}
