namespace Engine.Physics;

/// <summary>
/// How a push is applied: <see cref="Force"/> acts over the next physics step (a force F gives the impulse
/// F × fixed step), <see cref="Impulse"/> changes the velocity at once.
/// </summary>
public enum ForceMode2D
{
    Force,
    Impulse,
}
