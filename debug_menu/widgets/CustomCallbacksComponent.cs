using Engine.Core;

namespace UDM;

/// <summary>Lends the frame loop to plain objects: runs <see cref="OnStart"/> when it starts and <see cref="OnUpdate"/> every frame.</summary>
public sealed class CustomCallbacksComponent : Behaviour
{
    public event Action? OnStart;

    public event Action? OnUpdate;

    protected override void Start() => OnStart?.Invoke();

    protected override void Update() => OnUpdate?.Invoke();
}
