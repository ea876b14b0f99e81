using System.Diagnostics;

namespace RoomService.Connections;

/// <summary>Allows a steady rate of requests with bursts up to a capacity.</summary>
internal sealed class TokenBucket
{
    private readonly object m_gate = new();
    private readonly double m_ratePerSecond;
    private readonly double m_capacity;
    private double m_tokens;
    private long m_lastTimestamp = Stopwatch.GetTimestamp();

    public TokenBucket(double ratePerSecond, double capacity)
    {
        m_ratePerSecond = ratePerSecond;
        m_capacity = capacity;
        m_tokens = capacity;
    }

    public bool TryTake() => TryTake(1);

    /// <summary>Takes <paramref name="amount"/> tokens if that many are there; otherwise takes none.</summary>
    public bool TryTake(double amount)
    {
        lock (m_gate)
        {
            long now = Stopwatch.GetTimestamp();
            m_tokens = Math.Min(m_capacity, m_tokens + Stopwatch.GetElapsedTime(m_lastTimestamp, now).TotalSeconds * m_ratePerSecond);
            m_lastTimestamp = now;
            if (m_tokens < amount) return false;
            m_tokens -= amount;
            return true;
        }
    }
}
