using Engine.Core;

namespace Game;

/// <summary>Marks an instance that belongs to a pool: letting it go hands it back instead of destroying it.</summary>
public sealed class PooledObject : Behaviour
{
    internal Action? returnToPool;

    /// <summary>Hands a pooled object back to its pool (switched off at once); destroys any other at the end of the frame.</summary>
    public static void Release(SceneObject obj)
    {
        if (obj.GetComponent<PooledObject>() is { returnToPool: { } back }) back();
        else obj.Destroy();
    }
}
