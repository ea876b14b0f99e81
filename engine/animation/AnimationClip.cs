namespace Engine.Animation;

/// <summary>
/// Named curves over a length of time and events at set times, played by an <see cref="AnimationPlayer"/>.
/// A clip holds no playing state, so one clip serves every player and every copy of a template.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationBinding> m_bindings = new();
    private readonly List<AnimationEvent> m_events = new();

    public AnimationClip(string name, float length, AnimationWrapMode wrapMode = AnimationWrapMode.Once)
    {
        if (!float.IsFinite(length) || length < 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be zero or positive.");
        if (wrapMode == AnimationWrapMode.Loop && length == 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "A looping clip needs a positive length.");
        Name = name;
        Length = length;
        WrapMode = wrapMode;
    }

    public string Name { get; }

    /// <summary>Seconds of clip time.</summary>
    public float Length { get; }

    public AnimationWrapMode WrapMode { get; }

    public IReadOnlyList<AnimationBinding> Bindings => m_bindings;

    /// <summary>The events in time order (equal times in the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> Events => m_events;

    internal List<AnimationBinding> BindingList => m_bindings;

    internal List<AnimationEvent> EventList => m_events;

    public AnimationClip AddCurve(string path, AnimationProperty property, AnimationCurve curve)
    {
        m_bindings.Add(new AnimationBinding(path, property, curve));
        return this;
    }

    public AnimationClip AddEvent(float time, string name, Action<AnimationPlayer> callback)
    {
        if (!(time >= 0f && time <= Length)) throw new ArgumentOutOfRangeException(nameof(time), time, $"Events of clip '{Name}' lie between 0 and {Length}.");
        int index = 0;
        while (index < m_events.Count && m_events[index].Time <= time) index++;
        m_events.Insert(index, new AnimationEvent(time, name, callback));
        return this;
    }

    public override string ToString() => Name;
}
