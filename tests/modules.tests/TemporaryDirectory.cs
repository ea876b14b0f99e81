/*
 * Creates a fresh directory on construction and deletes it with its contents on Dispose, where an
 * IOException is swallowed.
 */
namespace Modules.Tests;

internal sealed class TemporaryDirectory : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("puppet-duel-modules-").FullName;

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
