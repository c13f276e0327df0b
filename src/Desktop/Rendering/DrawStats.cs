namespace Corvane.Desktop.Rendering;

/// <summary>Draw calls and triangles sent to the device in one frame.</summary>
internal sealed class DrawStats
{
    public int DrawCalls;
    public long Triangles;

    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    public void Add(int calls, long triangles)
    {
        DrawCalls += calls;
        Triangles += triangles;
    }
}
