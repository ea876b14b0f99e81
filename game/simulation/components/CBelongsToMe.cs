namespace Game;

/// <summary>Marks every player entity.</summary>
public struct CBelongsToMe
{
}
