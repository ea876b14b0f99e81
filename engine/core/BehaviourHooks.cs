/*
 * Finds by reflection which per-frame methods a behaviour type overrides. Behaviour.Attach calls
 * Of, which caches the flags by type, so later instances skip the reflection in Find.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Which per-frame methods a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class BehaviourHookCache
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> s_hooks = new();

    public static BehaviourHooks Of(Type type) => s_hooks.GetOrAdd(type, Find);

    private static BehaviourHooks Find(Type type)
    {
        BehaviourHooks hooks = BehaviourHooks.None;
        if (Overrides(type, "Update")) hooks |= BehaviourHooks.Update;
        if (Overrides(type, "LateUpdate")) hooks |= BehaviourHooks.LateUpdate;
        if (Overrides(type, "FixedUpdate")) hooks |= BehaviourHooks.FixedUpdate;
        return hooks;
    }

    /// <summary>
    /// Lookup yields the most derived parameterless method, so an Update inherited from an
    /// intermediate base class counts too; Behaviour's own empty one does not.
    /// </summary>
    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
