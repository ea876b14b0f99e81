namespace Game;

/// <summary>Memo of one scene declaration per controller type; every result is kept, empty and zero ones too.</summary>
public sealed class SceneAttributesCache<T>
{
    public delegate T AttributeGetter(Type sceneType);

    private readonly AttributeGetter m_attributeGetter;
    private readonly Dictionary<Type, T> m_cache = new();

    public SceneAttributesCache(AttributeGetter attributeGetter) => m_attributeGetter = attributeGetter;

    public T Get(Type sceneType)
    {
        if (m_cache.TryGetValue(sceneType, out T? cached)) return cached;
        T value = m_attributeGetter(sceneType);
        m_cache[sceneType] = value;
        return value;
    }
}
