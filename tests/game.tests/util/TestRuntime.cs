using Engine.Core;

namespace Game.Tests;

internal static class TestRuntime
{
    /// <summary>A fresh seeded runtime, made the ambient one of this thread.</summary>
    public static Runtime Start(int seed = 1)
    {
        var runtime = new Runtime(seed);
        runtime.MakeCurrent();
        return runtime;
    }
}
