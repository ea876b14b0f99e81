namespace Engine.Ecs;

/// <summary>
/// Handle of an entity: its slot index, the slot's generation when the handle was made, and the
/// owning world. <c>default</c> is the null handle. Handles compare by all three parts, so they
/// serve as dictionary keys.
/// </summary>
public readonly struct EcsEntity : IEquatable<EcsEntity>
{
    private readonly EcsWorld? m_world;
    private readonly int m_index;
    private readonly int m_generation;

    internal EcsEntity(EcsWorld world, int index, int generation)
    {
        m_world = world;
        m_index = index;
        m_generation = generation;
    }

    public static EcsEntity Null => default;

    public EcsWorld? World => m_world;

    public int Index => m_index;

    public int Generation => m_generation;

    public bool IsNull => m_world == null;

    /// <summary>The world exists and is not destroyed, the entity is in use and its generation is this handle's.</summary>
    public bool IsAlive => m_world != null && m_world.IsEntityAlive(m_index, m_generation);

    /// <summary>
    /// The entity's component <typeparamref name="T"/> by reference, added as a default record when
    /// missing. The reference stays valid until another entity first gets a <typeparamref name="T"/>.
    /// </summary>
    public ref T Get<T>() where T : struct
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot get {typeof(T).Name} of an entity that is not alive ({this}).");
        return ref m_world!.GetPool<T>().Get(m_index);
    }

    /// <summary>Whether the entity carries <typeparamref name="T"/>; false for a handle that is not alive.</summary>
    public bool Has<T>() where T : struct => IsAlive && m_world!.GetPool<T>().Has(m_index);

    /// <summary>Removes <typeparamref name="T"/> if the entity carries it. The entity stays alive, with or without components.</summary>
    public void Delete<T>() where T : struct
    {
        if (IsAlive) m_world!.GetPool<T>().Remove(m_index);
    }

    /// <summary>Removes every component and frees the slot; every handle to this entity stops being alive. Nothing happens for a dead handle.</summary>
    public void Destroy()
    {
        if (IsAlive) m_world!.DestroyEntity(m_index);
    }

    public bool Equals(EcsEntity other) =>
        m_index == other.m_index && m_generation == other.m_generation && ReferenceEquals(m_world, other.m_world);

    public override bool Equals(object? obj) => obj is EcsEntity other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(m_index, m_generation, m_world);

    public static bool operator ==(EcsEntity left, EcsEntity right) => left.Equals(right);

    public static bool operator !=(EcsEntity left, EcsEntity right) => !left.Equals(right);

    public override string ToString() => IsNull ? "Entity(null)" : $"Entity({m_index}:{m_generation})";
}
