/*
 * Checks the third-party notices in two ways. The first test compares the notices in the released
 * game and rooms folders with the packages listed in their deps.json. The second runs notices.py
 * on a made-up package and checks either the text it writes or the complaint it stops with, one
 * row of Licences at a time.
 */
using System.Text.Json;

namespace Packaging.Tests;

[Collection(Releases.Collection)]
public sealed class NoticesTests(Releases releases)
{
    [Theory]
    [InlineData("game", "PuppetDuel.deps.json")]
    [InlineData("rooms", "bin/RoomService.deps.json")]
    public void TheNoticesNameEveryPackageTheArchiveCarries(string archive, string deps)
    {
        string folder = archive == "game" ? releases.Game : releases.Rooms;
        string[] notices = File.ReadAllLines(Path.Combine(folder, "THIRD-PARTY-NOTICES.txt"));
        JsonElement libraries = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, deps))).RootElement.GetProperty("libraries");

        // Turns library names into the form used in the notices: "Some.Package/1.2.3" becomes
        // "Some.Package 1.2.3", and a "runtimepack." prefix is dropped. Entries of other types,
        // such as projects, are left out.
        string[] packages = libraries.EnumerateObject()
            .Where(library => library.Value.GetProperty("type").GetString() is "package" or "runtimepack")
            .Select(library => library.Name.Replace("runtimepack.", "").Replace('/', ' '))
            .ToArray();

        // Assert.All passes on an empty list, so this first proves that the filter found
        // something, namely the runtime.
        Assert.Contains(packages, p => p.StartsWith("Microsoft.NETCore.App.Runtime.linux-x64 ", StringComparison.Ordinal));
        // The match is on a whole line, so both name and version must agree.
        Assert.All(packages, package => Assert.Contains(package, notices));
        Assert.Contains("--- MIT ---", notices);
        Assert.Contains(notices, line => line.StartsWith("Permission is hereby granted, free of charge", StringComparison.Ordinal));
    }

    /// <summary>
    /// A known expression brings its own text. An unknown one such as Odd-1.0 falls back on the
    /// file the package carries and fails without it. A package with no licence element fails even
    /// when it carries a LICENSE file.
    /// </summary>
    public static TheoryData<string, string?, bool, string> Licences => new()
    {
        // licence element, file the package carries, whether packaging goes on, a line of the notices or the complaint
        { "<license type=\"expression\">MIT</license>", null, true, "--- MIT ---" },
        { "<license type=\"expression\">(Zlib OR MIT) AND BSD-3-Clause</license>", null, true, "--- BSD-3-Clause ---" },
        { "<license type=\"file\">LICENSE.txt</license>", "LICENSE.txt", true, "the licence the package carries" },
        { "<license type=\"expression\">Odd-1.0</license>", "LICENSE", true, "the licence the package carries" },
        { "<license type=\"expression\">Odd-1.0</license>", null, false, "no text for licence Odd-1.0 of Some.Package" },
        { "", null, false, "Some.Package 1.2.3 states no licence" },
        { "", "LICENSE", false, "Some.Package 1.2.3 states no licence" },
    };

    [Theory]
    [MemberData(nameof(Licences))]
    public void APackageGetsItsLicenceTextOrStopsThePackaging(string licence, string? carried, bool goesOn, string expected)
    {
        string dir = releases.NewDir("notices");
        // The folder follows the NuGet cache layout, with the package id in lower case and then
        // the version, although deps.json spells it Some.Package.
        string package = Directory.CreateDirectory(Path.Combine(dir, "packages", "some.package", "1.2.3")).FullName;
        File.WriteAllText(Path.Combine(package, "some.package.nuspec"),
            $"""<?xml version="1.0"?><package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd"><metadata><id>Some.Package</id><version>1.2.3</version>{licence}<copyright>Copyright Someone</copyright></metadata></package>""");
        if (carried != null) File.WriteAllText(Path.Combine(package, carried), "the licence the package carries");
        // The App entry is a project, there to show that the program's own parts are kept out of
        // the notices.
        File.WriteAllText(Path.Combine(dir, "deps.json"), """{ "libraries": { "Some.Package/1.2.3": { "type": "package" }, "App/1.0.0": { "type": "project" } } }""");
        string output = Path.Combine(dir, "NOTICES.txt");

        (int exit, _, string error) = ChildProcess.Run("python3", [Path.Combine(releases.Root, "packaging", "notices.py"), Path.Combine(dir, "deps.json"), Path.Combine(dir, "packages"), output, "Notices"]);

        if (!goesOn)
        {
            Assert.NotEqual(0, exit);
            Assert.Contains(expected, error);
            // A failed run must not leave a notices file that a later packaging step could pick
            // up.
            Assert.False(File.Exists(output));
            return;
        }
        Assert.True(exit == 0, error);
        string[] notices = File.ReadAllLines(output);
        Assert.Contains("Some.Package 1.2.3", notices);
        Assert.Contains("    Copyright Someone", notices);
        // Here the expected text must be a complete line, whereas in the failing rows it only has
        // to occur somewhere in the error output.
        Assert.Contains(expected, notices);
        Assert.DoesNotContain("App 1.0.0", notices);
    }
}
