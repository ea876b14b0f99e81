using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A value running from 0 to 1 over a duration of game time (or real time after <c>SetUpdate(true)</c>), handed
/// to the update callback once per frame, eased when an ease is set; the last update hands over exactly the eased 1,
/// then the completion callback runs once. Made by <see cref="Tweens.To"/>; the setters return the tween for chaining.
/// </summary>
public sealed class Tween
{
    private Action<float>? m_onUpdate;
    private Action? m_onComplete;
    private Func<float, float>? m_ease;
    private SceneObject? m_link;
    private bool m_unscaled;
    private float m_elapsed;
    private float m_duration;
    private TweenState m_state;

    internal Tween()
    {
    }

    private enum TweenState
    {
        Playing,
        Completed,
        Killed,
    }

    public float Duration => m_duration;

    /// <summary>Seconds run so far, up to the duration.</summary>
    public float Elapsed => m_elapsed;

    /// <summary>Still running: neither complete nor killed.</summary>
    public bool IsActive => m_state == TweenState.Playing;

    public bool IsComplete => m_state == TweenState.Completed;

    /// <summary>Maps the linear progress in [0, 1] to the value handed to the update callback.</summary>
    public Tween SetEase(Func<float, float> ease)
    {
        m_ease = ease;
        return this;
    }

    /// <summary>Eases by the curve, read across its keys' time range.</summary>
    public Tween SetEase(AnimationCurve curve) =>
        SetEase(p => curve.Evaluate(curve.StartTime + p * (curve.EndTime - curve.StartTime)));

    public Tween OnComplete(Action onComplete)
    {
        m_onComplete = onComplete;
        return this;
    }

    /// <summary>With <paramref name="unscaled"/> the tween runs on real time, unaffected by the game time scale.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        m_unscaled = unscaled;
        return this;
    }

    /// <summary>Kills the tween, without completing it, once <paramref name="target"/> is destroyed.</summary>
    public Tween SetLink(SceneObject target)
    {
        m_link = target;
        return this;
    }

    /// <summary>Stops the tween where it is: no more updates, no completion.</summary>
    public void Kill()
    {
        if (m_state == TweenState.Playing) m_state = TweenState.Killed;
    }

    internal void Start(float duration, Action<float> onUpdate)
    {
        m_duration = duration;
        m_onUpdate = onUpdate;
        m_onComplete = null;
        m_ease = null;
        m_link = null;
        m_unscaled = false;
        m_elapsed = 0f;
        m_state = TweenState.Playing;
    }

    /// <summary>Lets go of the callbacks and the link of an ended tween, so what they hold can be collected.</summary>
    internal void Release()
    {
        m_onUpdate = null;
        m_onComplete = null;
        m_ease = null;
        m_link = null;
    }

    /// <summary>One frame of the tween; exceptions of the callbacks pass to the caller.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (m_state != TweenState.Playing) return;
        if (m_link != null && m_link.IsDestroyed)
        {
            m_state = TweenState.Killed;
            return;
        }
        m_elapsed = MathF.Min(m_elapsed + (m_unscaled ? unscaledDelta : scaledDelta), m_duration);
        bool done = m_elapsed >= m_duration;
        float progress = done ? 1f : m_elapsed / m_duration;
        m_onUpdate!(m_ease != null ? m_ease(progress) : progress);
        // The callback may have killed the tween.
        if (!done || m_state != TweenState.Playing) return;
        m_state = TweenState.Completed;
        m_onComplete?.Invoke();
    }
}
