using Engine.Ecs;

namespace Game.Tests;

/// <summary>Runs a test's action at its place in the pass.</summary>
internal sealed class PassHook : IEcsRunSystem
{
    public Action? OnRun { get; set; }

    public void Run() => OnRun?.Invoke();
}
