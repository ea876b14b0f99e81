using Engine.Core;

namespace Game;

/// <summary>
/// Idle copies of a template kept inactive under the pool's object. An instance handed out by <see cref="Get"/>
/// belongs to the caller, still inactive, until it comes back through <see cref="ReturnToPool"/>.
/// </summary>
public abstract class GenericObjectPool<T> : Behaviour where T : Behaviour
{
    private static readonly List<GenericObjectPool<T>> s_found = new();

    private readonly T m_prefab;
    private readonly Queue<T> m_objects = new();

    protected GenericObjectPool(T prefab) => m_prefab = prefab;

    /// <summary>The template the instances are made from.</summary>
    public T Prefab => m_prefab;

    /// <summary>Instances waiting in the pool.</summary>
    public int IdleCount => m_objects.Count;

    /// <summary>The pool of <paramref name="template"/> kept on <paramref name="owner"/>, made by <paramref name="make"/> on first use.</summary>
    protected static TPool OnObject<TPool>(SceneObject owner, T template, Func<T, TPool> make) where TPool : GenericObjectPool<T>
    {
        owner.GetComponents(s_found);
        TPool? found = null;
        foreach (GenericObjectPool<T> pool in s_found)
        {
            if (pool.m_prefab == template && pool is TPool match) found = match;
        }
        s_found.Clear();
        return found ?? owner.AddComponent(make(template));
    }

    /// <summary>Tops the idle instances up to <paramref name="count"/>.</summary>
    public void Prewarm(int count)
    {
        if (m_objects.Count < count) AddObjects(count - m_objects.Count);
    }

    public virtual T Get()
    {
        if (m_objects.Count == 0) AddObjects(1);
        return m_objects.Dequeue();
    }

    public virtual void ReturnToPool(T obj)
    {
        // Twice in the queue, it would be handed to two callers.
        if (m_objects.Contains(obj)) return;
        obj.SceneObject.SetActive(false);
        m_objects.Enqueue(obj);
    }

    public void AddObjects(int count)
    {
        for (int i = 0; i < count; i++)
        {
            T instance = SceneObject.Instantiate(m_prefab);
            instance.Transform.SetParent(Transform, worldPositionStays: true);
            instance.SceneObject.SetActive(false);
            // Once, here: whoever lets the instance go hands it back without knowing this pool.
            instance.SceneObject.AddComponent<PooledObject>().returnToPool = () => ReturnToPool(instance);
            m_objects.Enqueue(instance);
        }
    }
}
