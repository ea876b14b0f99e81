using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>The result panel: names the winner, and its continue action starts the next match at once.</summary>
public sealed class ResultScreen : Behaviour
{
    private readonly Label m_someoneWon;
    private readonly AnimationPlayer m_animation;
    private readonly AnimationClip m_appearanceClip;

    public ResultScreen(Label someoneWon, AnimationPlayer animation, AnimationClip appearanceClip)
    {
        m_someoneWon = someoneWon;
        m_animation = animation;
        m_appearanceClip = appearanceClip;
    }

    /// <summary>Shows "{NAME} WON" and brings the panel in.</summary>
    public void OnGameWon(string winnerName)
    {
        m_someoneWon.Text = winnerName.ToUpperInvariant() + " WON";
        m_animation.Play(m_appearanceClip.Name);
    }

    /// <summary>Both fighters fell together: says so and brings the panel in.</summary>
    public void OnDraw()
    {
        m_someoneWon.Text = "DRAW";
        m_animation.Play(m_appearanceClip.Name);
    }

    /// <summary>Bound to the continue button: the next match starts without the play button.</summary>
    public void OnContinuePressed() =>
        Scenes.SwitchTo<GameSceneController, GameSceneSettings>(new GameSceneSettings { startPaused = false });
}
