namespace Letterfall.Engine;

/// <summary>
/// One owner per profile folder: an exclusive lock on its profile.lock, held for the whole run.
/// The operating system drops it when the process ends, however it ends (a kill included), so
/// a stale lock never keeps a player out. The lock is advisory: it keeps out copies of this game.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "profile.lock";

    FileStream? stream;

    ProfileLock(string path, FileStream stream)
    {
        FilePath = path;
        this.stream = stream;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the folder's lock; null when another copy holds it. Throws when the folder cannot
    /// hold a lock file at all (missing, not writable).
    /// </summary>
    public static ProfileLock? TryAcquire(string dir)
    {
        var path = Path.Combine(dir, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive flock on Linux and macOS, taken without waiting.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (ex is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException
                                     && File.Exists(path))
        {
            return null;
        }
        try
        {
            // Who holds it, for a person looking at the folder.
            var text = System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n");
            stream.SetLength(0);
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException) { /* the lock is what counts */ }
        return new ProfileLock(path, stream);
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
