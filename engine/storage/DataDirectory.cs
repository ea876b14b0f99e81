namespace Engine.Storage;

/// <summary>
/// The directory holding the store, the log file and caches, locked for the life of the process so that
/// two processes never share one (the lock is released by the system when the holder dies).
/// </summary>
public sealed class DataDirectory : IDisposable
{
    public const string LockFileName = "puppet-duel.lock";
    private const string AppFolderName = "puppet-duel";

    private readonly FileStream m_lock;

    public string Path { get; }

    private DataDirectory(string path, FileStream lockFile)
    {
        Path = path;
        m_lock = lockFile;
    }

    /// <summary><c>$XDG_DATA_HOME/puppet-duel</c>, else <c>~/.local/share/puppet-duel</c>.</summary>
    public static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string DefaultPath(string? xdgDataHome, string home)
    {
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
            return System.IO.Path.Combine(xdgDataHome, AppFolderName);
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException("Neither XDG_DATA_HOME nor HOME is set: give a data directory with --data-dir DIR.");
        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Creates the directory if needed and takes its lock; throws <see cref="DataDirectoryInUseException"/> when another holder has it.</summary>
    public static DataDirectory Acquire(string path)
    {
        string fullPath = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(fullPath);
        string lockPath = System.IO.Path.Combine(fullPath, LockFileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock (flock) on Unix.
            var lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataDirectory(fullPath, lockFile);
        }
        catch (IOException e) when (e.GetType() == typeof(IOException))
        {
            throw new DataDirectoryInUseException(fullPath, e);
        }
    }

    public void Dispose() => m_lock.Dispose();
}
