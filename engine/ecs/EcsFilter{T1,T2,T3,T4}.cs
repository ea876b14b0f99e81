namespace Engine.Ecs;

/// <summary>Entities with <typeparamref name="TInc1"/>, <typeparamref name="TInc2"/>, <typeparamref name="TInc3"/>, <typeparamref name="TInc4"/>.</summary>
public class EcsFilter<TInc1, TInc2, TInc3, TInc4> : EcsFilter where TInc1 : struct where TInc2 : struct where TInc3 : struct where TInc4 : struct
{
    internal EcsFilter(EcsWorld world) : this(world, []) { }

    private protected EcsFilter(EcsWorld world, EcsPool[] excludes) : base(world, [world.GetPool<TInc1>(), world.GetPool<TInc2>(), world.GetPool<TInc3>(), world.GetPool<TInc4>()], excludes) { }

    /// <summary>Entities of the outer filter without <typeparamref name="TExc1"/>.</summary>
    public sealed class Exclude<TExc1> : EcsFilter<TInc1, TInc2, TInc3, TInc4> where TExc1 : struct
    {
        internal Exclude(EcsWorld world) : base(world, [world.GetPool<TExc1>()]) { }
    }

    /// <summary>Entities of the outer filter with neither <typeparamref name="TExc1"/> nor <typeparamref name="TExc2"/>.</summary>
    public sealed class Exclude<TExc1, TExc2> : EcsFilter<TInc1, TInc2, TInc3, TInc4> where TExc1 : struct where TExc2 : struct
    {
        internal Exclude(EcsWorld world) : base(world, [world.GetPool<TExc1>(), world.GetPool<TExc2>()]) { }
    }
}
