namespace Engine.Ecs;

/// <summary>Entities with <typeparamref name="TInc1"/>, <typeparamref name="TInc2"/>.</summary>
public class EcsFilter<TInc1, TInc2> : EcsFilter where TInc1 : struct where TInc2 : struct
{
    internal EcsFilter(EcsWorld world) : this(world, []) { }

    private protected EcsFilter(EcsWorld world, EcsPool[] excludes) : base(world, [world.GetPool<TInc1>(), world.GetPool<TInc2>()], excludes) { }

    /// <summary>Entities of the outer filter without <typeparamref name="TExc1"/>.</summary>
    public sealed class Exclude<TExc1> : EcsFilter<TInc1, TInc2> where TExc1 : struct
    {
        internal Exclude(EcsWorld world) : base(world, [world.GetPool<TExc1>()]) { }
    }

    /// <summary>Entities of the outer filter with neither <typeparamref name="TExc1"/> nor <typeparamref name="TExc2"/>.</summary>
    public sealed class Exclude<TExc1, TExc2> : EcsFilter<TInc1, TInc2> where TExc1 : struct where TExc2 : struct
    {
        internal Exclude(EcsWorld world) : base(world, [world.GetPool<TExc1>(), world.GetPool<TExc2>()]) { }
    }
}
