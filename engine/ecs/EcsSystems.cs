using System.Reflection;
using Engine.Core;

namespace Engine.Ecs;

/// <summary>
/// An ordered list of systems and removal points bound to one world. Set up with
/// <see cref="Add"/>, <see cref="OneFrame{T}"/> and <see cref="Inject(object)"/>, resolve with
/// <see cref="ProcessInjects"/>, then <see cref="Init"/>, one <see cref="Run"/> per pass and
/// finally <see cref="Destroy"/> before the world is destroyed.
/// </summary>
public sealed class EcsSystems
{
    private readonly EcsWorld m_world;
    private readonly List<IEcsSystem> m_systems = new();
    private readonly Dictionary<Type, object> m_shared = new();
    private IEcsRunSystem[] m_runSystems = [];
    private bool m_injected;
    private bool m_initialized;
    private bool m_destroyed;

    public EcsSystems(EcsWorld world)
    {
        m_world = world;
    }

    public EcsWorld World => m_world;

    public EcsSystems Add(IEcsSystem system)
    {
        ThrowIfResolved();
        m_systems.Add(system);
        return this;
    }

    /// <summary>A removal point: at this position of every pass, component <typeparamref name="T"/> is taken off every entity.</summary>
    public EcsSystems OneFrame<T>() where T : struct => Add(new EcsOneFrameRemoval<T>(m_world));

    /// <summary>Registers a shared object for system fields declared with its own type.</summary>
    public EcsSystems Inject(object shared)
    {
        ArgumentNullException.ThrowIfNull(shared);
        return Inject(shared, shared.GetType());
    }

    /// <summary>Registers a shared object for system fields declared with <paramref name="asType"/> (for example an interface it implements).</summary>
    public EcsSystems Inject(object shared, Type asType)
    {
        ThrowIfResolved();
        ArgumentNullException.ThrowIfNull(shared);
        if (!asType.IsInstanceOfType(shared)) throw new ArgumentException($"{shared.GetType()} is not a {asType}.", nameof(asType));
        if (!m_shared.TryAdd(asType, shared)) throw new ArgumentException($"An object is already registered as {asType}.", nameof(asType));
        return this;
    }

    /// <summary>
    /// Fills every instance field of every system by its declared type: <see cref="EcsWorld"/> with
    /// the world, a registered type with its object, a filter type with the world's filter of that type.
    /// Other fields are left alone.
    /// </summary>
    public void ProcessInjects()
    {
        ThrowIfResolved();
        m_injected = true;
        foreach (IEcsSystem system in m_systems)
        {
            for (Type? type = system.GetType(); type != null && type != typeof(object); type = type.BaseType)
            {
                foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    object? value = InjectedValue(field.FieldType);
                    if (value != null) field.SetValue(system, value);
                }
            }
        }
    }

    /// <summary>Resolves injections if that has not been done, then runs every init step once, in list order.</summary>
    public void Init()
    {
        if (m_initialized) throw new InvalidOperationException("The system list has already been initialised.");
        if (!m_injected) ProcessInjects();
        m_initialized = true;
        m_runSystems = m_systems.OfType<IEcsRunSystem>().ToArray();
        foreach (IEcsSystem system in m_systems)
        {
            if (system is IEcsInitSystem init) init.Init();
        }
    }

    /// <summary>
    /// One pass: every run step in list order. An exception abandons the rest of the pass and is
    /// logged with the failing system's name; the next pass runs in full.
    /// </summary>
    public void Run()
    {
        if (!m_initialized || m_destroyed) throw new InvalidOperationException("The system list is not running: initialise it first, and not after destroying it.");
        IEcsRunSystem[] systems = m_runSystems;
        int i = 0;
        try
        {
            for (; i < systems.Length; i++) systems[i].Run();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, systems[i].GetType().Name);
        }
    }

    /// <summary>
    /// Runs the destroy step of every system, then the post-destroy step of every system, both in
    /// list order. A failing step is logged and the teardown goes on. Call before destroying the world.
    /// </summary>
    public void Destroy()
    {
        if (m_destroyed) return;
        m_destroyed = true;
        foreach (IEcsSystem system in m_systems)
        {
            if (system is IEcsDestroySystem destroy) Guarded(destroy.Destroy, system);
        }
        foreach (IEcsSystem system in m_systems)
        {
            if (system is IEcsPostDestroySystem postDestroy) Guarded(postDestroy.PostDestroy, system);
        }
    }

    private static void Guarded(Action step, IEcsSystem system)
    {
        try
        {
            step();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, system.GetType().Name);
        }
    }

    private object? InjectedValue(Type fieldType)
    {
        if (fieldType == typeof(EcsWorld)) return m_world;
        if (m_shared.TryGetValue(fieldType, out object? shared)) return shared;
        if (fieldType.IsSubclassOf(typeof(EcsFilter)) && !fieldType.IsAbstract) return m_world.GetFilter(fieldType);
        return null;
    }

    private void ThrowIfResolved()
    {
        if (m_injected) throw new InvalidOperationException("Injections of this system list have been resolved; add systems and shared objects before that.");
    }
}
