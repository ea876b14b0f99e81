/*
 * Compares each requested state with the last one applied and plays a clip only when the two
 * differ, so SJoystickVisibility can call SetVisible on every run.
 */
using Engine.Animation;
using Engine.Core;

namespace Game;

/// <summary>Brings the joysticks in and out with their clips, once per change of the requested state.</summary>
public sealed class JoystickVisibilityController : Behaviour
{
    private readonly AnimationPlayer m_animation;
    private readonly AnimationClip m_appearanceClip;
    private readonly AnimationClip m_disappearanceClip;
    /// <summary>
    /// Starts false, so a first request to hide plays nothing and only a request to show starts a
    /// clip.
    /// </summary>
    private bool m_isVisible;

    public JoystickVisibilityController(AnimationPlayer animation, AnimationClip appearanceClip, AnimationClip disappearanceClip)
    {
        m_animation = animation;
        m_appearanceClip = appearanceClip;
        m_disappearanceClip = disappearanceClip;
    }

    public void SetVisible(bool visible)
    {
        if (visible == m_isVisible) return;
        m_animation.Play((visible ? m_appearanceClip : m_disappearanceClip).Name);
        m_isVisible = visible;
    }
}
