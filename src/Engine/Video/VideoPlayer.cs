namespace Corvane.Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/> on its scene object, in real time (it keeps going while the game is
/// slowed, like a film): <see cref="Play"/>, <see cref="IsPlaying"/>, <see cref="Time"/> and
/// <see cref="Length"/>. The picture of the current frame is <see cref="Frame"/>; while it plays the host
/// shows it over the whole window. A clip that cannot start (none, no length, or a painter that fails on
/// the first frame) logs why and reports not playing. Deactivating the object stops the video.
/// </summary>
public sealed class VideoPlayer : Component
{
    private int _shownFrame = -1;

    public VideoClip? Clip { get; set; }

    /// <summary>Start playing when the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public new float Time { get; private set; }

    /// <summary>Length of the clip in seconds (0 without one).</summary>
    public float Length => Clip?.Length ?? 0f;

    /// <summary>The picture of the frame shown now; made when a clip first starts.</summary>
    public UiPicture? Frame { get; private set; }

    /// <summary>Starts the clip from its beginning; false (and not playing) when it cannot start.</summary>
    public bool Play()
    {
        Stop();
        Time = 0f;
        var clip = Clip;
        if (!IsActiveAndEnabled)
            return Refuse("its object is inactive");
        if (clip == null)
            return Refuse("it has no clip");
        if (clip.Length <= 0f)
            return Refuse($"clip '{clip.Name}' has no length");
        FitFrame(clip);
        try
        {
            clip.Paint(Frame, 0);
        }
        catch (Exception e)
        {
            return Refuse($"clip '{clip.Name}' could not draw its first frame: {e.Message}");
        }
        _shownFrame = 0;
        IsPlaying = true;
        Engine.Rendering.Videos.Add(this);
        return true;
    }

    /// <summary>Makes the frame's picture the size the clip is to be painted at now; true when it was made anew.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Frame))]
    private bool FitFrame(VideoClip clip)
    {
        var (w, h) = clip.PictureSizeFor(Engine.Screen.Width, Engine.Screen.Height);
        if (Frame != null && Frame.Width == w && Frame.Height == h) return false;
        Frame = new UiPicture(w, h);
        return true;
    }

    /// <summary>Stops the video; its last frame stays in <see cref="Frame"/> but is no longer shown.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Engine.Rendering.Videos.Remove(this);
    }

    private bool Refuse(string why)
    {
        Engine.Log.Warn($"Video on '{Object.Name}' did not start: {why}.");
        return false;
    }

    /// <summary>Starts the clip when <see cref="PlayOnEnable"/> is set.</summary>
    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    /// <summary>Stops the video.</summary>
    protected internal override void OnDisabled() => Stop();

    /// <summary>Stops the video.</summary>
    protected internal override void Destroyed() => Stop();

    /// <summary>Advances the clip by the real frame time, draws the frame that is due, and stops at the end.</summary>
    protected internal override void Update()
    {
        if (!IsPlaying || Clip == null || Frame == null) return;
        Time += base.Time.UnscaledDeltaTime;
        if (Time >= Clip.Length)
        {
            Time = Clip.Length;
            Stop();
            return;
        }
        var frame = Math.Min(Clip.FrameCount - 1, (int)(Time * Clip.FramesPerSecond));
        // A window that changed size gets its frame painted afresh at the new size.
        var resized = FitFrame(Clip);
        if (frame == _shownFrame && !resized) return;
        _shownFrame = frame;
        try
        {
            Clip.Paint(Frame, frame);
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Video on '{Object.Name}' stopped: clip '{Clip.Name}' could not draw frame {frame}: {e.Message}");
            Stop();
        }
    }
}
