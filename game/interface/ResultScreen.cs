using System.Globalization;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>
/// The result panel: names the winner, keeps the score of this session and the local player's figures of the
/// match, and offers the normal level once to a player who won twice in a row on easy. Continue starts the next
/// match at once; lobby goes back to the lobby.
/// </summary>
public sealed class ResultScreen : Behaviour
{
    public const string OfferText = "TWO WINS IN A ROW: TRY NORMAL";
    public const string OfferTakenText = "NORMAL FROM THE NEXT MATCH";

    private readonly Label m_someoneWon;
    private readonly Label m_score;
    private readonly Label m_figures;
    private readonly Button m_offer;
    private readonly Button m_continue;
    private readonly AnimationPlayer m_animation;
    private readonly AnimationClip m_appearanceClip;

    public ResultScreen(Label someoneWon, Label score, Label figures, Button offer, Button continueButton, AnimationPlayer animation, AnimationClip appearanceClip)
    {
        m_continue = continueButton;
        m_someoneWon = someoneWon;
        m_score = score;
        m_figures = figures;
        m_offer = offer;
        m_animation = animation;
        m_appearanceClip = appearanceClip;
    }

    /// <summary>The main action: the next match.</summary>
    public Button ContinueButton => m_continue;

    /// <summary>
    /// Brings the panel in for a decided match: "{NAME} WON", or "DRAW" when <paramref name="winnerName"/> is null,
    /// the session's score and the local player's figures from <paramref name="stats"/>, and the offer when earned.
    /// </summary>
    public void Show(string? winnerName, MatchStats stats, bool offerNormal)
    {
        m_someoneWon.Text = winnerName == null ? "DRAW" : winnerName.ToUpperInvariant() + " WON";
        m_score.Text = ScoreLine(stats.WinsByYou, stats.WinsByOpponents, stats.Draws);
        m_figures.Text = FiguresLine(stats.BladeHitsLandedBy(1), stats.ThrowsBy(1), stats.LongestHitBy(1));
        m_offer.SceneObject.SetActive(offerNormal);
        m_animation.Play(m_appearanceClip.Name);
    }

    /// <summary>"YOU 2 – 1 THEM", with the draws after it when there were any.</summary>
    public static string ScoreLine(int you, int them, int draws) =>
        string.Create(CultureInfo.InvariantCulture, $"YOU {you} \u2013 {them} THEM") + (draws switch { 0 => "", 1 => "  \u00b7  1 DRAW", _ => $"  \u00b7  {draws} DRAWS" });

    /// <summary>Hits landed, the share of throws that landed and the longest of them, in metres (world units).</summary>
    public static string FiguresLine(int hits, int throws, float longest)
    {
        int accuracy = throws == 0 ? 0 : (int)MathF.Round(100f * Math.Min(hits, throws) / throws);
        return string.Create(CultureInfo.InvariantCulture, $"HITS {hits}   \u00b7   ACCURACY {accuracy}%   \u00b7   LONGEST THROW {longest:0.0} m");
    }

    /// <summary>Bound to the continue button: the next match starts without the play button.</summary>
    public void OnContinuePressed() =>
        Scenes.SwitchTo<GameSceneController, GameSceneSettings>(new GameSceneSettings { startPaused = false });

    /// <summary>Bound to the lobby button.</summary>
    public void OnLobbyPressed() => Scenes.SwitchTo<LobbySceneController, LobbySceneSettings>(new LobbySceneSettings());

    /// <summary>Bound to the offer: the next matches are fought at normal, and the line says so.</summary>
    public void OnOfferTaken()
    {
        PlayerProgress progress = Runtime.Subsystem<PlayerProgress>();
        progress.RunDifficulty = null;
        progress.StoredDifficulty = Difficulty.Normal;
        m_offer.Interactable = false;
        m_offer.GetComponentInChildren<Label>()!.Text = OfferTakenText;
    }
}
