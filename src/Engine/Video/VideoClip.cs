namespace Corvane.Engine;

/// <summary>Draws the picture of a clip at <paramref name="time"/> seconds into <paramref name="target"/> (called once per shown frame; it should not allocate).</summary>
public delegate void VideoFramePainter(UiPicture target, float time);

/// <summary>
/// A clip of moving pictures made in code: its picture size, frame rate and length, and a painter that
/// draws any of its frames. There is no decoder: every frame is drawn when it is shown.
/// </summary>
public sealed class VideoClip
{
    private readonly VideoFramePainter _painter;

    public VideoClip(string name, int width, int height, float framesPerSecond, float length, VideoFramePainter painter)
    {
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
