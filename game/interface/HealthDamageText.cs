using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>A floating number that pops up over a fighter for a burst of damage or healing.</summary>
public sealed class HealthDamageText : Behaviour
{
    private readonly Label m_text;
    // If there are multiple damage instances applied within this delay then they will get summarised as one number.
    private readonly float m_batchDuration;

    public HealthDamageText(Label text, float batchDuration = 0.15f)
    {
        m_text = text;
        m_batchDuration = batchDuration;
    }

    /// <summary>Seconds during which amounts are summed into one number.</summary>
    public float batchInterval => m_batchDuration;

    public int damageText
    {
        set => m_text.Text = "-" + Math.Abs(value);
    }

    public int healText
    {
        set => m_text.Text = "+" + Math.Abs(value);
    }

    /// <summary>Bound to the end of the number's animation.</summary>
    public void OnAnimationEnded() => SceneObject.Destroy();
}
