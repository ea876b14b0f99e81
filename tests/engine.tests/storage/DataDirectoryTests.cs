/*
 * Checks how the data directory is chosen and that only one holder can have it at a time.
 * DefaultPath is tested as a pure function of its two inputs, while the Acquire tests work on real
 * directories below a temporary one.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class DataDirectoryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own directory
    /// and removes it in Dispose.
    /// </summary>
    private readonly TempDir m_dir = new();

    public void Dispose() => m_dir.Dispose();

    /// <summary>
    /// XDG_DATA_HOME counts only when it is an absolute path; null, empty and relative values fall
    /// back to the home directory.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/ann", "/xdg/data/puppet-duel")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/puppet-duel")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/puppet-duel")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/puppet-duel")]
    public void DefaultPathFollowsXdgDataHomeElseHome(string? xdgDataHome, string home, string expected)
    {
        Assert.Equal(expected, DataDirectory.DefaultPath(xdgDataHome, home));
    }

    [Fact]
    public void AcquireCreatesAMissingDirectory()
    {
        string path = Path.Combine(m_dir.Path, "a", "b");
        using DataDirectory dataDirectory = DataDirectory.Acquire(path);
        Assert.Equal(path, dataDirectory.Path);
        Assert.True(File.Exists(Path.Combine(path, DataDirectory.LockFileName)));
    }

    [Fact]
    public void SecondHolderIsRefusedWithAMessageNamingDataDirUntilTheFirstLetsGo()
    {
        DataDirectory first = DataDirectory.Acquire(m_dir.Path);

        // The added "/." spells the same directory differently, so the path must be normalised:
        // the exception reports it without the suffix.
        var refused = Assert.Throws<DataDirectoryInUseException>(() => DataDirectory.Acquire(m_dir.Path + "/."));
        Assert.Contains("--data-dir", refused.Message);
        Assert.Contains(m_dir.Path, refused.Message);
        Assert.Equal(m_dir.Path, refused.DirectoryPath);

        first.Dispose();
        // Succeeds only if Dispose really released the lock.
        DataDirectory.Acquire(m_dir.Path).Dispose();
    }
}
