using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Throwing without a pointer, through the throwing stick it sits on. Keys: the arrow keys point the throw (the
/// stick is pulled the other way, as a slingshot) and the longer they are held the stronger it gets; Space holds an
/// aim at the opponent that the arrows can change; letting go of them all throws, Esc while aiming cancels.
/// Gamepad: the right stick is the throwing stick itself; springing it back throws, leading it back slowly cancels.
/// </summary>
public sealed class ThrowingControls : Behaviour
{
    // Space's aim: where a practised player throws from the left at the opponent (share of a full pull, angle up).
    private const float SpaceStrength = 0.75f;
    private const float SpaceDegrees = 20f;
    // The arrows start a throw at this strength and strengthen it by this much per second held.
    private const float ArrowStartStrength = 0.4f;
    private const float ArrowStrengthPerSecond = 0.6f;
    // Inside the aiming indicator's dead zone and off centre: read as a stick led back, a cancel.
    private const float CancelDeflection = 0.02f;
    // A gamepad's stick: beyond this it aims, within this it has come back; back faster than this (per second) it sprang.
    private const float PadAim = 0.25f;
    private const float PadBack = 0.15f;
    private const float PadSpringPerSecond = 8f;

    private Joystick? m_stick;
    private Vector2 m_aim;
    private bool m_keysAiming;
    private bool m_cancelling;
    private bool m_waitForKeysUp;
    private bool m_padAiming;
    private bool m_padSpringing;
    private float m_padLast;

    /// <summary>Whether keys or the gamepad are aiming now (Esc cancels the aim then, instead of pausing).</summary>
    public bool IsAiming => m_keysAiming || m_padAiming;

    protected override void Awake() => m_stick = GetComponent<Joystick>();

    protected override void OnDisable()
    {
        m_keysAiming = m_cancelling = m_waitForKeysUp = m_padAiming = m_padSpringing = false;
        m_aim = Vector2.Zero;
    }

    protected override void Update()
    {
        if (m_stick == null || m_stick.IsHeld) return;
        if (m_cancelling)
        {
            m_cancelling = false;
            m_stick.LetGo();
            return;
        }
        if (!m_padAiming) UpdateKeys(m_stick, Runtime.Input);
        if (!m_keysAiming && !m_waitForKeysUp) UpdatePad(m_stick, Runtime.Input.Gamepad.RightStick);
    }

    private void UpdateKeys(Joystick stick, InputQueue input)
    {
        var arrows = new Vector2(Held(input, Key.Right) - Held(input, Key.Left), Held(input, Key.Up) - Held(input, Key.Down));
        bool space = input.IsKeyDown(Key.Space);
        if (m_waitForKeysUp)
        {
            m_waitForKeysUp = arrows != Vector2.Zero || space;
            return;
        }
        if (m_keysAiming && input.ConsumeKeyPress(Key.Escape))
        {
            Cancel(stick);
            m_waitForKeysUp = true;
            return;
        }
        if (arrows == Vector2.Zero && !space)
        {
            // Letting go of every aiming key springs the stick back: the throw.
            if (m_keysAiming) stick.LetGo();
            m_keysAiming = false;
            return;
        }
        if (!m_keysAiming)
        {
            float angle = MathHelper.ToRadians(SpaceDegrees);
            m_aim = arrows == Vector2.Zero ? new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * SpaceStrength : Vector2.Normalize(arrows) * ArrowStartStrength;
            m_keysAiming = true;
        }
        else if (arrows != Vector2.Zero)
        {
            m_aim += Vector2.Normalize(arrows) * (ArrowStrengthPerSecond * Runtime.Clock.UnscaledDeltaTime);
            if (m_aim.Length() > 1f) m_aim = Vector2.Normalize(m_aim);
        }
        stick.Push(-m_aim);
    }

    private void UpdatePad(Joystick stick, Vector2 pull)
    {
        float length = pull.Length();
        if (!m_padAiming)
        {
            if (length <= PadAim) return;
            m_padAiming = true;
            m_padSpringing = false;
            stick.Push(pull);
            m_padLast = length;
            return;
        }
        float seconds = Runtime.Clock.UnscaledDeltaTime;
        bool springing = seconds > 0f && (m_padLast - length) / seconds > PadSpringPerSecond;
        m_padLast = length;
        // While the stick springs back the aim stays where the hand let it go.
        if (springing) m_padSpringing = true;
        if (length <= PadBack)
        {
            if (m_padSpringing) stick.LetGo();
            else Cancel(stick);
            m_padAiming = false;
            return;
        }
        if (springing) return;
        m_padSpringing = false;
        stick.Push(pull);
    }

    /// <summary>Leads the stick into the indicator's dead zone for a frame, then lets go: the aim ends without a throw.</summary>
    private void Cancel(Joystick stick)
    {
        Vector2 towards = stick.Direction == Vector2.Zero ? Vector2.UnitX : Vector2.Normalize(stick.Direction);
        stick.Push(towards * CancelDeflection);
        m_cancelling = true;
        m_keysAiming = false;
    }

    private static float Held(InputQueue input, Key key) => input.IsKeyDown(key) ? 1f : 0f;
}
