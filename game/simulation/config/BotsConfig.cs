namespace Game;

/// <summary>How the computer-controlled fighter moves and throws.</summary>
public sealed class BotsConfig
{
    // General
    /// <summary>The bot changes its movement offset at random times.</summary>
    public bool enableEvasion = true;
    /// <summary>The bot aims and throws.</summary>
    public bool enableThrows = true;

    // Timers
    /// <summary>Seconds between two evasion moves.</summary>
    public MinMaxValue evasionTimer = new();
    /// <summary>Seconds of an aiming phase.</summary>
    public MinMaxValue aimingTimer = new();
    /// <summary>Seconds between the end of one aiming phase and the start of the next.</summary>
    public MinMaxValue attackTimer = new();
    /// <summary>Strength of a bot's aim and throw, as a fraction of the weapon's maximum throw force.</summary>
    public MinMaxValue throwForce = new();
}
