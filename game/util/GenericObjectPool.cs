using Engine.Core;

namespace Game;

/// <summary>
/// Idle copies of a template kept inactive under the pool's object. An instance handed out by <see cref="Get"/>
/// belongs to the caller, still inactive, until it comes back through <see cref="ReturnToPool"/>.
/// </summary>
public abstract class GenericObjectPool<T> : Behaviour where T : Behaviour
{
    private readonly T m_prefab;
    private readonly Queue<T> m_objects = new();

    protected GenericObjectPool(T prefab) => m_prefab = prefab;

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
            m_objects.Enqueue(instance);
        }
    }
}
