using System.Text.Json.Serialization;

namespace Engine.Animation;

/// <summary>
/// A float over time from keys kept in time order, cubic Hermite between neighbouring keys. Before the first key
/// the curve holds the first value, after the last key the last value; one key is a constant, no key reads 0.
/// Serialises as <c>{"keys":[{"time":…,"value":…,"inTangent":…,"outTangent":…}]}</c>.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> m_keys = new();

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>
    /// A copy of the keys in time order (per-frame readers use the indexer); setting sorts them by time, and keys
    /// with equal times keep their order and make a step.
    /// </summary>
    [JsonPropertyName("keys")]
    public Keyframe[] Keys
    {
        get => m_keys.ToArray();
        set
        {
            foreach (Keyframe key in value) CheckTime(key);
            m_keys.Clear();
            m_keys.AddRange(value.OrderBy(static k => k.time));
        }
    }

    [JsonIgnore]
    public int Length => m_keys.Count;

    public Keyframe this[int index] => m_keys[index];

    /// <summary>Time of the first key; 0 without keys.</summary>
    [JsonIgnore]
    public float StartTime => m_keys.Count > 0 ? m_keys[0].time : 0f;

    /// <summary>Time of the last key; 0 without keys.</summary>
    [JsonIgnore]
    public float EndTime => m_keys.Count > 0 ? m_keys[^1].time : 0f;

    public float Evaluate(float time)
    {
        int count = m_keys.Count;
        if (count == 0) return 0f;
        Keyframe first = m_keys[0];
        if (count == 1 || time <= first.time) return first.value;
        Keyframe last = m_keys[count - 1];
        if (time >= last.time) return last.value;

        // keys[low].time <= time < keys[high].time, so the segment is never empty.
        int low = 0;
        int high = count - 1;
        while (high - low > 1)
        {
            int middle = (low + high) >> 1;
            if (m_keys[middle].time <= time) low = middle;
            else high = middle;
        }
        return Hermite(m_keys[low], m_keys[high], time);
    }

    /// <summary>Inserts the key in time order and returns its index; a key at a time already taken is refused with -1.</summary>
    public int AddKey(Keyframe key)
    {
        CheckTime(key);
        return HasKeyAt(key.time) ? -1 : Insert(key);
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at <paramref name="index"/> and returns where it now sits; if another key holds the new time, the old time is kept.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        CheckTime(key);
        float oldTime = m_keys[index].time;
        m_keys.RemoveAt(index);
        if (HasKeyAt(key.time)) key.time = oldTime;
        return Insert(key);
    }

    public void RemoveKey(int index) => m_keys.RemoveAt(index);

    /// <summary>A straight line from (t0, v0) to (t1, v1); a single key when the times are equal.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1), starting and ending flat.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        EaseInOut(timeStart, value, timeEnd, value);

    private static float Hermite(Keyframe from, Keyframe to, float time)
    {
        float span = to.time - from.time;
        float startSlope = from.outTangent * span;
        float endSlope = to.inTangent * span;
        // An infinite tangent holds the value until the next key (a stepped curve).
        if (float.IsInfinity(startSlope) || float.IsInfinity(endSlope)) return from.value;

        float s = (time - from.time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * from.value
            + (s3 - 2f * s2 + s) * startSlope
            + (-2f * s3 + 3f * s2) * to.value
            + (s3 - s2) * endSlope;
    }

    private bool HasKeyAt(float time) => m_keys.FindIndex(k => k.time == time) >= 0;

    /// <summary>Puts the key after every key of an earlier or equal time.</summary>
    private int Insert(Keyframe key)
    {
        int index = 0;
        while (index < m_keys.Count && m_keys[index].time <= key.time) index++;
        m_keys.Insert(index, key);
        return index;
    }

    private static void CheckTime(Keyframe key)
    {
        if (!float.IsFinite(key.time)) throw new ArgumentException($"A key's time must be finite, not {key.time}.");
    }
}
