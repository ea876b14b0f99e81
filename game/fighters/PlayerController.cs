using Engine.Core;

namespace Game;

/// <summary>The root of a fighter: names the parts of its rig.</summary>
public sealed class PlayerController : Behaviour
{
    private readonly PlayerPhysics m_physics = new();

    /// <summary>The rig's parts; the fighter's builder fills them in.</summary>
    public PlayerPhysics physics => m_physics;
}
