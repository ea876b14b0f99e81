namespace Game;

/// <summary>Kinds of weapon. <see cref="Random"/> is only a configured choice: each new weapon draws one of the configured types.</summary>
public enum WeaponType
{
    Knife = 0,
    Axe = 1,
    Random = 2,
}
