using System.Text.Json;
using Engine.Core;

namespace App;

/// <summary>Writes the JSON summary of a run: frames, simulated seconds, scene, errors and each subsystem's section.</summary>
public static class RunReportWriter
{
    private static readonly JsonSerializerOptions s_options = new() { WriteIndented = true, IncludeFields = true };

    public static void Write(string path, Runtime runtime, IReadOnlyList<string> errors)
    {
        var report = new Dictionary<string, object?>
        {
            ["frames"] = runtime.Clock.FrameCount,
            ["simulatedSeconds"] = Math.Round(runtime.Clock.UnscaledTime, 3),
            ["scene"] = runtime.Scenes.ActiveScene?.Name,
            ["errors"] = errors,
        };
        foreach ((string name, Func<object?> read) in runtime.Subsystem<RunReport>().Sections)
        {
            try
            {
                report[name] = read();
            }
            catch (Exception e)
            {
                report[name] = new Dictionary<string, string> { ["error"] = e.Message };
            }
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        // Whole or not at all: a reader never meets half a report.
        string part = path + ".part";
        File.WriteAllText(part, JsonSerializer.Serialize(report, s_options));
        File.Move(part, path, overwrite: true);
    }
}
