using System.Runtime.InteropServices;

namespace Corvane.Desktop.Rendering;

/// <summary>The few device settings the drawing library does not offer, asked of the GL library directly.</summary>
internal static partial class Gl
{
    public const int Texture2D = 0x0DE1;

    /// <summary>Sets an integer parameter of the texture bound to <paramref name="target"/>.</summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    public static partial void TexParameter(int target, int name, int value);

    /// <summary>Gives the texture bound to <paramref name="target"/> new storage for one level (no pixels when <paramref name="pixels"/> is 0).</summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    public static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, nint pixels);
}
