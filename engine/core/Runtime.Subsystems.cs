namespace Engine.Core;

// Engine subsystems: one instance of each per runtime, made on first use.
public sealed partial class Runtime
{
    private readonly Dictionary<Type, object> m_subsystems = new();

    /// <summary>The runtime's single instance of an engine subsystem, made on first use.</summary>
    public T Subsystem<T>() where T : class, ISubsystem<T>
    {
        if (m_subsystems.TryGetValue(typeof(T), out object? existing)) return (T)existing;
        T made = T.Create(this);
        m_subsystems[typeof(T)] = made;
        return made;
    }
}
