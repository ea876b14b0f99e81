using Engine.Ecs;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>A computer-controlled fighter's timers and current aim and movement.</summary>
public struct CBot
{
    /// <summary>Seconds until the next evasion move.</summary>
    public float evasionTimer;
    /// <summary>Seconds until the aiming phase starts or ends.</summary>
    public float attackTimer;
    public bool isAiming;
    /// <summary>Unit direction of the current aim.</summary>
    public Vector2 throwDirection;
    /// <summary>Current movement offset, each axis in [-1, 1].</summary>
    public Vector2 input;
    public float throwForce;
    /// <summary>The opponent the current throw goes for, picked as the aim begins.</summary>
    public EcsEntity target;
}
