using System.Runtime.InteropServices;

namespace Corvane.Desktop.Audio;

/// <summary>
/// Catches what native code writes straight to the process's standard error (file descriptor 2) for the
/// length of one call: the sound library prints dozens of lines there when a machine has no sound card.
/// On systems other than Linux, or when the descriptor cannot be moved, the call runs unchanged.
/// </summary>
internal static partial class StandardErrorCapture
{
    private const int StandardError = 2;

    /// <summary>Runs <paramref name="action"/> and returns the lines it wrote to standard error.</summary>
    public static IReadOnlyList<string> Run(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return Array.Empty<string>();
        }
        var path = Path.Combine(Path.GetTempPath(), $"corvane-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        int saved = -1;
        try
        {
            using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose))
            {
                Console.Error.Flush();
                saved = Dup(StandardError);
                var moved = saved >= 0 && Dup2((int)file.SafeFileHandle.DangerousGetHandle(), StandardError) >= 0;
                try
                {
                    action();
                }
                finally
                {
                    if (moved) Dup2(saved, StandardError);
                    if (saved >= 0) Close(saved);
                }
                file.Position = 0;
                using var reader = new StreamReader(file);
                var lines = new List<string>();
                while (reader.ReadLine() is { } line)
                    if (line.Length > 0) lines.Add(line);
                return lines;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Nowhere to put the lines: they go to the console as before.
            if (saved < 0) action();
            return Array.Empty<string>();
        }
    }

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
