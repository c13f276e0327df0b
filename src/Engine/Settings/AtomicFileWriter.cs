namespace Corvane.Engine;

/// <summary>
/// Replaces one file whole, so that a reader sees the old contents or the new, never a mix: the bytes go to a
/// temporary file of this writer's own in the same folder, are flushed to disk and renamed over the file,
/// then the folder is flushed. Every write holds an exclusive lock on <c>FILE.lock</c> beside the file, so
/// two copies of the game writing one file never interleave; the last write wins whole.
/// </summary>
public sealed class AtomicFileWriter
{
    /// <summary>How long a write waits for another copy of the game to finish its own, unless told otherwise.</summary>
    public static readonly TimeSpan DefaultLockWait = TimeSpan.FromSeconds(2);

    private readonly TimeSpan _lockWait;

    public AtomicFileWriter(string path, TimeSpan? lockWait = null)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("A file needs a name.", nameof(path));
        Path = path;
        _lockWait = lockWait ?? DefaultLockWait;
        TempPath = $"{path}.{Environment.ProcessId}.{Random.Shared.Next():x8}.tmp";
    }

    /// <summary>The file this writer replaces.</summary>
    public string Path { get; }

    /// <summary>The temporary file written before it is renamed over <see cref="Path"/>.</summary>
    public string TempPath { get; }

    /// <summary>
    /// Replaces the file with <paramref name="contents"/>, making its folder when missing. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot; the file is then
    /// unchanged and the temporary file removed where possible.
    /// </summary>
    public void Write(ReadOnlySpan<byte> contents)
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (WriteLock(Path, _lockWait))
            {
                using (var file = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
                {
                    file.Write(contents);
                    file.Flush(flushToDisk: true);
                }
                File.Move(TempPath, Path, overwrite: true);
                if (!string.IsNullOrEmpty(folder)) SettingsFiles.FlushFolder(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(TempPath); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* the folder itself may be unwritable */ }
            throw;
        }
    }

    /// <summary>
    /// Moves a damaged file to <c>FILE.damaged</c> (replacing an older one) so that the next write starts clean and
    /// the player can still look at what was there; reports where it went, or why it could not be moved.
    /// </summary>
    public static bool TrySetAside(string path, out string aside, out string? error)
    {
        aside = path + ".damaged";
        try
        {
            File.Move(path, aside, overwrite: true);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// True when <paramref name="path"/> is a regular file or names nothing yet (<paramref name="exists"/> tells which);
    /// otherwise false, with what it is in words ("a named pipe"), because reading a pipe or a device would hang or never end.
    /// </summary>
    public static bool IsRegularOrMissing(string path, out bool exists, out string what)
    {
        var kind = SettingsFiles.KindOf(path);
        exists = kind == PathKind.RegularFile;
        what = SettingsFiles.Describe(kind);
        return kind is PathKind.RegularFile or PathKind.Missing;
    }

    /// <summary>
    /// The exclusive lock that every copy of the game takes for its writes to one file. The lock file stays in
    /// place: deleting it would let a copy waiting on the old one and a newcomer both hold a lock.
    /// </summary>
    private static FileStream WriteLock(string path, TimeSpan wait)
    {
        var lockPath = path + ".lock";
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(2);
            }
        }
    }
}
