using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>One line of the lobby's player list: a player's number, name, weapon and ready mark, or an empty place.</summary>
public sealed class LobbyPlayerLine : Behaviour
{
    private SceneObject[] m_activeElements = [];
    private SceneObject[] m_inactiveElements = [];
    private SceneObject[] m_readyElements = [];
    private Label? m_playerName;
    private Label? m_index;
    private Label? m_className;
    private SceneObject? m_knifeIcon;
    private SceneObject? m_axeIcon;

    /// <summary>The service user id of the line's player; empty for an empty line.</summary>
    public string userId = "";

    /// <summary>Authored: the objects shown for an occupied line, for an empty one, and for a ready player.</summary>
    public void SetElements(SceneObject[] activeElements, SceneObject[] inactiveElements, SceneObject[] readyElements)
    {
        m_activeElements = activeElements;
        m_inactiveElements = inactiveElements;
        m_readyElements = readyElements;
    }

    /// <summary>Authored: the name, number and weapon labels.</summary>
    public void SetLabels(Label playerName, Label index, Label className)
    {
        m_playerName = playerName;
        m_index = index;
        m_className = className;
    }

    /// <summary>Authored: the icons of the weapons a player may choose.</summary>
    public void SetWeaponIcons(SceneObject knife, SceneObject axe)
    {
        m_knifeIcon = knife;
        m_axeIcon = axe;
    }

    /// <summary>The weapon the line shows; none on an empty line.</summary>
    public WeaponType? ShownWeapon { get; private set; }

    public bool IsActive => m_activeElements.Length > 0 && m_activeElements[0].ActiveSelf;

    public bool IsReady => m_readyElements.Length > 0 && m_readyElements[0].ActiveSelf;

    public string PlayerName => m_playerName?.Text ?? "";

    /// <summary>Shows the line's player, or an empty place when not <paramref name="active"/>; <paramref name="weapon"/> is the player's choice.</summary>
    public void Init(string userId, int lineId, string name, bool active, bool ready, WeaponType weapon)
    {
        this.userId = userId;
        if (m_playerName != null) m_playerName.Text = name;
        if (m_index != null) m_index.Text = (lineId + 1).ToString(CultureInfo.InvariantCulture);
        foreach (SceneObject element in m_activeElements) element.SetActive(active);
        foreach (SceneObject element in m_inactiveElements) element.SetActive(!active);
        foreach (SceneObject element in m_readyElements) element.SetActive(ready);
        ShownWeapon = active ? weapon : null;
        m_knifeIcon?.SetActive(weapon != WeaponType.Axe);
        m_axeIcon?.SetActive(weapon == WeaponType.Axe);
        if (m_className != null) m_className.Text = weapon == WeaponType.Axe ? "AXE" : "KNIFE";
    }
}
