namespace UDM;

/// <summary>
/// One menu of the debug panel: its name titles its toggle (menus are listed by name) and it fills its
/// section once through a container. Its frame and open/close callbacks run while its section is open.
/// </summary>
public abstract class ADebugMenu
{
    public abstract void Construct(IContainer container);

    public abstract string Name();

    /// <summary>Every frame while the section is open.</summary>
    public virtual void Update()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void OnDisable()
    {
    }

    /// <summary>True right after <see cref="OnEnable"/>, false right before <see cref="OnDisable"/>.</summary>
    public virtual void OnEnabledChanged(bool enabled)
    {
    }
}
