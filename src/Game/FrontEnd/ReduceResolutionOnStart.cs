using Corvane.Engine;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// When its scene starts, draws the 3D picture at <see cref="Resolution"/> percent of the screen's size
/// (the window itself keeps its size and mode).
/// </summary>
public sealed class ReduceResolutionOnStart : Component
{
    private int resH;
    private int resW;

    /// <summary>Percentage of the screen's resolution.</summary>
    public int Resolution = 80;

    /// <summary>The resolution the picture is drawn at, worked out when the scene started.</summary>
    public int RenderWidth { get; private set; }

    public int RenderHeight { get; private set; }

    /// <summary>Reads the screen's size and sets the render resolution.</summary>
    protected override void Start()
    {
        resH = Engine.Screen.Height;
        resW = Engine.Screen.Width;
        RenderWidth = resW * Resolution / 100;
        RenderHeight = Resolution * resH / 100;
        if (resW > 0) RenderQuality.Of(Engine).RenderScale = (float)RenderWidth / resW;
    }
}
