namespace Engine.Desktop;

/// <summary>What the window drew over a run.</summary>
/// <param name="Frames">Frames rendered.</param>
/// <param name="MaxDrawCallsPerFrame">Most draw calls any frame took (the screenshot blit included).</param>
/// <param name="MeanDrawCallsPerFrame">Draw calls per frame on average.</param>
/// <param name="AllocatedBytesAfterWarmUp">Managed bytes the frames (step, collecting and drawing) allocated on the loop's thread after the warm-up frames.</param>
public sealed record RenderStats(int Frames, int MaxDrawCallsPerFrame, double MeanDrawCallsPerFrame, long AllocatedBytesAfterWarmUp);
