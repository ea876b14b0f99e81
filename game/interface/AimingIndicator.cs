using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The local player's slingshot: reads the throwing joystick every frame and turns it into aim, release
/// and cancel events on the player entity, and while the arm is up draws the predicted flight path of
/// the weapon in hand as fading dots, with a finger line in the direction of the pull. A release needs
/// the stick back at its centre within one frame; a stick led slowly into the dead zone cancels.
/// </summary>
public sealed class AimingIndicator : Behaviour
{
    // A stick this close to its centre has sprung back: the aim is released as a throw.
    private const float CentredStick = 0.001f;
    // The prediction ends when every dot is placed; a path that stops moving would never get there.
    private const int MaxPredictionSteps = 10000;

    // Links
    private readonly Joystick m_joystick;
    private readonly Transform m_dotsContainer;
    private readonly Transform m_origin;
    private readonly SimulationConfig m_config;
    // Indicator
    private readonly AimingIndicatorDot m_dotPrefab;
    private readonly int m_dotsCount = 20;
    private readonly float m_dotsDistanceStep = 5f;
    private readonly float m_inputMin = 0.05f;
    // Finger & Stuff
    private readonly Transform m_fingerIcon;
    private readonly Transform m_bigDotIcon;
    private readonly LineRenderer m_fingerLine;
    private readonly float m_maxFingerLineLength = 2f;

    private readonly List<Transform> m_dots = new();
    private Vector2 m_input;

    public AimingIndicator(Joystick joystick, SimulationConfig config, Transform origin, Transform dotsContainer, AimingIndicatorDot dotPrefab,
        LineRenderer fingerLine, Transform fingerIcon, Transform bigDotIcon)
    {
        m_joystick = joystick;
        m_config = config;
        m_origin = origin;
        m_dotsContainer = dotsContainer;
        m_dotPrefab = dotPrefab;
        m_fingerLine = fingerLine;
        m_fingerIcon = fingerIcon;
        m_bigDotIcon = bigDotIcon;
    }

    /// <summary>Number of dots.</summary>
    public int dotsCount { get => m_dotsCount; init => m_dotsCount = value; }

    /// <summary>Arc length in world units between consecutive dots.</summary>
    public float dotsDistanceStep { get => m_dotsDistanceStep; init => m_dotsDistanceStep = value; }

    /// <summary>Dead zone: deflections up to this length count as no aim.</summary>
    public float inputMin { get => m_inputMin; init => m_inputMin = value; }

    /// <summary>Finger line length in world units at full deflection.</summary>
    public float maxFingerLineLength { get => m_maxFingerLineLength; init => m_maxFingerLineLength = value; }

    /// <summary>The throwing joystick it reads.</summary>
    public Joystick Joystick => m_joystick;

    /// <summary>Whether the predicted flight path shows now.</summary>
    public bool PathShown => m_dotsContainer.SceneObject.ActiveSelf && SceneObject.ActiveInHierarchy;

    /// <summary>The local player's entity; receives the events.</summary>
    public EcsEntity ePlayer { get; set; }

    /// <summary>The local player's throwing-hand entity.</summary>
    public EcsEntity eThrowingHand { get; set; }

    /// <summary>Shows or hides the dots, the finger line and the big dot together.</summary>
    public void SetVisible(bool isVisible)
    {
        m_dotsContainer.SceneObject.SetActive(isVisible);
        m_fingerLine.SceneObject.SetActive(isVisible);
        m_bigDotIcon.SceneObject.SetActive(isVisible);
    }

    /// <summary>The point from <paramref name="p1"/> towards <paramref name="p2"/> at share <paramref name="c"/>, clamped to the segment.</summary>
    public static Vector2 LerpPoint(Vector2 p1, Vector2 p2, float c) => p1 + (p2 - p1) * Math.Clamp(c, 0f, 1f);

    protected override void Awake()
    {
        for (int i = 0; i < m_dotsCount; i++)
        {
            AimingIndicatorDot dot = SceneObject.Instantiate(m_dotPrefab, m_dotsContainer);
            dot.SetAlpha(1f - (float)i / m_dotsCount);
            m_dots.Add(dot.Transform);
        }
    }

    protected override void OnEnable()
    {
        m_input = Vector2.Zero;
        SetVisible(false);
    }

