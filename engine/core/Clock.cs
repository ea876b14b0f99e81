namespace Engine.Core;

/// <summary>Time of one runtime. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float m_timeScale = 1f;
    private float m_deltaTime;

    /// <summary>Scaled seconds of this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : m_deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start-up (scaled).</summary>
    public float Time { get; private set; }

    public float UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up; advances by the frame time, so headless runs stay deterministic.</summary>
    public float RealtimeSinceStartup { get; private set; }

    public int FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => m_timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            m_timeScale = value;
        }
    }

    internal void BeginFrame(float unscaledDeltaTime)
    {
        UnscaledDeltaTime = unscaledDeltaTime;
        m_deltaTime = unscaledDeltaTime * m_timeScale;
        Time += m_deltaTime;
        UnscaledTime += unscaledDeltaTime;
        RealtimeSinceStartup += unscaledDeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}
