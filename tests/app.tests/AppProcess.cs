using System.Diagnostics;

namespace App.Tests;

/// <summary>Starts one of the real executables built beside the tests (the game or the room service) and collects what it prints.</summary>
internal sealed class AppProcess : IDisposable
{
    private const string Game = "PuppetDuel.dll";

    private readonly Process m_process;
    private readonly System.Text.StringBuilder m_out = new();
    private readonly System.Text.StringBuilder m_err = new();

    public AppProcess(params string[] args)
        : this(Dotnet(Game, args))
    {
    }

    private AppProcess(ProcessStartInfo start)
    {
        m_process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}.");
        m_process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (m_out) m_out.AppendLine(e.Data); };
        m_process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (m_err) m_err.AppendLine(e.Data); };
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    /// <summary>
    /// `dotnet exec` of <paramref name="assembly"/>, inside <paramref name="host"/>'s network namespace when one is
    /// given (`ip netns exec` becomes the program itself, so the process id is the program's).
    /// </summary>
    private static ProcessStartInfo Dotnet(string assembly, IEnumerable<string> args, NetworkHost? host = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        string[] command = [.. host?.Exec ?? [], "dotnet", "exec", Path.Combine(AppContext.BaseDirectory, assembly), .. args];
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in command.Skip(1)) start.ArgumentList.Add(arg);
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return start;
    }

    /// <summary>Starts the game with its window on the given X display.</summary>
    public static AppProcess OnDisplay(string display, params string[] args) => new(Dotnet(Game, args, environment: Display(display)));

    /// <summary>Starts the game headless or windowless with extra environment variables.</summary>
    public static AppProcess WithEnvironment(IReadOnlyDictionary<string, string> environment, params string[] args) => new(Dotnet(Game, args, environment: environment));

    /// <summary>Starts the game inside a test host's network namespace, with its window on <paramref name="display"/> when one is given.</summary>
    public static AppProcess In(NetworkHost host, string? display, params string[] args) =>
        new(Dotnet(Game, args, host, display == null ? null : Display(display)));

    /// <summary>Starts a standalone room service node inside a test host's network namespace.</summary>
    public static AppProcess RoomServiceIn(NetworkHost host, params string[] args) => new(Dotnet("RoomService.dll", args, host));

    private static Dictionary<string, string> Display(string display) => new() { ["DISPLAY"] = display };

    public int Id => m_process.Id;

    public bool HasExited => m_process.HasExited;

    public string Output { get { lock (m_out) return m_out.ToString(); } }

    public string Error { get { lock (m_err) return m_err.ToString(); } }

    /// <summary>Waits until the program has printed <paramref name="text"/>; fails if it exits first or takes over a minute.</summary>
    public void WaitForOutput(string text)
    {
        var watch = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (HasExited || watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"Never printed \"{text}\". Output:\n{Output}\n{Error}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for the exit and returns the exit code; fails the test if the game hangs.</summary>
    public int WaitForExit(int seconds = 120)
    {
        if (!m_process.WaitForExit(seconds * 1000))
        {
            m_process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {seconds} s. Output:\n{Output}\n{Error}");
        }
        m_process.WaitForExit();
        return m_process.ExitCode;
    }

    public void Signal(string signal)
    {
        using var kill = Process.Start("kill", $"-{signal} {m_process.Id}");
        kill.WaitForExit();
    }

    public static int Run(out AppProcess app, params string[] args)
    {
        app = new AppProcess(args);
        return app.WaitForExit();
    }

    public void Dispose()
    {
        if (!m_process.HasExited) m_process.Kill(entireProcessTree: true);
        m_process.Dispose();
    }
}
