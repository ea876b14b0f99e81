using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>Marks every part whose owner, or any entity further up its owner chain, is gone or marked.</summary>
public sealed class SDestroyCompositeEntity : IEcsRunSystem
{
    private Logger m_log = null!;
    private EcsFilter<CPartOf> m_parts = null!;

    public void Run()
    {
        foreach (EcsEntity part in m_parts)
        {
            if (OwnerChainIsGone(part)) part.Get<CDestroy>();
        }
    }

    private bool OwnerChainIsGone(EcsEntity part)
    {
        // A chain that ends visits each part at most once; more moves than parts means it loops back.
        int movesLeft = m_parts.Count;
        EcsEntity current = part;
        while (true)
        {
            EcsEntity owner = current.Get<CPartOf>().owner;
            if (!owner.IsAlive || owner.Has<CDestroy>()) return true;
            if (!owner.Has<CPartOf>()) return false;
            if (--movesLeft < 0)
            {
                // Cut the loop at an entity on it, which then owns the rest of the loop.
                m_log.Error($"The owner chain of {part} loops back on itself; {owner} is no longer part of another entity.");
                owner.Delete<CPartOf>();
                return false;
            }
            current = owner;
        }
    }
}
