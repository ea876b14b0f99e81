using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>
/// Marks an interface element that can be hidden together with all other marked ones (the debug menu's
/// "Toggle UI visibility"). The hidden state is shared by every element, and elements made while it is
/// set hide themselves at once.
/// </summary>
public sealed class InvisibleUI : Behaviour
{
    private static bool m_isInvisible;
    private CanvasGroup? m_canvasGroup;

    public static bool IsInvisible() => m_isInvisible;

    internal static void ResetForTests() => m_isInvisible = false;

    public static void ToggleInvisible() => SetInvisible(!m_isInvisible);

    public static void SetInvisible(bool isInvisible)
    {
        m_isInvisible = isInvisible;
        foreach (InvisibleUI element in Runtime.Current.Scenes.FindAll<InvisibleUI>())
        {
            if (element.IsActiveAndEnabled) element.SetElementInvisible(isInvisible);
        }
    }

    public void SetElementInvisible(bool invisible) => GetSelfCanvasGroup().Alpha = invisible ? 0f : 1f;

    public CanvasGroup GetSelfCanvasGroup() =>
        m_canvasGroup ??= SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void Awake()
    {
        if (m_isInvisible) SetElementInvisible(true);
    }
}
