using Engine.Core;

namespace Game;

/// <summary>Where a wish to pause arrives (the gamepad's Start), for whatever shows the pause to listen to.</summary>
public sealed class PauseRequest : ISubsystem<PauseRequest>
{
    public static PauseRequest Create(Runtime runtime) => new();

    public event Action? Raised;

    /// <summary>How many times a pause was asked for in this run.</summary>
    public int Count { get; private set; }

    public void Raise()
    {
        Count++;
        Raised?.Invoke();
    }
}
