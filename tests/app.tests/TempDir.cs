/*
 * Creates a uniquely named directory on construction, builds paths in it through an indexer that
 * creates nothing, and deletes the tree on disposal.
 */
namespace App.Tests;

internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("puppet-duel-app-").FullName;

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp dir is harmless.
        }
    }
}
