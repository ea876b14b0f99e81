/*
 * Runs the released game's install.sh against temporary home folders and inspects what it leaves
 * on disk. The main test installs twice, checks the files, starts the game through the installed
 * command, then uninstalls and checks what is gone and what remains. Its steps build on one
 * another, so their order matters. The other test feeds the script bad options and expects a usage
 * error and an untouched home.
 */
namespace Packaging.Tests;

[Collection(Releases.Collection)]
public sealed class InstallTests(Releases releases)
{
    [Fact]
    public void InstallForTheUserPutsGameEntryAndIconUnderTheXdgPathsAndUninstallLeavesTheDataAlone()
    {
        string home = releases.NewDir("home");
        string data = Path.Combine(home, "xdg-data");
        string lib = Path.Combine(home, ".local", "lib", "puppet-duel");
        string entry = Path.Combine(data, "applications", "puppet-duel.desktop");
        string[] icons =
        [
            Path.Combine(data, "icons", "hicolor", "256x256", "apps", "puppet-duel.png"),
            Path.Combine(data, "icons", "hicolor", "scalable", "apps", "puppet-duel.svg"),
        ];
        string command = Path.Combine(home, ".local", "bin", "puppet-duel");

        // Twice: a second install replaces the first.
        for (int i = 0; i < 2; i++) Assert.Equal("", Run(home, data, Path.Combine(releases.Game, "install.sh"), "--user"));

        string exec = File.ReadAllLines(entry).Single(line => line.StartsWith("Exec=", StringComparison.Ordinal));
        // The path is quoted inside the entry, and the comparison covers the whole line, so added
        // arguments would fail here.
        Assert.Equal($"Exec=\"{lib}/PuppetDuel\"", exec);
        Assert.Contains("Icon=puppet-duel", File.ReadAllLines(entry));
        Assert.Equal("", Run(home, data, "desktop-file-validate", entry));
        Assert.All(icons, icon => Assert.True(File.Exists(icon), icon));
        // No sibling folder ending in ".new" may be left once the second install has finished.
        Assert.False(Directory.Exists(lib + ".new"));
        // The command must be a symbolic link holding the absolute path of the game, not a copy of
        // it.
        Assert.Equal(Path.Combine(lib, "PuppetDuel"), new FileInfo(command).LinkTarget);

        // The installed game runs through the command on PATH and keeps its data in the XDG data folder.
        using (ChildProcess game = Sdkless.Start(command, ["--headless", "--frames", "30", "--server", FreePort.Url()],
                   new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = data }))
        {
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)) == 0, game.Output + game.Error);
        }
        Assert.True(File.Exists(Path.Combine(data, "puppet-duel", "log.txt")));

        // Uninstalling uses the installed copy of the script, which has to remove the folder it is
        // running from.
        Assert.Equal("", Run(home, data, Path.Combine(lib, "install.sh"), "--user", "--uninstall"));
        Assert.False(Directory.Exists(lib));
        // File.Exists follows links and is false for a dangling one, so LinkTarget is checked too;
        // otherwise a leftover link to the deleted game would go unnoticed.
        Assert.False(File.Exists(command) || new FileInfo(command).LinkTarget != null);
        Assert.False(File.Exists(entry));
        Assert.All(icons, icon => Assert.False(File.Exists(icon), icon));
        Assert.True(File.Exists(Path.Combine(data, "puppet-duel", "log.txt")), "the game's data went with the uninstall");
    }

    [Theory]
    [InlineData("")]
    [InlineData("--system")]
    [InlineData("--uninstall")]
    [InlineData("--user --prefix")]
    public void InstallWithoutUserOrWithAnUnknownOptionChangesNothing(string options)
    {
        // Removing empty entries turns "" into no arguments at all, while "--user --prefix"
        // becomes two.
        string[] args = options.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string home = releases.NewDir("home");
        (int exit, _, string error) = ChildProcess.Run(Path.Combine(releases.Game, "install.sh"), args, environment: new Dictionary<string, string> { ["HOME"] = home });

        Assert.Equal(2, exit);
        Assert.StartsWith("usage:", error);
        Assert.Empty(Directory.GetFileSystemEntries(home));
    }

    /// <summary>Runs a tool with HOME and XDG_DATA_HOME set; returns its error output, failing on a non-zero exit.</summary>
    private static string Run(string home, string data, string program, params string[] args)
    {
        (int exit, string output, string error) = ChildProcess.Run(program, args, environment: new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = data });
        Assert.True(exit == 0, $"{program} failed: {output}{error}");
        // Callers compare this with an empty string, so a tool that succeeds but writes a warning
        // to its error output still fails the test.
        return error.Trim();
    }
}
