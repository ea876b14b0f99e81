/*
 * Checks that a resource loader returns the text of files under an added root when given a
 * relative path without extension, and null for missing names or paths outside that root.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class ResourceLoaderTests
{
    [Fact]
    public void AssetsAreFoundByPathUnderTheRootsAndPathsCannotLeaveThem()
    {
        using var dir = new TempDir();
        string root = Directory.CreateDirectory(dir["resources"]).FullName;
        Directory.CreateDirectory(Path.Combine(root, "Analytics"));
        File.WriteAllText(Path.Combine(root, "Analytics", "Settings.json"), "{\"a\":1}");
        // The file really exists beside the root, so the null results below show refusal and not
        // mere absence.
        File.WriteAllText(dir["outside.json"], "secret");
        var loader = new ResourceLoader();
        loader.AddRoot(root);

        Assert.Equal("{\"a\":1}", loader.LoadText("Analytics/Settings"));
        Assert.Null(loader.LoadText("Analytics/Missing"));
        Assert.Null(loader.LoadText("../outside"));
        Assert.Null(loader.LoadText(dir["outside"]));
        Assert.False(loader.Exists(""));
    }
}
