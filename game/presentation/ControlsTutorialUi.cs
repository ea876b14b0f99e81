using Engine.Animation;
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Shows the controls tutorial until the player has done what it says: moved with the movement stick and thrown
/// once with the throwing stick (pulled out and let go), by any input that works them (a drag, the keys or the
/// gamepad); then fades it out with its clip while the interface it kept out of sight fades in. It tells when the
/// player turns to another input, so the tips can name its keys. Once the player has finished it, or has been
/// shown it in a few matches, the store remembers, so later matches go without it.
/// </summary>
public sealed class ControlsTutorialUi : Behaviour
{
    private const string m_completedPrefKey = "ControlsTutorialCompleted";
    private const string m_shownPrefKey = "ControlsTutorialShown";
    private const float UsedDeflection = 0.001f;
    // As the aiming indicator: a pull beyond its dead zone that is back at the centre in one frame is a throw.
    private const float PullDeflection = 0.05f;
    private const float CentredDeflection = 0.001f;
    private const float PadDeflection = 0.2f;
    private const float DestroyDelaySeconds = 5f;

    private readonly Joystick m_movementStick;
    private readonly Joystick m_throwingStick;
    private readonly AnimationPlayer m_animationComponent;
    private readonly AnimationClip m_fadeAnimation;
    private readonly CanvasGroup m_canvasGroup;
    private readonly List<RectTransform> m_uiToHide;
    private readonly List<CanvasGroup> m_uiToHideAlpha = new();
    private bool m_cameraUsed;
    private bool m_actionUsed;
    private bool m_isFadingOut;
    private float m_lastPull;

    /// <param name="movementStick">Counts as used once it is moved.</param>
    /// <param name="throwingStick">Counts as used once a pull is let go.</param>
    /// <param name="uiToHide">Interface parts kept out of sight while the tutorial shows.</param>
    public ControlsTutorialUi(Joystick movementStick, Joystick throwingStick, AnimationPlayer animationComponent, AnimationClip fadeAnimation,
        CanvasGroup canvasGroup, List<RectTransform> uiToHide)
    {
        m_movementStick = movementStick;
        m_throwingStick = throwingStick;
        m_animationComponent = animationComponent;
        m_fadeAnimation = fadeAnimation;
        m_canvasGroup = canvasGroup;
        m_uiToHide = uiToHide;
    }

    public bool IsFadingOut => m_isFadingOut;

    /// <summary>The input the player used last; a drag until another is seen.</summary>
    public ControlsInput LastInput { get; private set; }

    /// <summary>The player turned to another input.</summary>
    public event Action<ControlsInput>? InputChanged;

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
        m_lastPull = 0f;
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
        FollowInput();
        if (m_movementStick.IsAlive() && new Vector2(m_movementStick.Horizontal, m_movementStick.Vertical).Length() > UsedDeflection) m_cameraUsed = true;
        if (m_throwingStick.IsAlive())
        {
            float pull = new Vector2(m_throwingStick.Horizontal, m_throwingStick.Vertical).Length();
            if (m_lastPull > PullDeflection && pull < CentredDeflection) m_actionUsed = true;
            m_lastPull = pull;
        }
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

    private void FollowInput()
    {
        InputQueue input = Runtime.Input;
        GamepadState pad = input.Gamepad;
        ControlsInput? seen = input.PointerEvents.Count > 0 ? ControlsInput.Pointer
            : input.KeyEvents.Count > 0 ? ControlsInput.Keys
            : pad.Buttons != 0 || pad.LeftStick.Length() > PadDeflection || pad.RightStick.Length() > PadDeflection ? ControlsInput.Gamepad
            : null;
        if (seen is not { } now || now == LastInput) return;
        LastInput = now;
        InputChanged?.Invoke(now);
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
