namespace Engine.Core;

/// <summary>Runs the frame loop without a window: a fixed frame time, as fast as the machine allows.</summary>
public sealed class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(Runtime runtime, float frameSeconds = FrameSeconds)
    {
        Runtime = runtime;
        FrameTime = frameSeconds;
    }

    public Runtime Runtime { get; }

    public float FrameTime { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }
}
