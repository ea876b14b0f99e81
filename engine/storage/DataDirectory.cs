namespace Engine.Storage;

/// <summary>
/// The directory holding the store, the log file and caches, locked for the life of the process so that
/// two processes never share one (the lock is released by the system when the holder dies). A directory
/// that cannot be written (read-only, full) is still handed out, with the reason: the game plays on without saving.
/// </summary>
public sealed class DataDirectory : IDisposable
{
    public const string LockFileName = "puppet-duel.lock";
    private const string AppFolderName = "puppet-duel";
    private const int ErrorWouldBlock = 11;
    private const int ErrorNoSpace = 28;
    private const int ErrorReadOnlyFileSystem = 30;

    private readonly FileStream? m_lock;

    public string Path { get; }

    /// <summary>Why nothing can be written here ("it is read-only", "the disk is full"), or null when it can.</summary>
    public string? WriteProblem { get; }

    private DataDirectory(string path, FileStream? lockFile, string? writeProblem)
    {
        Path = path;
        m_lock = lockFile;
        WriteProblem = writeProblem;
    }

    /// <summary><c>$XDG_DATA_HOME/puppet-duel</c>, else <c>~/.local/share/puppet-duel</c>.</summary>
    public static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string DefaultPath(string? xdgDataHome, string home)
    {
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome)) return System.IO.Path.Combine(xdgDataHome, AppFolderName);
        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException("Neither XDG_DATA_HOME nor HOME is set: give a data directory with --data-dir DIR.");
        }
        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>
    /// Creates the directory if needed and takes its lock; throws <see cref="DataDirectoryInUseException"/> when
    /// another holder has it. A directory that refuses writing is returned unlocked (nothing will be written to it)
    /// with its <see cref="WriteProblem"/>.
    /// </summary>
    public static DataDirectory Acquire(string path)
    {
        string fullPath = System.IO.Path.GetFullPath(path);
        string lockPath = System.IO.Path.Combine(fullPath, LockFileName);
        FileStream lockFile;
        try
        {
            Directory.CreateDirectory(fullPath);
            // FileShare.None takes an exclusive advisory lock (flock) on Unix.
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (e.HResult == ErrorWouldBlock)
        {
            throw new DataDirectoryInUseException(fullPath, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string problem = e is UnauthorizedAccessException ? "this user may not write to it"
                : e.HResult == ErrorReadOnlyFileSystem ? "it is read-only" : $"it cannot be written ({e.Message})";
            return new DataDirectory(fullPath, null, problem);
        }

        try
        {
            // Writing our process id is the probe: on a full disk even these few bytes fail.
            lockFile.SetLength(0);
            lockFile.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            lockFile.Flush(flushToDisk: true);
            return new DataDirectory(fullPath, lockFile, null);
        }
        catch (IOException e)
        {
            return new DataDirectory(fullPath, lockFile, e.HResult == ErrorNoSpace ? "its disk is full" : $"it cannot be written ({e.Message})");
        }
    }

    public void Dispose() => m_lock?.Dispose();
}
