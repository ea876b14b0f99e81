using Engine.Animation;
using Engine.Core;

namespace Game;

/// <summary>
/// The button that holds a paused match: a press plays its disappearance clip, and the clip's end
/// (<see cref="SetCanStartGame"/>) lets the fight begin.
/// </summary>
public sealed class PreFightPlayButton : Behaviour
{
    private readonly AnimationPlayer m_animation;
    private readonly AnimationClip m_disappearanceClip;

    public PreFightPlayButton(AnimationPlayer animation, AnimationClip disappearanceClip)
    {
        m_animation = animation;
        m_disappearanceClip = disappearanceClip;
    }

    /// <summary>The match may leave the pause.</summary>
    public bool canStartGame { get; set; }

    public bool alreadyPressed { get; set; }

    /// <summary>Bound to the button's click; presses after the first are ignored.</summary>
    public void OnButtonPressed()
    {
        if (alreadyPressed) return;
        alreadyPressed = true;
        m_animation.Play(m_disappearanceClip.Name);
    }

    /// <summary>Bound to the end of the disappearance clip.</summary>
    public void SetCanStartGame()
    {
        canStartGame = true;
        SceneObject.SetActive(false);
    }

    protected override void Start() => canStartGame = false;
}
