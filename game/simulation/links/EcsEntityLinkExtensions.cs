using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>Lookups of the entity a scene object stands for.</summary>
public static class EcsEntityLinkExtensions
{
    /// <summary>The link on the component's scene object, added when it has none.</summary>
    public static EcsEntityLink GetEcsEntityLink(this Behaviour component) => component.SceneObject.GetEcsEntityLink();

    /// <summary>The link on the scene object, added when it has none.</summary>
    public static EcsEntityLink GetEcsEntityLink(this SceneObject gameObject) => gameObject.GetOrAddComponent<EcsEntityLink>();

    public static EcsEntityLink? GetEcsEntityLink(this Behaviour component, bool createIfAbsent) =>
        component.SceneObject.GetEcsEntityLink(createIfAbsent);

    /// <summary>The link on the scene object; when it has none, a new one if <paramref name="createIfAbsent"/>, else null.</summary>
    public static EcsEntityLink? GetEcsEntityLink(this SceneObject gameObject, bool createIfAbsent) =>
        createIfAbsent ? gameObject.GetEcsEntityLink() : gameObject.GetComponent<EcsEntityLink>();

    public static bool HasEcsEntityLink(this Behaviour component) => component.SceneObject.HasEcsEntityLink();

    public static bool HasEcsEntityLink(this SceneObject gameObject) => gameObject.GetComponent<EcsEntityLink>() != null;

    public static bool TryGetEcsEntity(this Behaviour component, out EcsEntity entity) => component.SceneObject.TryGetEcsEntity(out entity);

    /// <summary>True with the linked entity when the scene object has a link whose entity is alive; else false with the null handle.</summary>
    public static bool TryGetEcsEntity(this SceneObject gameObject, out EcsEntity entity)
    {
        EcsEntityLink? link = gameObject.GetComponent<EcsEntityLink>();
        if (link != null && link.entity.IsAlive)
        {
            entity = link.entity;
            return true;
        }
        entity = EcsEntity.Null;
        return false;
    }
}
