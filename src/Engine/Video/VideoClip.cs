namespace Corvane.Engine;

/// <summary>Draws the picture of a clip at <paramref name="time"/> seconds into <paramref name="target"/> (called once per shown frame; it should not allocate).</summary>
public delegate void VideoFramePainter(UiPicture target, float time);

/// <summary>
/// A clip of moving pictures made in code: its picture size, frame rate and length, and a painter that
/// draws any of its frames. There is no decoder: every frame is drawn when it is shown. A clip that
/// <see cref="PaintsAtAnySize"/> is drawn at the size it is shown at (its own shape fitted into the screen),
/// so it stays sharp in any window; its picture size then only gives its shape.
/// </summary>
public sealed class VideoClip
{
    private readonly VideoFramePainter _painter;

    public VideoClip(string name, int width, int height, float framesPerSecond, float length, VideoFramePainter painter, bool paintsAtAnySize = false)
    {
        PaintsAtAnySize = paintsAtAnySize;
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A clip needs a positive picture size.");
        if (!(framesPerSecond > 0f)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "A clip needs a positive frame rate.");
        Name = name;
        Width = width;
        Height = height;
        FramesPerSecond = framesPerSecond;
        Length = float.IsNaN(length) ? 0f : Math.Max(0f, length);
        _painter = painter;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float FramesPerSecond { get; }

    /// <summary>The painter draws into a picture of any size, not only <see cref="Width"/> by <see cref="Height"/>.</summary>
    public bool PaintsAtAnySize { get; }

    /// <summary>
    /// The picture size to paint at for a screen: the clip's own size, or for a clip that paints at any size its shape
    /// fitted into the screen (at most <paramref name="maxWidth"/> wide).
    /// </summary>
    public (int Width, int Height) PictureSizeFor(int screenWidth, int screenHeight, int maxWidth = 1920)
    {
        if (!PaintsAtAnySize || screenWidth <= 0 || screenHeight <= 0) return (Width, Height);
        var aspect = (float)Width / Height;
        var w = Math.Min(Math.Min(screenWidth, maxWidth), (int)(screenHeight * aspect));
        var h = (int)MathF.Round(w / aspect);
        return (Math.Max(1, w), Math.Max(1, h));
    }

    /// <summary>Seconds from the first frame to the end.</summary>
    public float Length { get; }

    /// <summary>How many frames the clip shows.</summary>
    public int FrameCount => Math.Max(1, (int)MathF.Ceiling(Length * FramesPerSecond));

    internal void Paint(UiPicture target, int frame)
    {
        _painter(target, frame / FramesPerSecond);
        target.MarkChanged();
    }

    public override string ToString() => $"{Name} ({Width}x{Height}, {FramesPerSecond:0.##} fps, {Length:0.###} s)";
}
