using System.Runtime.InteropServices;
using Engine.Core;

namespace App;

/// <summary>
/// Writes the run's report whenever SIGUSR1 arrives, between two frames, and keeps running: a look at the game's
/// state while it plays (the window tests read it to wait for what they need).
/// </summary>
public sealed class ReportOnSignal : Behaviour
{
    private const int SigUsr1 = 10;

    private string m_path = "";
    private Func<IReadOnlyList<string>> m_errors = () => [];
    private PosixSignalRegistration? m_registration;
    private volatile bool m_requested;

    public static void Install(Runtime runtime, string path, Func<IReadOnlyList<string>> errors)
    {
        if (!OperatingSystem.IsLinux()) return;
        var obj = new SceneObject("Report On Signal");
        runtime.Scenes.MarkPersistent(obj);
        ReportOnSignal report = obj.AddComponent<ReportOnSignal>();
        report.m_path = path;
        report.m_errors = errors;
        report.m_registration = PosixSignalRegistration.Create((PosixSignal)SigUsr1, context =>
        {
            context.Cancel = true;
            report.m_requested = true;
        });
    }

    protected override void Update()
    {
        if (!m_requested) return;
        m_requested = false;
        RunReportWriter.Write(m_path, Runtime, m_errors());
    }

    protected override void OnDestroy() => m_registration?.Dispose();
}
