namespace TestKit;

/// <summary>A fresh directory under the system's temporary folder, deleted with everything in it on Dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "puppet-duel-test-")
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    public string Path { get; }

    /// <summary>A path inside the directory.</summary>
    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still be closing a file in it; a leftover temp dir is harmless.
        }
    }
}
