using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>
/// Shows the controls tutorial until the player has dragged the first touch area and swiped up on the
/// second, then fades it out with its clip while the interface it kept out of sight fades in. Once the
/// player has finished it, or has been shown it in a few matches, the store remembers, so later matches go without it.
/// </summary>
public sealed class ControlsTutorialUi : Behaviour
{
    private const string m_completedPrefKey = "ControlsTutorialCompleted";
    private const string m_shownPrefKey = "ControlsTutorialShown";
    private const float UsedDragLength = 0.001f;
    private const float DestroyDelaySeconds = 5f;

    private readonly InputArea m_cameraJoystick;
    private readonly InputArea m_actionJoystick;
    private readonly AnimationPlayer m_animationComponent;
    private readonly AnimationClip m_fadeAnimation;
    private readonly CanvasGroup m_canvasGroup;
    private readonly List<RectTransform> m_uiToHide;
    private readonly List<CanvasGroup> m_uiToHideAlpha = new();
    private bool m_cameraUsed;
    private bool m_actionUsed;
    private bool m_isFadingOut;

    /// <param name="cameraJoystick">Counts as used once it is dragged.</param>
    /// <param name="actionJoystick">Counts as used on an upward swipe.</param>
    /// <param name="uiToHide">Interface parts kept out of sight while the tutorial shows.</param>
    public ControlsTutorialUi(InputArea cameraJoystick, InputArea actionJoystick, AnimationPlayer animationComponent, AnimationClip fadeAnimation,
        CanvasGroup canvasGroup, List<RectTransform> uiToHide)
    {
        m_cameraJoystick = cameraJoystick;
        m_actionJoystick = actionJoystick;
        m_animationComponent = animationComponent;
        m_fadeAnimation = fadeAnimation;
        m_canvasGroup = canvasGroup;
        m_uiToHide = uiToHide;
    }

    public bool IsFadingOut => m_isFadingOut;

    /// <summary>
    /// Matches that show the tutorial to a player who has not finished it: one who moves with the keys never drags
    /// the first area, and must not be shown it for ever.
    /// </summary>
    public const int MaxShowings = 3;

    /// <summary>Whether the player has once finished the tutorial on this device.</summary>
    public static bool WasCompleted(Runtime runtime) => runtime.HasStore && runtime.Store.GetInt(m_completedPrefKey) == 1;

    /// <summary>Whether a match should show the tutorial: not yet finished, and shown in fewer than <see cref="MaxShowings"/> matches.</summary>
    public static bool IsDue(Runtime runtime) => !WasCompleted(runtime) && (!runtime.HasStore || runtime.Store.GetInt(m_shownPrefKey) < MaxShowings);

    protected override void OnEnable()
    {
        m_cameraUsed = m_actionUsed = m_isFadingOut = false;
        m_canvasGroup.Alpha = 1f;
        m_uiToHideAlpha.Clear();
        foreach (RectTransform part in m_uiToHide) m_uiToHideAlpha.Add(part.SceneObject.GetOrAddComponent<CanvasGroup>());
    }

    protected override void Start()
    {
        if (!Runtime.HasStore) return;
        Runtime.Store.SetInt(m_shownPrefKey, Runtime.Store.GetInt(m_shownPrefKey) + 1);
        Runtime.Store.SaveSoon();
    }

    protected override void Update()
    {
        if (m_isFadingOut) return;
        if (m_cameraJoystick.lastFrameDelta.Length() > UsedDragLength) m_cameraUsed = true;
        if (m_actionJoystick.lastFrameGesture == InputAreaGesture.SwipeUp) m_actionUsed = true;
        if (!m_cameraUsed || !m_actionUsed) return;

        m_isFadingOut = true;
        m_animationComponent.Clip = m_fadeAnimation;
        m_animationComponent.Play(m_fadeAnimation.Name);
        SceneObject.Destroy(DestroyDelaySeconds);
        if (!Runtime.HasStore) return;
        // Saved this frame: a crash later in the match must not bring the tips back.
        Runtime.Store.SetInt(m_completedPrefKey, 1);
        Runtime.Store.SaveSoon();
    }

    /// <summary>The hidden interface fades in exactly as the tutorial fades out.</summary>
    protected override void LateUpdate()
    {
        float alpha = 1f - m_canvasGroup.Alpha;
        foreach (CanvasGroup group in m_uiToHideAlpha) group.Alpha = alpha;
    }

    protected override void OnDestroy()
    {
        foreach (CanvasGroup group in m_uiToHideAlpha)
        {
            if (group.IsAlive()) group.Alpha = 1f;
        }
    }
}
