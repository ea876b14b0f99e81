/*
 * Starts node on a scenario script and turns its output into JSON elements: Folder finds the
 * script by walking up from the test binaries, Run waits for the process and parses one object per
 * printed line.
 */
using System.Text.Json;

namespace RoomService.Tests;

/// <summary>Runs js/room-client.mjs, which drives the service with the official SignalR JavaScript client.</summary>
internal static class JsClient
{
    /// <summary>Runs a scenario and returns the lines it printed, each a JSON object.</summary>
    public static async Task<IReadOnlyList<JsonElement>> Run(params string[] arguments)
    {
        string folder = Folder();
        // Checked before node starts, so that a missing package ends in an instruction rather than
        // a module error.
        Assert.True(Directory.Exists(Path.Combine(folder, "node_modules", "@microsoft", "signalr")),
            $"The SignalR JavaScript client is not installed: run 'npm ci' in {folder} (.ci/run does).");
        (int exit, string output, string errors) = await Task.Run(() => ChildProcess.Run("node", ["room-client.mjs", .. arguments], workingDirectory: folder));
        // Both output streams go into the message, since a failing script may have explained
        // itself on either.
        Assert.True(exit == 0, $"The JavaScript client failed: {output}{errors}");
        // Clone detaches each element from its JsonDocument, so it can outlive the document.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();
    }

    private static string Folder()
    {
        // The depth of the build output folder does not matter: each parent is tried until one
        // contains the script, and running out of parents throws.
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            string candidate = Path.Combine(directory.FullName, "tests", "room_service.tests", "js");
            if (File.Exists(Path.Combine(candidate, "room-client.mjs"))) return candidate;
        }
        throw new DirectoryNotFoundException("tests/room_service.tests/js is not above " + AppContext.BaseDirectory);
    }
}
