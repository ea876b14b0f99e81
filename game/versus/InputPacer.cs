using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// On a client, which passes' sticks go to the host. A release or cancel goes at once, and so does a change of the
/// sticks, but for one that follows the last send by less than <see cref="MinGapMs"/>: that goes with a later pass.
/// No change sends nothing. Each input sent is numbered, and timed from the pass that first saw its change.
/// </summary>
public sealed class InputPacer
{
    /// <summary>
    /// The least time between two stick changes sent: every frame at 60 frames a second, while a faster display stays
    /// within the match channel's message rate.
    /// </summary>
    public const double MinGapMs = 1000.0 / 60.0 - 0.5;

    private uint m_sequence;
    private PlayerInput m_last;
    private double m_lastMs = double.MinValue;
    // When the sticks first differed from what was last sent; null while they don't.
    private double? m_changedSinceMs;

    /// <summary>
    /// True when <paramref name="input"/>, this pass's at <paramref name="nowMs"/>, is to be sent: it is numbered then,
    /// and <paramref name="changedAtMs"/> is when its change was first seen.
    /// </summary>
    public bool Offer(ref PlayerInput input, double nowMs, out double changedAtMs)
    {
        changedAtMs = nowMs;
        if (input.action == InputAction.None && !Differs(input, m_last))
        {
            m_changedSinceMs = null;
            return false;
        }
        m_changedSinceMs ??= nowMs;
        if (input.action == InputAction.None && nowMs - m_lastMs < MinGapMs) return false;
        input.sequence = ++m_sequence;
        m_last = input;
        m_lastMs = nowMs;
        changedAtMs = m_changedSinceMs.Value;
        m_changedSinceMs = null;
        return true;
    }

    // Below what a stick's wire form tells apart, no news.
    private static bool Differs(in PlayerInput a, in PlayerInput b) =>
        a.aiming != b.aiming || Vector2.DistanceSquared(a.move, b.move) > 1e-6f || Vector2.DistanceSquared(a.aimDirection, b.aimDirection) > 1e-6f || MathF.Abs(a.aimForce - b.aimForce) > 1e-3f;
}
