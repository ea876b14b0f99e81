using System.Diagnostics;
using System.Text.Json;

namespace RoomService.Tests;

/// <summary>Runs js/room-client.mjs, which drives the service with the official SignalR JavaScript client.</summary>
internal static class JsClient
{
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromSeconds(60);

    /// <summary>Runs a scenario and returns the lines it printed, each a JSON object.</summary>
    public static async Task<IReadOnlyList<JsonElement>> Run(params string[] arguments)
    {
        string folder = Folder();
        Assert.True(Directory.Exists(Path.Combine(folder, "node_modules", "@microsoft", "signalr")),
            $"The SignalR JavaScript client is not installed: run 'npm ci' in {folder} (.ci/run does).");
        var start = new ProcessStartInfo("node") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("room-client.mjs");
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        using Process node = Process.Start(start)!;
        Task<string> output = node.StandardOutput.ReadToEndAsync();
        Task<string> errors = node.StandardError.ReadToEndAsync();
        using (var guard = new CancellationTokenSource(s_hangGuard))
        {
            try
            {
                await node.WaitForExitAsync(guard.Token);
            }
            catch (OperationCanceledException)
            {
                node.Kill(entireProcessTree: true);
                throw new TimeoutException($"The JavaScript client did not finish: {await output}");
            }
        }
        Assert.True(node.ExitCode == 0, $"The JavaScript client failed: {await output}{await errors}");
        return (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();
    }

    private static string Folder()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            string candidate = Path.Combine(directory.FullName, "tests", "room_service.tests", "js");
            if (File.Exists(Path.Combine(candidate, "room-client.mjs")))
                return candidate;
        }
        throw new DirectoryNotFoundException("tests/room_service.tests/js is not above " + AppContext.BaseDirectory);
    }
}
