using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// After a tree is copied, points the copy's references to objects, transforms and behaviours of the
/// original tree at their copies. Lists and arrays are copied too, and so are plain data classes marked
/// <see cref="CopyOnInstantiateAttribute"/> (a rig's record of its parts), so the copy never shares them.
/// </summary>
internal static class ReferenceRemapper
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static void Remap(object original, object copy, Dictionary<object, object> map)
    {
        if (copy is SceneObject) return;
        foreach (FieldInfo field in FieldsOf(copy.GetType()))
        {
            object? value = field.GetValue(copy);
            if (value == null) continue;
            object? remapped = RemapValue(value, map);
            if (!ReferenceEquals(remapped, value)) field.SetValue(copy, remapped);
        }
    }

    private static object? RemapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out object? mapped)) return mapped;
        if (IsCopiedData(value.GetType()))
        {
            // Mapped before its fields are walked, so records that point at each other stay one copy each.
            object copy = s_memberwiseClone(value);
            map[value] = copy;
            Remap(value, copy, map);
            return copy;
        }
        switch (value)
        {
            case Array array when !array.GetType().GetElementType()!.IsValueType:
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    object? item = copy.GetValue(i);
                    if (item != null && map.TryGetValue(item, out object? m)) copy.SetValue(m, i);
                }
                return copy;
            }
            case Array array:
                return array.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list) copy.Add(item != null && map.TryGetValue(item, out object? m) ? m : item);
                return copy;
            }
            default:
                return value;
        }
    }

    private static readonly Func<object, object> s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private static bool IsCopiedData(Type type) =>
        s_copiedData.GetOrAdd(type, static t => t.IsClass && t.IsDefined(typeof(CopyOnInstantiateAttribute), inherit: false));

    private static readonly ConcurrentDictionary<Type, bool> s_copiedData = new();

    /// <summary>Fields declared below the engine's base classes; the bases keep their own bookkeeping.</summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? current = t; current != null && current != typeof(Behaviour) && current != typeof(Transform) && current != typeof(object); current = current.BaseType)
        {
            foreach (FieldInfo f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly || !f.FieldType.IsValueType) fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
