using System.Collections;

namespace Engine.Core;

/// <summary>
/// A timed routine of a behaviour: an iterator stepped once per frame. Yield null for the next frame,
/// a <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/> or <see cref="WaitUntil"/>,
/// another iterator to run it to its end, or a <see cref="Routine"/> to wait for it.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> m_stack = new();
    private float m_resumeAtGameTime = float.NegativeInfinity;
    private float m_resumeAtRealTime = float.NegativeInfinity;
    private Func<bool>? m_waitCondition;
    private Routine? m_waitRoutine;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        m_stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances to the next yield when the current wait is over; false once the routine has ended.</summary>
    internal bool Step(Clock clock)
    {
        if (!IsRunning) return false;
        if (clock.Time < m_resumeAtGameTime || clock.RealtimeSinceStartup < m_resumeAtRealTime) return true;
        if (m_waitCondition != null && !m_waitCondition()) return true;
        if (m_waitRoutine != null && m_waitRoutine.IsRunning) return true;
        m_waitCondition = null;
        m_waitRoutine = null;

        while (m_stack.Count > 0)
        {
            IEnumerator top = m_stack.Peek();
            if (!top.MoveNext())
            {
                m_stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForSeconds wait:
                    m_resumeAtGameTime = clock.Time + wait.Seconds;
                    return true;
                case WaitForSecondsRealtime wait:
                    m_resumeAtRealTime = clock.RealtimeSinceStartup + wait.Seconds;
                    return true;
                case WaitUntil wait:
                    if (wait.Condition()) continue;
                    m_waitCondition = wait.Condition;
                    return true;
                case Routine other:
                    if (!other.IsRunning) continue;
                    m_waitRoutine = other;
                    return true;
                case IEnumerator nested:
                    m_stack.Push(nested);
                    continue;
                default:
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}
