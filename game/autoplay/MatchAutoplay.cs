using Engine.Core;
using Engine.Ecs;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The virtual player of the match. Like a person it presses the play button, waits out the count-in, nudges the
/// movement stick, pulls the throwing stick away from the bot, holds it until the arm is up and lets go, and presses
/// continue a few seconds after the result. It acts only through injected pointer input.
/// </summary>
public sealed class MatchAutoplay : Behaviour
{
    private const int ThrowPointer = 21;
    private const int MovePointer = 22;
    private const float ResultReadSeconds = 3f;
    private const float MaxHoldSeconds = 1.6f;
    private const int DragFrames = 6;
    private const int TutorialPointer = 23;

    // The aim a practised player settles on (degrees above the horizontal, share of a full pull), and how far
    // a hand's pull strays from it each time; throws come after a moment's look at the bot.
    private const float AimAngle = 20f;
    private const float AimAngleSpread = 18f;
    private const float AimStrength = 0.75f;
    private const float AimStrengthSpread = 0.2f;
    private const float MinThinkSeconds = 0.8f;
    private const float MaxThinkSeconds = 2.2f;
    // Once the arm is up the path shows; a person glances at it before letting go.
    private const float MinSightSeconds = 0.15f;
    private const float MaxSightSeconds = 0.45f;

    private enum ThrowStep { Waiting, Pulling, Holding, Sighting }

    private readonly List<Joystick> m_sticks = new();
    private GameSimulation? m_match;
    private ThrowStep m_throw;
    private float m_throwAt;
    private Vector2 m_pull;
    private int m_dragFrame;
    private float m_heldSince;
    private float m_releaseAt;
    private float m_moveUntil = -1f;
    private float m_nextMoveAt;
    private float m_resultSeenAt = -1f;
    private float m_playPressedAt = -1f;
    private ControlsTutorialUi? m_tutorial;
    private int m_tutorialFrame;

    public static MatchAutoplay Install(Runtime runtime)
    {
        var obj = new SceneObject("Match Autoplay");
        runtime.Scenes.MarkPersistent(obj);
        return obj.AddComponent<MatchAutoplay>();
    }

    protected override void Update()
    {
        // Searching the scenes builds a list: only done while there is no live, active match to play.
        GameSimulation? match = m_match.IsAlive() && m_match!.SceneObject.ActiveInHierarchy ? m_match : Runtime.Scenes.FindFirst<GameSimulation>();
        if (match != m_match) Restart(match);
        if (match == null) return;
        InterfaceLinking links = match.interfaceLinking;

        if (PressPlay(links)) return;
        if (WaitForTheCountIn(links)) return;
        if (PressContinue(links)) return;
        if (FollowTutorial(links)) return;
        Throw(links, match);
        Move(links);
    }

    private void Restart(GameSimulation? match)
    {
        m_match = match;
        m_throw = ThrowStep.Waiting;
        m_throwAt = Runtime.Clock.Time + 1f;
        m_resultSeenAt = -1f;
        m_playPressedAt = -1f;
        m_moveUntil = -1f;
        m_nextMoveAt = Runtime.Clock.Time + 0.5f;
        m_tutorial = Runtime.Scenes.FindFirst<ControlsTutorialUi>();
        m_tutorialFrame = 0;
    }

    /// <summary>
    /// While the controls tips show, does what they ask after reading them for a moment: a drag on the move
    /// stick, then an upward swipe on the throw stick (tried again if the tips are still up).
    /// </summary>
    private bool FollowTutorial(InterfaceLinking links)
    {
        Joystick? move = links.movementJoystick;
        Joystick? throwing = ThrowingStick(links);
        if (move == null || throwing == null || !throwing.SceneObject.ActiveInHierarchy) return false;
        // A press under way is let go even when the swipe has just closed the tips.
        bool holding = m_tutorialFrame is >= 60 and < 75 or >= 100 and < 104;
        if (!holding && (!m_tutorial.IsAlive() || m_tutorial!.IsFadingOut))
        {
            m_tutorialFrame = 0;
            return false;
        }
        m_tutorialFrame = (m_tutorialFrame + 1) % 150;
        Vector2 up = throwing.ScreenCenter + new Vector2(0f, 0.8f) * throwing.ScreenRadius;
        switch (m_tutorialFrame)
        {
            case 60: Send(TutorialPointer, PointerPhase.Down, move.ScreenCenter); break;
            case 61: Send(TutorialPointer, PointerPhase.Move, move.ScreenCenter + new Vector2(0.6f, 0.2f) * move.ScreenRadius); break;
            case 75: Send(TutorialPointer, PointerPhase.Up, move.ScreenCenter); break;
            case 100: Send(TutorialPointer, PointerPhase.Down, throwing.ScreenCenter); break;
            case 102: Send(TutorialPointer, PointerPhase.Move, up); break;
            case 104: Send(TutorialPointer, PointerPhase.Up, up); break;
        }
        return true;
    }

    private bool PressPlay(InterfaceLinking links)
    {
        PreFightPlayButton? play = links.preFightPlayButton;
        if (!play.IsAlive() || !play!.SceneObject.ActiveInHierarchy || play.alreadyPressed) return false;
        float now = Runtime.Clock.RealtimeSinceStartup;
        if (m_playPressedAt < 0f) m_playPressedAt = now + 0.8f;
        if (now >= m_playPressedAt) Tap(play.GetComponentInChildren<Button>());
        return true;
    }

    /// <summary>A person keeps off the sticks until the count-in is over, and takes a moment before the first throw.</summary>
    private bool WaitForTheCountIn(InterfaceLinking links)
    {
        if (!links.preFightPlayButton.IsAlive() || !links.preFightPlayButton.IsCountingIn) return false;
        m_throwAt = Runtime.Clock.Time + MinThinkSeconds;
        return true;
    }

