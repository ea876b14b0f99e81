using Engine.UI;

namespace Game;

/// <summary>Links from the match to its in-game interface, set by the match scene's builder.</summary>
public sealed class InterfaceLinking
{
    // Existing stuff
    /// <summary>Its axes move the local fighter.</summary>
    public Joystick movementJoystick = null!;
    /// <summary>Told which entities are the local player and its throwing hand.</summary>
    public AimingIndicator aimingIndicator = null!;
    /// <summary>Parent of the interface pieces that follow fighters.</summary>
    public RectTransform floatingUiContainer = null!;
    /// <summary>Announces the winner.</summary>
    public ResultScreen resultScreen = null!;
    /// <summary>Starts a paused match.</summary>
    public PreFightPlayButton preFightPlayButton = null!;
    /// <summary>Shows or hides the movement joystick.</summary>
    public JoystickVisibilityController joystick = null!;
    /// <summary>Health bar of the local player.</summary>
    public HealthBarController leftPlayerHealth = null!;
    /// <summary>Health bar of the bot, or of the opponent in front.</summary>
    public HealthBarController rightPlayerHealth = null!;
    /// <summary>Health bars of the left side's fighters by slot, the local player's first.</summary>
    public HealthBarController[] leftHealthBars = [];
    /// <summary>Health bars of the right side's fighters by slot.</summary>
    public HealthBarController[] rightHealthBars = [];

    // Prefabs
    /// <summary>Interface piece that follows a fighter.</summary>
    public RectTransform floatingUiPiecePrefab = null!;
    /// <summary>Floating damage number.</summary>
    public HealthDamageText healthDamageTextPrefab = null!;
    /// <summary>Floating heal number.</summary>
    public HealthDamageText healthHealTextPrefab = null!;

    /// <summary>The bar of the fighter at <paramref name="slot"/> of <paramref name="side"/>; null when the interface has none for it.</summary>
    public HealthBarController? HealthBar(StageSide side, int slot)
    {
        HealthBarController[] bars = side == StageSide.Left ? leftHealthBars : rightHealthBars;
        return slot >= 0 && slot < bars.Length ? bars[slot] : null;
    }
}
