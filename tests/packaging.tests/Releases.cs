using System.Text.RegularExpressions;

namespace Packaging.Tests;

/// <summary>
/// The linux-x64 game and room service archives, built once by ./package.sh for the tests that share this
/// fixture, and each unpacked into a folder of its own.
/// </summary>
public sealed class Releases : IDisposable
{
    public const string Collection = "releases";

    private readonly TempDir m_dir = new();

    public Releases()
    {
        Root = FindRoot();
        Version = Regex.Match(File.ReadAllText(System.IO.Path.Combine(Root, "Directory.Build.props")), "<Version>(.+)</Version>").Groups[1].Value;
        string dist = m_dir["dist"];
        ChildProcess.RunChecked(System.IO.Path.Combine(Root, "package.sh"), ["linux-x64", "rooms"], TimeSpan.FromMinutes(15), new Dictionary<string, string> { ["DIST"] = dist });

        GameArchive = System.IO.Path.Combine(dist, $"puppet-duel-{Version}-linux-x64.tar.gz");
        RoomsArchive = System.IO.Path.Combine(dist, $"puppet-duel-rooms-{Version}-linux-x64.tar.gz");
        Game = Unpack(GameArchive, "game");
        Rooms = Unpack(RoomsArchive, "rooms");
    }

    /// <summary>The source folder, where package.sh is.</summary>
    public string Root { get; }

    /// <summary>The build's version, as Directory.Build.props gives it.</summary>
    public string Version { get; }

    public string GameArchive { get; }

    public string RoomsArchive { get; }

    /// <summary>The unpacked game: the archive's one top folder.</summary>
    public string Game { get; }

    /// <summary>The unpacked room service: the archive's one top folder.</summary>
    public string Rooms { get; }

    /// <summary>A fresh folder inside the fixture's own.</summary>
    public string NewDir(string name) => Directory.CreateDirectory(m_dir[name + "-" + Guid.NewGuid().ToString("N")[..8]]).FullName;

    public void Dispose() => m_dir.Dispose();

    private string Unpack(string archive, string name)
    {
        string into = NewDir(name);
        ChildProcess.RunChecked("tar", ["-xzf", archive, "-C", into]);
        return Assert.Single(Directory.GetDirectories(into));
    }

    private static string FindRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "package.sh"))) return dir.FullName;
        }
        throw new InvalidOperationException("package.sh is not in any folder above " + AppContext.BaseDirectory);
    }
}

[CollectionDefinition(Releases.Collection)]
public sealed class ReleasesCollection : ICollectionFixture<Releases>, ICollectionFixture<DisplayFixture>;
