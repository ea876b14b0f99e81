namespace Game;

/// <summary>The local player let go of the aim without a throw.</summary>
public struct OnWeaponThrowCancelled
{
}
