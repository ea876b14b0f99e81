namespace VModules.Analytics;

/// <summary>Set by game code around an interruption it starts itself, so that the pause it causes leaves the session alone.</summary>
public sealed class SessionInterruptionToken
{
    public bool isActive;
}