    protected override void Update()
    {
        if (!m_joystick.IsAlive() || !ePlayer.IsAlive) return;
        var deflection = new Vector2(m_joystick.Horizontal, m_joystick.Vertical);
        WriteEvents(deflection, m_input);
        m_input = deflection;

        if (!ArmInThrowingPosition())
        {
            SetVisible(false);
            return;
        }
        bool aiming = m_input.Length() > m_inputMin;
        SetVisible(aiming);
        if (!aiming) return;
        FillTrajectory();
        PlaceFinger();
    }

    /// <summary>The throw goes opposite to the pull; the release carries last frame's aim.</summary>
    private void WriteEvents(Vector2 deflection, Vector2 previous)
    {
        float length = deflection.Length();
        float previousLength = previous.Length();
        if (length > m_inputMin)
        {
            ref OnWeaponAiming aiming = ref ePlayer.Get<OnWeaponAiming>();
            aiming.direction = -deflection / length;
            aiming.force = length;
        }
        else if (previousLength > m_inputMin)
        {
            if (length >= CentredStick)
            {
                ePlayer.Get<OnWeaponThrowCancelled>();
                return;
            }
            ref OnWeaponThrown thrown = ref ePlayer.Get<OnWeaponThrown>();
            thrown.direction = -previous / previousLength;
            thrown.force = previousLength;
        }
    }

    private bool ArmInThrowingPosition() => eThrowingHand.Has<CThrowingHand>() && eThrowingHand.Get<CThrowingHand>().wasInThrowingPosition;

    /// <summary>
    /// Steps the flight of the next weapon as the physics would, in sub-steps of one velocity iteration,
    /// from the force one physics step of the throw gives it, and drops a dot every dot spacing of arc
    /// length (at most one per sub-step). A template without a rigid body leaves the dots where they are.
    /// </summary>
    private void FillTrajectory()
    {
        WeaponType weapon = ePlayer.Get<CPlayer>().nextWeapon;
        BladedWeapon? template = m_config.weapons.GetWeaponPrefab(weapon);
        WeaponsConfig.WeaponStats? stats = m_config.weapons.GetWeaponStats(weapon);
        if (template == null || stats == null || template.SceneObject.GetComponent<RigidBody2D>() is not { } body) return;

        PhysicsWorld2D physics = Runtime.Subsystem<PhysicsWorld2D>();
        float fixedStep = physics.FixedDeltaTime;
        float h = fixedStep / physics.VelocityIterations;
        Vector2 gravityStep = physics.Gravity * body.GravityScale * h * h;
        float drag = 1f - h * body.LinearDrag;
        Vector2 launchVelocity = -m_input * stats.maxThrowForce / body.Mass * fixedStep;
        Vector2 step = launchVelocity * h;

        Vector2 previous = m_origin.Position.XY();
        PlaceDot(0, previous);
        float travelled = 0f;
        int next = 1;
        for (int n = 0; next < m_dots.Count && n < MaxPredictionSteps; n++)
        {
            step = (step + gravityStep) * drag;
            Vector2 point = previous + step;
            float length = Vector2.Distance(point, previous);
            travelled += length;
            if (travelled > m_dotsDistanceStep)
            {
                travelled -= m_dotsDistanceStep;
                PlaceDot(next++, LerpPoint(point, previous, travelled / length));
            }
            previous = point;
        }
        // A path that stopped short gathers the remaining dots at its end.
        for (; next < m_dots.Count; next++) PlaceDot(next, previous);
    }

    /// <summary>The finger line runs from the origin in the direction of the pull, as long as the deflection is strong.</summary>
    private void PlaceFinger()
    {
        Vector2 origin = m_origin.Position.XY();
        float strength = m_input.Length();
        Vector2 end = origin + m_input / strength * (strength * m_maxFingerLineLength);
        var endPoint = new Vector3(end, 0f);
        m_fingerLine.PositionCount = 2;
        m_fingerLine.SetPosition(0, new Vector3(origin, 0f));
        m_fingerLine.SetPosition(1, endPoint);
        // The big dot first: a finger icon under it would be dragged along by its move.
        m_bigDotIcon.Position = endPoint;
        m_fingerIcon.Position = endPoint;
    }

    private void PlaceDot(int index, Vector2 position) => m_dots[index].Position = new Vector3(position, 0f);
}
