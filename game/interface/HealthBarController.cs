using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>A fighter's name and the share of health left, as the fill of an image.</summary>
public sealed class HealthBarController : Behaviour
{
    // A maximum this small cannot be divided by; the bar keeps its last fill.
    private const float MinMaxHealth = 0.0001f;

    private readonly Image? m_healthFill;
    private readonly Label? m_playerName;

    /// <summary>A full bar with a placeholder name until the fighter set-up fills it in.</summary>
    public HealthBarController(Image? healthFill, Label? playerName)
    {
        m_healthFill = healthFill;
        m_playerName = playerName;
        SetPlayerName("Blot");
        SetHealth(1f, 1f);
    }

    public void SetPlayerName(string playerName)
    {
        if (m_playerName.IsAlive()) m_playerName!.Text = playerName;
    }

    public void SetHealth(float current, float max)
    {
        if (max > MinMaxHealth && m_healthFill.IsAlive()) m_healthFill!.FillAmount = current / max;
    }
}
