namespace Engine.Storage;

/// <summary>Another process holds the data directory; the app prints the message and exits non-zero.</summary>
public sealed class DataDirectoryInUseException : Exception
{
    public string DirectoryPath { get; }

    public DataDirectoryInUseException(string directoryPath, Exception inner)
        : base($"The data directory {directoryPath} is in use by another Puppet Duel process; start this one with --data-dir DIR pointing to a directory of its own.", inner)
    {
        DirectoryPath = directoryPath;
    }
}
