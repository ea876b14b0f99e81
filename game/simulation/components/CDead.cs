namespace Game;

/// <summary>Marks a fighter whose health reached zero and whose body went limp.</summary>
public struct CDead
{
}
