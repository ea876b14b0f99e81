namespace Engine.Desktop;

/// <summary>What the window drew over a run.</summary>
/// <param name="Frames">Frames rendered.</param>
/// <param name="MaxDrawCallsPerFrame">Most draw calls any frame took (the screenshot blit included).</param>
/// <param name="MeanDrawCallsPerFrame">Draw calls per frame on average.</param>
/// <param name="AllocatedBytesInFramesAfterWarmUp">The part of those the frames allocated on the loop's thread.</param>
/// <param name="AllocatedBytesAfterWarmUp">Managed bytes allocated after the warm-up frames: by the frames (to the end of their swap) on the loop's thread, and by every other thread until read.</param>
public sealed record RenderStats(int Frames, int MaxDrawCallsPerFrame, double MeanDrawCallsPerFrame, long AllocatedBytesAfterWarmUp, long AllocatedBytesInFramesAfterWarmUp);
