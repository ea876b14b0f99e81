using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays one of its named clips at a time on the objects below its own. Play samples the clip's start at once;
/// from the next frame on the clip advances every frame by the game frame time (or the real one with
/// <see cref="UnscaledTime"/>) times <see cref="Speed"/>, samples its curves, then raises the events whose
/// times it passed. A once-clip that reaches its end samples the end exactly before it stops.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    private readonly List<AnimationClip> m_clips = new();
    private readonly List<SceneObject?> m_targets = new();
    private AnimationClip? m_defaultClip;
    private AnimationClip? m_current;
    private float m_time;
    private float m_speed = 1f;
    // Events at exactly the current time are still due (just started, jumped or wrapped).
    private bool m_eventsAtTimeDue;
    // Bumped by every Play and Stop, so an event callback that changes the playing clip ends the advance that called it.
    private int m_playVersion;
    private int m_startFrame = -1;
    private float m_startUnscaledTime;

    /// <summary>Plays <see cref="Clip"/> whenever the player becomes enabled with nothing playing.</summary>
    public bool PlayAutomatically { get; set; }

    /// <summary>The default clip, played by <see cref="Play()"/>; setting it also adds it to the clips.</summary>
    public AnimationClip? Clip
    {
        get => m_defaultClip;
        set
        {
            m_defaultClip = value;
            if (value != null) AddClip(value);
        }
    }

    /// <summary>Real time instead of game time: the clip runs on while the game clock is slowed or stopped.</summary>
    public bool UnscaledTime { get; set; }

    public float Speed
    {
        get => m_speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "Speed must be zero or positive.");
            m_speed = value;
        }
    }

    public AnimationClip? CurrentClip => m_current;

    public bool IsPlaying => m_current != null;

    /// <summary>Seconds into the playing clip; 0 when nothing plays.</summary>
    public float Time => m_time;

    /// <summary>
    /// The playing clip's time as a share of its length. Setting it jumps there (clamped to [0, 1]) and samples;
    /// events passed over are not raised, events at the new time are.
    /// </summary>
    public float NormalizedTime
    {
        get => m_current != null && m_current.Length > 0f ? m_time / m_current.Length : 0f;
        set
        {
            if (m_current == null) return;
            m_time = Math.Clamp(value, 0f, 1f) * m_current.Length;
            m_eventsAtTimeDue = true;
            Sample(m_current, m_time);
        }
    }

    public int ClipCount => m_clips.Count;

    public AnimationClip? GetClip(string name) => m_clips.Find(c => c.Name == name);

    /// <summary>Adds a clip under its name, replacing a clip of the same name.</summary>
    public void AddClip(AnimationClip clip)
    {
        int index = m_clips.FindIndex(c => c.Name == clip.Name);
        if (index >= 0) m_clips[index] = clip;
        else m_clips.Add(clip);
    }

    public bool Play() => m_defaultClip != null && Play(m_defaultClip.Name);

    /// <summary>Starts the named clip from its beginning, stopping whatever played; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        if (IsDestroyed) return false;
        AnimationClip? clip = GetClip(name);
        if (clip == null)
        {
            Runtime.Logger.Warning($"Animation clip '{name}' is not on the animation player of '{SceneObject.Name}'.");
            return false;
        }
        m_playVersion++;
        m_current = clip;
        m_time = 0f;
        m_eventsAtTimeDue = true;
        m_startFrame = Runtime.Clock.FrameCount;
        m_startUnscaledTime = Runtime.Clock.UnscaledTime;
        ResolveTargets(clip);
        Sample(clip, 0f);
        return true;
    }

    /// <summary>Stops playing and rewinds; the values last sampled stay.</summary>
    public void Stop()
    {
        m_playVersion++;
        m_current = null;
        m_time = 0f;
    }

    protected internal override void OnEnable()
    {
        if (PlayAutomatically && m_current == null) Play();
    }

    protected internal override void Update()
    {
        if (m_current == null) return;
        Clock clock = Runtime.Clock;
        // A clip started during this frame (or between the last frame and this one) first advances in the next frame.
        if (clock.FrameCount == m_startFrame && clock.UnscaledTime == m_startUnscaledTime) return;
        Advance(m_current, (UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime) * m_speed);
    }

    private void Advance(AnimationClip clip, float delta)
    {
        float length = clip.Length;
        float from = m_time;
        float to = from + delta;
        int wraps = 0;
        if (clip.WrapMode == AnimationWrapMode.Loop)
        {
            wraps = (int)(to / length);
            to = Math.Clamp(to - wraps * length, 0f, length);
        }
        else
        {
            to = MathF.Min(to, length);
        }
        m_time = to;
        Sample(clip, to);

        int version = m_playVersion;
        if (clip.EventList.Count > 0)
        {
            for (int i = 0; i < wraps; i++)
            {
                if (!RaiseEvents(clip, from, length, version)) return;
                from = 0f;
                m_eventsAtTimeDue = true;
            }
            if (!RaiseEvents(clip, from, to, version)) return;
        }
        m_eventsAtTimeDue = false;
        if (clip.WrapMode == AnimationWrapMode.Once && to >= length) Stop();
    }

    /// <summary>Raises the events in (from, to], or [from, to] while events at from are due; false once a callback changed the playing clip.</summary>
    private bool RaiseEvents(AnimationClip clip, float from, float to, int version)
    {
        bool includeFrom = m_eventsAtTimeDue;
        m_eventsAtTimeDue = false;
        List<AnimationEvent> events = clip.EventList;
        for (int i = 0; i < events.Count; i++)
        {
            AnimationEvent e = events[i];
            if (e.Time > to) break;
            if (e.Time < from || (e.Time == from && !includeFrom)) continue;
            try
            {
                e.Callback(this);
            }
            catch (Exception exception)
            {
                Runtime.Logger.Exception(exception, $"Animation event '{e.Name}' of clip '{clip.Name}' on '{SceneObject.Name}'");
            }
            if (m_playVersion != version || IsDestroyed) return false;
        }
        return true;
    }

    private void ResolveTargets(AnimationClip clip)
    {
        m_targets.Clear();
        foreach (AnimationBinding binding in clip.BindingList)
        {
            Transform? target = Transform;
            foreach (string segment in binding.PathSegments)
            {
                target = target.Find(segment);
                if (target == null) break;
            }
            if (target == null) Runtime.Logger.Warning($"Animation clip '{clip.Name}' on '{SceneObject.Name}' finds no object at '{binding.Path}'.");
            m_targets.Add(target?.SceneObject);
        }
    }

    private void Sample(AnimationClip clip, float time)
    {
        // A clip given more curves after it started is bound again.
        if (m_targets.Count != clip.BindingList.Count) ResolveTargets(clip);
        List<AnimationBinding> bindings = clip.BindingList;
        for (int i = 0; i < bindings.Count; i++)
        {
            SceneObject? target = m_targets[i];
            if (target == null || target.IsDestroyed) continue;
            AnimationBinding binding = bindings[i];
            binding.Property.Setter(target, binding.Curve.Evaluate(time));
        }
    }
}
