using System.Reflection;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace VModules.Analytics;

/// <summary>
/// The modules' configuration assets of one runtime, each loaded once by resource path, so that two assets naming
/// the same tracker share one instance. An asset file may name its concrete class in a "type" member.
/// </summary>
public sealed class ModuleAssets : ISubsystem<ModuleAssets>
{
    private static readonly MethodInfo s_deserialize = typeof(JsonRecords).GetMethod(nameof(JsonRecords.Deserialize))!;

    private readonly Runtime m_runtime;
    private readonly Dictionary<string, ModuleAsset> m_loaded = new();

    private ModuleAssets(Runtime runtime) => m_runtime = runtime;

    public static ModuleAssets Create(Runtime runtime) => new(runtime);

    /// <summary>The asset at <paramref name="path"/>, or null when none is shipped; throws when its text is not such an asset.</summary>
    public T? Load<T>(string path) where T : ModuleAsset
    {
        if (m_loaded.TryGetValue(path, out ModuleAsset? known))
        {
            return known as T ?? throw new InvalidOperationException($"Asset '{path}' is a {known.GetType().Name}, not a {typeof(T).Name}.");
        }

        string? text = m_runtime.Resources.LoadText(path);
        if (text == null) return null;

        Type type = ConcreteType<T>(path, text);
        var asset = (T?)s_deserialize.MakeGenericMethod(type).Invoke(null, BindingFlags.DoNotWrapExceptions, null, [text], null)
            ?? throw new InvalidOperationException($"Asset '{path}' is empty.");
        asset.Name = path[(path.LastIndexOf('/') + 1)..];
        m_loaded[path] = asset;
        return asset;
    }

    /// <summary>The class named by the asset's "type" member, which must be a concrete <typeparamref name="T"/>; else T.</summary>
    private static Type ConcreteType<T>(string path, string text)
    {
        string? typeName = null;
        using (JsonDocument document = JsonDocument.Parse(text))
        {
            if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("type", out JsonElement named))
            {
                typeName = named.GetString();
            }
        }
        if (typeName == null) return typeof(T);

        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type = assembly.GetType(typeName, throwOnError: false);
            if (type != null && typeof(T).IsAssignableFrom(type) && !type.IsAbstract) return type;
        }
        throw new InvalidOperationException($"Asset '{path}' names the type '{typeName}', which is not a concrete {typeof(T).Name}.");
    }
}
