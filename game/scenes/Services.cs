namespace Game;

/// <summary>One shared instance per exact type, for the few objects that outlive every scene.</summary>
public static class Services
{
    private static readonly Dictionary<Type, object> m_instances = new(10);

    /// <summary>Replaces the entry of T; null unregisters it.</summary>
    public static void Set<T>(T? value) where T : class
    {
        m_instances.Remove(typeof(T));
        if (value != null) m_instances[typeof(T)] = value;
    }

    public static T? Get<T>() where T : class => m_instances.TryGetValue(typeof(T), out object? value) ? (T)value : null;

    public static bool Has<T>() where T : class => m_instances.ContainsKey(typeof(T));

    internal static void ResetForTests() => m_instances.Clear();
}
