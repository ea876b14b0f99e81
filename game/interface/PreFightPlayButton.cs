using Engine.Animation;
using Engine.Core;

namespace Game;

/// <summary>
/// The button that holds a paused match: a press plays its disappearance clip, and the clip's end
/// (<see cref="SetCanStartGame"/>) lets the fight begin, after a count-in of a few seconds in a new player's first match.
/// </summary>
public sealed class PreFightPlayButton : Behaviour
{
    public const string FirstStepText = "Drag the right stick away from your opponent to throw";
    public const int CountInSeconds = 3;

    private readonly AnimationPlayer m_animation;
    private readonly AnimationClip m_disappearanceClip;
    private readonly CountIn m_countIn;

    public PreFightPlayButton(AnimationPlayer animation, AnimationClip disappearanceClip, CountIn countIn)
    {
        m_animation = animation;
        m_disappearanceClip = disappearanceClip;
        m_countIn = countIn;
    }

    /// <summary>The match may leave the pause.</summary>
    public bool canStartGame { get; set; }

    public bool alreadyPressed { get; set; }

    /// <summary>The 3-2-1 before a new player's first fight is on screen.</summary>
    public bool IsCountingIn => m_countIn.IsAlive() && m_countIn.IsCounting;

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
        SceneObject.SetActive(false);
        if (m_countIn.IsAlive() && Runtime.Subsystem<PlayerProgress>().IsNewPlayer) m_countIn.Begin(CountInSeconds, () => canStartGame = true);
        else canStartGame = true;
    }

    protected override void Start() => canStartGame = false;
}
