using Engine.Ecs;

namespace Game;

/// <summary>A weapon in a fighter's hand or in flight passes through every fighter of that fighter's side.</summary>
public static class TeamCollisions
{
    public static void PassThroughSide(EcsFilter<CPlayer> fighters, StageSide side, BladedWeapon weapon)
    {
        foreach (EcsEntity fighter in fighters)
        {
            ref CPlayer player = ref fighter.Get<CPlayer>();
            if (player.side == side) player.playerController.DisableCollisionsWith(weapon);
        }
    }
}
