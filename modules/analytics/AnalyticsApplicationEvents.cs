using Engine.Core;

namespace VModules.Analytics;

/// <summary>
/// Hears the application's pause, resume and quit for the module: the module component's enabled flag is its drain
/// switch, and a disabled component hears nothing.
/// </summary>
internal sealed class AnalyticsApplicationEvents : Behaviour
{
    internal AnalyticsModule? m_module;

    protected override void OnApplicationPause(bool paused) => m_module?.OnApplicationPauseChanged(paused);

    protected override void OnApplicationQuit() => m_module?.OnApplicationQuitting();
}
