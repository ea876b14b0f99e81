namespace Engine.Core;

/// <summary>
/// All engine state of one running game: clock, scenes, input, physics, random, store, log.
/// Several runtimes can live side by side (tests); code that has no runtime at hand reaches
/// the one driving its thread through <see cref="Current"/>.
/// </summary>
public sealed partial class Runtime
{
    [ThreadStatic] private static Runtime? s_threadCurrent;
    private static Runtime? s_processCurrent;

    public Logger Logger { get; } = new();

    /// <summary>The runtime driving this thread, else the one made current last on any thread.</summary>
    public static Runtime Current =>
        s_threadCurrent ?? Volatile.Read(ref s_processCurrent)
        ?? throw new InvalidOperationException("No engine runtime is current: create one and call MakeCurrent().");

    public static bool HasCurrent => s_threadCurrent != null || Volatile.Read(ref s_processCurrent) != null;

    public void MakeCurrent()
    {
        s_threadCurrent = this;
        Volatile.Write(ref s_processCurrent, this);
    }
}
