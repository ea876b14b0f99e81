using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Keeps the connecting badge clear of what the screen under it needs: in the top right corner over the front end
/// and the lobby (above their top row of buttons); over a match, in the middle under the pause button, where no
/// health bar reaches, clear of the sticks and tips along the bottom. The 3-2-1 before a new player's first fight
/// takes that place for its three seconds: on a small window nothing else fits there, so the badge waits it out.
/// </summary>
public sealed class ConnectingBadge : Behaviour
{
    private static readonly Vector2 s_frontEndAnchor = new(1f, 1f);
    private static readonly Vector2 s_frontEndPosition = new(-36f, -16f);
    private static readonly Vector2 s_matchAnchor = new(0.5f, 1f);
    private static readonly Vector2 s_matchPosition = new(0f, -270f);

    private bool? m_overMatch;
    private CanvasGroup? m_group;

    protected override void Awake() => m_group = GetComponent<CanvasGroup>();

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        Place();
        // Searched for only while the badge is up, and only over a match.
        bool countingIn = m_overMatch == true && Runtime.Scenes.FindFirst<CountIn>() is { IsCounting: true };
        if (m_group != null) m_group.Alpha = countingIn ? 0f : 1f;
    }

    private void Place()
    {
        bool overMatch = Runtime.Scenes.ActiveScene?.Name == LobbySceneController.MatchScene;
        if (m_overMatch == overMatch || Transform is not RectTransform rect) return;
        m_overMatch = overMatch;
        Vector2 anchor = overMatch ? s_matchAnchor : s_frontEndAnchor;
        rect.SetAnchors(anchor, anchor, anchor);
        rect.AnchoredPosition = overMatch ? s_matchPosition : s_frontEndPosition;
    }
}
