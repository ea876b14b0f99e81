namespace Engine.Core;

// Application events: pause, the request to quit and the quit itself, told to every active behaviour.
public sealed partial class Runtime
{
    private readonly List<Behaviour> m_broadcast = new();

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>Raised once at quit, after every behaviour heard of it (the store saves here).</summary>
    public event Action? Quitting;

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (Behaviour b in ActiveBehaviours()) Call(b, x => x.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Tells every behaviour the application quits, then raises <see cref="Quitting"/>. Runs once.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        foreach (Behaviour b in ActiveBehaviours()) Call(b, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Logger.Exception(e, "Quitting");
        }
    }

    private List<Behaviour> ActiveBehaviours()
    {
        m_broadcast.Clear();
        m_broadcast.AddRange(Scenes.FindAll<Behaviour>());
        m_broadcast.RemoveAll(static b => !b.IsActiveAndEnabled);
        return m_broadcast;
    }
}
