using System.Diagnostics;
using System.Runtime.InteropServices;
using Corvane.Engine;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Hands the pages of freed native memory back to the system a little while after each scene starts. Software GL
/// keeps its textures, buffers and compiled programs in the C library's heap, which holds on to what is freed: the
/// video's window-sized picture, the previous scene's textures, the compilers' working memory of the scene's first
/// frames. Only the C library of Linux (glibc) has the call; elsewhere this does nothing.
/// </summary>
internal sealed partial class NativeHeap
{
    /// <summary>Frames after a scene starts (its first textures made and programs compiled) before the heap is trimmed.</summary>
    public const int FramesAfterSceneStart = 120;

    private int _generation = -1;
    private int _countdown = -1;
    private bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Called once a drawn frame: trims <see cref="FramesAfterSceneStart"/> frames after the scene changed.</summary>
    public void AfterFrame(GameEngine engine)
    {
        if (_unavailable) return;
        var generation = engine.Scenes.Generation;
        if (generation != _generation)
        {
            _generation = generation;
            _countdown = FramesAfterSceneStart;
        }
        if (_countdown < 0 || _countdown-- > 0) return;
        var start = Stopwatch.GetTimestamp();
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return;
        }
        engine.Log.Detail($"Native heap trimmed in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms.");
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
