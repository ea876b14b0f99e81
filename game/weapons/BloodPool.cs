using Engine.Core;

namespace Game;

/// <summary>The blood splashes of one template in a match; a splash comes back by itself when its time is up.</summary>
public sealed class BloodPool : GenericObjectPool<BloodBurst>
{
    private BloodPool(BloodBurst template) : base(template)
    {
    }

    /// <summary>The pool of <paramref name="template"/> kept on <paramref name="container"/>'s object, made on first use.</summary>
    public static BloodPool For(Transform container, BloodBurst template) => OnObject(container.SceneObject, template, static t => new BloodPool(t));
}
