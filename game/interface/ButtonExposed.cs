using Engine.UI;

namespace Game;

/// <summary>A button whose held state, and the frame it became held, code can read.</summary>
public sealed class ButtonExposed : Button
{
    private bool m_wasPressed;

    public bool isPressed => IsPressed;

    /// <summary>Held now and not at the end of the previous frame; seen by updates before the late phase.</summary>
    public bool isPressedThisFrame => IsPressed && !m_wasPressed;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        m_wasPressed = IsPressed;
    }
}
