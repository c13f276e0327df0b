using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>What kind of thing a path names, as far as the settings store cares.</summary>
internal enum PathKind
{
    Missing,
    RegularFile,
    Folder,
    NamedPipe,
    CharacterDevice,
    BlockDevice,
    Socket,
    Other,
}

/// <summary>
/// The few file-system questions that .NET does not answer portably: what kind of file a path names
/// (without opening it, because opening a named pipe waits for a writer) and flushing a folder's entries
/// to disk after a rename. On Linux both go to the C library; elsewhere the kind falls back to
/// file-or-folder and the folder flush does nothing.
/// </summary>
internal static class SettingsFiles
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int OpenReadOnly = 0;
    private const int OpenCloseOnExec = 0x80000;

    /// <summary>What <paramref name="path"/> names, following symbolic links.</summary>
    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[StatxSize];
                if (statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
                    return Marshal.GetLastPInvokeError() == 2 /* ENOENT */ ? PathKind.Missing : FallbackKind(path);
                return (BitConverter.ToUInt16(buffer, StatxModeOffset) & 0xF000) switch
                {
                    0x8000 => PathKind.RegularFile,
                    0x4000 => PathKind.Folder,
                    0x1000 => PathKind.NamedPipe,
                    0x2000 => PathKind.CharacterDevice,
                    0x6000 => PathKind.BlockDevice,
                    0xC000 => PathKind.Socket,
                    _ => PathKind.Other,
                };
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // A C library without statx: what .NET itself can tell.
            }
        }
        return FallbackKind(path);
    }

    /// <summary>Words for a kind in a log line: "a named pipe".</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Folder => "a folder",
        PathKind.NamedPipe => "a named pipe",
        PathKind.CharacterDevice => "a character device",
        PathKind.BlockDevice => "a block device",
        PathKind.Socket => "a socket",
        PathKind.RegularFile => "a regular file",
        PathKind.Missing => "missing",
        _ => "not a file",
    };

    /// <summary>
    /// Makes a rename in <paramref name="folder"/> survive a power cut (the folder's entry list is written
    /// to disk). Best effort: where the platform cannot flush a folder this does nothing.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var fd = open(folder, OpenReadOnly | OpenCloseOnExec);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Nothing to flush with; the rename itself has happened.
        }
    }

    private static PathKind FallbackKind(string path) =>
        Directory.Exists(path) ? PathKind.Folder : File.Exists(path) ? PathKind.RegularFile : PathKind.Missing;

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string pathname, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string pathname, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
