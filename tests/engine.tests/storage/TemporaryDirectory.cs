namespace Engine.Tests.Storage;

/// <summary>A fresh directory under the system temp folder, deleted with everything in it on Dispose.</summary>
public sealed class TemporaryDirectory : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("puppet-duel-storage-").FullName;

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
