namespace Game;

/// <summary>The bot's timers, throw strength and aim at one level of difficulty.</summary>
public class BotLevel
{
    // Timers
    /// <summary>Seconds between two evasion moves.</summary>
    public MinMaxValue evasionTimer = new();
    /// <summary>Seconds of an aiming phase.</summary>
    public MinMaxValue aimingTimer = new();
    /// <summary>Seconds between the end of one aiming phase and the start of the next.</summary>
    public MinMaxValue attackTimer = new();
    /// <summary>Strength of a bot's aim and throw, as a fraction of the weapon's maximum throw force.</summary>
    public MinMaxValue throwForce = new();
    /// <summary>Where between its highest (0) and its lowest (1) throw the bot's aims are drawn.</summary>
    public MinMaxValue aimSpread = new();

    /// <summary>Takes every value of <paramref name="level"/>.</summary>
    protected void CopyFrom(BotLevel level)
    {
        evasionTimer = level.evasionTimer;
        aimingTimer = level.aimingTimer;
        attackTimer = level.attackTimer;
        throwForce = level.throwForce;
        aimSpread = level.aimSpread;
    }
}
