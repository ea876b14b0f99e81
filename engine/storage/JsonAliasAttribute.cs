namespace Engine.Storage;

/// <summary>Older member names that <see cref="JsonRecords"/> also accepts when reading; writing always uses the member's own name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class JsonAliasAttribute(params string[] names) : Attribute
{
    public IReadOnlyList<string> Names { get; } = names;
}
