using System.Diagnostics;

namespace App.Tests;

/// <summary>Runs a system tool the tests set up their surroundings with (ip, ping) and waits for it.</summary>
internal static class Command
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);

    /// <summary>Runs the command and returns what it printed; fails with its output when it exits non-zero.</summary>
    public static string Run(params string[] command)
    {
        int code = TryRun(out string output, command);
        if (code != 0) throw new InvalidOperationException($"{string.Join(' ', command)} exited with {code}: {output}");
        return output;
    }

    /// <summary>Runs the command and returns its exit code, with its standard output and error in <paramref name="output"/>.</summary>
    public static int TryRun(out string output, params string[] command)
    {
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in command.Skip(1)) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {command[0]}.");
        Task<string> error = process.StandardError.ReadToEndAsync();
        string standard = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(s_patience))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', command)} did not finish within {s_patience.TotalSeconds:0} s.");
        }
        output = standard + error.Result;
        return process.ExitCode;
    }
}