    private bool PressContinue(InterfaceLinking links)
    {
        // The panel's content only becomes active once the result is shown.
        Button? next = links.resultScreen.IsAlive() ? links.resultScreen.ContinueButton : null;
        if (next == null || !next.SceneObject.ActiveInHierarchy) return false;
        Release();
        float now = Runtime.Clock.RealtimeSinceStartup;
        if (m_resultSeenAt < 0f) m_resultSeenAt = now;
        if (now - m_resultSeenAt >= ResultReadSeconds)
        {
            Tap(next);
            m_resultSeenAt = float.MaxValue;
        }
        return true;
    }

    private void Throw(InterfaceLinking links, GameSimulation match)
    {
        Joystick? stick = ThrowingStick(links);
        if (stick == null || !stick.SceneObject.ActiveInHierarchy) return;
        float now = Runtime.Clock.Time;
        switch (m_throw)
        {
            case ThrowStep.Waiting when now >= m_throwAt:
                // Pull down and to the left, so the blade flies up and to the right, at the bot.
                float angle = MathHelper.ToRadians(AimAngle + Stray(AimAngleSpread));
                float strength = Math.Clamp(AimStrength + Stray(AimStrengthSpread), 0.2f, 1f);
                m_pull = -new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * strength * stick.ScreenRadius;
                Send(ThrowPointer, PointerPhase.Down, stick.ScreenCenter);
                m_dragFrame = 0;
                m_throw = ThrowStep.Pulling;
                break;
            case ThrowStep.Pulling:
                m_dragFrame++;
                Send(ThrowPointer, PointerPhase.Move, stick.ScreenCenter + m_pull * (m_dragFrame / (float)DragFrames));
                if (m_dragFrame < DragFrames) break;
                m_heldSince = now;
                m_throw = ThrowStep.Holding;
                break;
            case ThrowStep.Holding when ArmIsUp(match):
                m_releaseAt = now + Runtime.Random.Range(MinSightSeconds, MaxSightSeconds);
                m_throw = ThrowStep.Sighting;
                break;
            case ThrowStep.Holding when now - m_heldSince > MaxHoldSeconds:
            case ThrowStep.Sighting when now >= m_releaseAt:
                Send(ThrowPointer, PointerPhase.Up, stick.ScreenCenter + m_pull);
                m_throwAt = now + Runtime.Random.Range(MinThinkSeconds, MaxThinkSeconds);
                m_throw = ThrowStep.Waiting;
                break;
        }
    }

    private void Move(InterfaceLinking links)
    {
        Joystick? stick = links.movementJoystick;
        if (!stick.IsAlive() || !stick!.SceneObject.ActiveInHierarchy) return;
        float now = Runtime.Clock.Time;
        if (m_moveUntil >= 0f && now >= m_moveUntil)
        {
            Send(MovePointer, PointerPhase.Up, stick.ScreenCenter);
            m_moveUntil = -1f;
            m_nextMoveAt = now + Runtime.Random.Range(0.5f, 2.5f);
        }
        else if (m_moveUntil < 0f && now >= m_nextMoveAt)
        {
            var lean = new Vector2(Runtime.Random.Range(-1f, 1f), Runtime.Random.Range(-1f, 0.6f)) * stick.ScreenRadius * 0.8f;
            Send(MovePointer, PointerPhase.Down, stick.ScreenCenter);
            Send(MovePointer, PointerPhase.Move, stick.ScreenCenter + lean);
            m_moveUntil = now + Runtime.Random.Range(0.3f, 1.2f);
        }
    }

    /// <summary>True once the local fighter's throwing arm has reached its throwing position.</summary>
    private static bool ArmIsUp(GameSimulation match)
    {
        EcsWorld? world = match.GetWorld();
        if (world == null || !world.IsAlive) return false;
        foreach (EcsEntity hand in world.GetFilter<EcsFilter<CThrowingHand>>())
        {
            ref CThrowingHand throwing = ref hand.Get<CThrowingHand>();
            if (throwing.ePlayer.IsAlive && throwing.ePlayer.Has<CLocalPlayer>()) return throwing.wasInThrowingPosition;
        }
        return false;
    }

    /// <summary>A hand's error: up to <paramref name="width"/> either way, small errors more often than large ones.</summary>
    private float Stray(float width) => (Runtime.Random.Value + Runtime.Random.Value - 1f) * width;

    private Joystick? ThrowingStick(InterfaceLinking links)
    {
        if (!links.movementJoystick.IsAlive()) return null;
        m_sticks.Clear();
        links.movementJoystick.Transform.Parent!.SceneObject.GetComponentsInChildren(m_sticks);
        foreach (Joystick stick in m_sticks)
        {
            if (stick != links.movementJoystick) return stick;
        }
        return null;
    }

    private void Tap(Button? button)
    {
        if (button?.TargetGraphic == null) return;
        Vector2 at = button.TargetGraphic.RectTransform.GetWorldRect().Center;
        Send(ThrowPointer + 10, PointerPhase.Down, at);
        Send(ThrowPointer + 10, PointerPhase.Up, at);
    }

    /// <summary>Lets go of both sticks, as a person does when the match ends.</summary>
    private void Release()
    {
        if (m_throw != ThrowStep.Waiting) Send(ThrowPointer, PointerPhase.Cancel, Vector2.Zero);
        if (m_moveUntil >= 0f) Send(MovePointer, PointerPhase.Cancel, Vector2.Zero);
        m_throw = ThrowStep.Waiting;
        m_moveUntil = -1f;
    }

    private void Send(int pointer, PointerPhase phase, Vector2 position) => Runtime.Input.Enqueue(new PointerEvent(pointer, phase, position));
}
