using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Storage;

/// <summary>
/// The compact JSON form of stored records: public fields and properties, base class first, then in declaration
/// order, named exactly as declared; no whitespace; nulls written; enums as numbers; unknown members ignored.
/// Older names given by <see cref="JsonAliasAttribute"/> are accepted when reading.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        // Stored text is never embedded in HTML: escape only what JSON itself requires (plus a few invisible characters).
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // NaN and infinities are written as "NaN"/"Infinity" rather than failing the save.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OrderByDeclaration, AddAliases } },
    };

    /// <summary>Writes the value as its runtime type, so a record saved through a base-class reference keeps all its members.</summary>
    public static string Serialize<T>(T value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), s_options);

    /// <summary>Reads a value; throws <see cref="JsonException"/> when the text is not JSON of that shape.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, s_options);

    /// <summary>False, without throwing, when the text is not JSON of that shape or is JSON null.</summary>
    public static bool TryDeserialize<T>(string json, [NotNullWhen(true)] out T? value)
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(json, s_options);
            return value is not null;
        }
        catch (JsonException)
        {
            value = default;
            return false;
        }
    }

    // The default resolver lists derived members before base ones, and properties before fields.
    private static void OrderByDeclaration(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        JsonPropertyInfo[] ordered = typeInfo.Properties.OrderBy(DeclarationRank).ToArray();
        typeInfo.Properties.Clear();
        foreach (JsonPropertyInfo property in ordered) typeInfo.Properties.Add(property);
    }

    /// <summary>
    /// Sort key: depth of the declaring class (base first), then metadata order among fields. An auto-property ranks
    /// by its compiler-made backing field, which sits among the fields in source order; other properties follow the fields.
    /// </summary>
    private static (int Depth, int Group, int Token) DeclarationRank(JsonPropertyInfo property)
    {
        if (property.AttributeProvider is not MemberInfo member || member.DeclaringType is not Type declaring) return (int.MaxValue, 0, 0);

        int depth = 0;
        for (Type? t = declaring.BaseType; t != null; t = t.BaseType) depth++;

        if (member is PropertyInfo propertyInfo)
        {
            FieldInfo? backing = declaring.GetField($"<{propertyInfo.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic);
            return backing != null ? (depth, 0, backing.MetadataToken) : (depth, 1, member.MetadataToken);
        }
        return (depth, 0, member.MetadataToken);
    }

    private static void AddAliases(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        for (int i = typeInfo.Properties.Count - 1; i >= 0; i--)
        {
            JsonPropertyInfo property = typeInfo.Properties[i];
            if (property.AttributeProvider?.GetCustomAttributes(typeof(JsonAliasAttribute), inherit: false) is not [JsonAliasAttribute aliases]) continue;
            if (property.Set == null) throw new InvalidOperationException($"{typeInfo.Type.Name}.{property.Name} has aliases but cannot be set");

            foreach (string name in aliases.Names)
            {
                // Read-only twin: no getter, so it is never written.
                JsonPropertyInfo alias = typeInfo.CreateJsonPropertyInfo(property.PropertyType, name);
                alias.Set = property.Set;
                alias.CustomConverter = property.CustomConverter;
                alias.NumberHandling = property.NumberHandling;
                typeInfo.Properties.Add(alias);
            }
        }
    }
}
