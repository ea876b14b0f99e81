namespace Game;

/// <summary>Marks the fighter steered by this device's touch input.</summary>
public struct CLocalPlayer
{
}
