using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Fades, locks and unblocks a whole subtree at once: the alphas of nested groups multiply, and either
/// switch turned off anywhere above an element holds for it. Plain settable properties, so animations
/// and tweens can drive the alpha.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float m_alpha = 1f;

    public float Alpha
    {
        get => m_alpha;
        set => m_alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether buttons, toggles and other selectables below react to input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether graphics below catch the pointer; off lets it fall through to what lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether every enabled group on <paramref name="transform"/> and above lets its selectables react.</summary>
    public static bool AllowsInteraction(Transform transform)
    {
        for (Transform? t = transform; t != null; t = t.Parent)
        {
            SceneObject obj = t.SceneObject;
            for (int i = 0; i < obj.BehaviourCount; i++)
            {
                if (obj.GetBehaviourAt(i) is CanvasGroup { Enabled: true, Interactable: false }) return false;
            }
        }
        return true;
    }
}
