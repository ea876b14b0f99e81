using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>
/// Joins a scene object to the entity it stands for: records the scene object on the entity and
/// removes the scene object once the entity is gone.
/// </summary>
public sealed class EcsEntityLink : Behaviour
{
    private EcsEntity m_entity;
    /// <summary>Destroy this object when corresponding entity is dead too.</summary>
    private bool m_autoDestroy = true;

    /// <summary>Setting a live entity also records this scene object on it as its <see cref="CViewObject"/>.</summary>
    public EcsEntity entity
    {
        get => m_entity;
        set
        {
            m_entity = value;
            if (value.IsAlive) value.Get<CViewObject>().gameObject = SceneObject;
        }
    }

    public void SetAutoDestroy(bool flag) => m_autoDestroy = flag;

    protected override void LateUpdate()
    {
        if (!m_autoDestroy || m_entity.IsAlive) return;
        // Cleared first so that the destruction is requested only once; a pooled object goes back to its pool.
        m_autoDestroy = false;
        PooledObject.Release(SceneObject);
    }
}
