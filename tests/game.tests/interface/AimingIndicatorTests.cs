/*
 * Exercises the indicator that turns the pull of a joystick into aim, throw and cancel events on
 * the player's entity and draws the expected flight as dots, with a line towards the finger. The
 * constructor builds the stick, the entities, the visuals and a default knife. A test adjusts the
 * knife, gravity or hand first, then calls StartIndicator, then usually calls Frame, which sets
 * the stick, runs one frame and returns the events as text. Dot positions and the visibility of
 * the objects are read straight from the scene afterwards.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class AimingIndicatorTests : IDisposable
{
    private const float DotSpacing = 0.5f;
    private const float MaxFingerLine = 2f;
    /// <summary>
    /// Away from the world's zero point, so that dots placed at the origin can be told from dots
    /// that were never moved.
    /// </summary>
    private static readonly Vector2 s_origin = new(1f, 2f);

    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();
    private readonly EcsWorld m_world = new();
    private readonly SimulationConfig m_config = new();
    private readonly Joystick m_joystick;
    private readonly EcsEntity m_player;
    private readonly EcsEntity m_hand;
    private readonly Transform m_dots;
    private readonly LineRenderer m_fingerLine;
    private readonly Transform m_bigDot;
    private readonly Transform m_finger;
    /// <summary>
    /// Null until StartIndicator runs, which each test calls after its own changes to the setup.
    /// </summary>
    private AimingIndicator m_indicator = null!;

    public AimingIndicatorTests()
    {
        m_joystick = UiFactory.CreateJoystick(UiFactory.CreateCanvas("Canvas").RectTransform);
        m_player = m_world.NewEntity();
        m_player.Get<CPlayer>().nextWeapon = WeaponType.Knife;
        m_hand = m_world.NewEntity();
        // The arm counts as up by default, so the dots and the line may show; one test clears this
        // to check that they stay hidden.
        m_hand.Get<CThrowingHand>().wasInThrowingPosition = true;
        m_dots = new SceneObject("Dots").Transform;
        m_fingerLine = new SceneObject("Finger Line").AddComponent<LineRenderer>();
        m_bigDot = new SceneObject("Big Dot").Transform;
        // As in the match interface: the finger hides with the big dot.
        m_finger = new SceneObject("Finger").Transform;
        m_finger.SetParent(m_bigDot, worldPositionStays: false);
        Knife(withBody: true, maxThrowForce: 100f);
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Replaces the only entry in the weapon list, so a test can call it again to override the
    /// constructor's knife. The type has to match the player's nextWeapon. With a mass of 1,
    /// maxThrowForce alone sets how hard the launch is.
    /// </summary>
    private void Knife(bool withBody, float maxThrowForce)
    {
        SceneObject template = SceneObject.CreateTemplate("Knife");
        if (withBody) template.AddComponent<RigidBody2D>().Mass = 1f;
        m_config.weapons.weaponPrefabs.Clear();
        m_config.weapons.weaponPrefabs.Add(new WeaponsConfig.WeaponPrefab
        {
            type = WeaponType.Knife,
            prefab = template.AddComponent<BladedWeapon>(),
            stats = new WeaponsConfig.WeaponStats { maxThrowForce = maxThrowForce },
        });
    }

    private void StartIndicator()
    {
        var origin = new SceneObject("Origin");
        origin.Transform.Position = new Vector3(s_origin, 0f);
        SceneObject dot = SceneObject.CreateTemplate("Dot");
        SpriteRenderer sprite = dot.AddComponent<SpriteRenderer>();
        // A colour other than white, so the fade test can see that only the alpha changes.
        sprite.Color = new Color(10, 20, 30);
        m_indicator = new SceneObject("Indicator").AddComponent(new AimingIndicator(m_joystick, m_config, origin.Transform, m_dots,
            dot.AddComponent(new AimingIndicatorDot([sprite])), m_fingerLine, m_finger, m_bigDot)
        {
            dotsCount = 20,
            dotsDistanceStep = DotSpacing,
            maxFingerLineLength = MaxFingerLine,
        });
        m_indicator.ePlayer = m_player;
        m_indicator.eThrowingHand = m_hand;
    }

    /// <summary>One frame with the stick at <paramref name="deflection"/>: the events written, taken off again as the match's pass would.</summary>
    private List<string> Frame(float x, float y = 0f)
    {
        m_joystick.SetAxesForTesting(new Vector2(x, y));
        m_f.Frames();
        var events = new List<string>();
        // An event left on the entity would be reported again in the next frame. The list order is
        // fixed as aim, throw, cancel, whatever order they were written in.
        if (m_player.Has<OnWeaponAiming>())
        {
            OnWeaponAiming aim = m_player.Get<OnWeaponAiming>();
            events.Add($"aim {Text(aim.direction)} {aim.force:0.###}");
            m_player.Delete<OnWeaponAiming>();
        }
        if (m_player.Has<OnWeaponThrown>())
        {
            OnWeaponThrown thrown = m_player.Get<OnWeaponThrown>();
            events.Add($"throw {Text(thrown.direction)} {thrown.force:0.###}");
            m_player.Delete<OnWeaponThrown>();
        }
        if (m_player.Has<OnWeaponThrowCancelled>())
        {
            events.Add("cancel");
            m_player.Delete<OnWeaponThrowCancelled>();
        }
        return events;
    }

    // Adding zero turns a negative zero into zero.
    private static string Text(Vector2 direction) => $"{direction.X + 0f:0.##},{direction.Y + 0f:0.##}";

    private Vector2 Dot(int index) => m_dots.GetChild(index).Position.XY();

    [Fact]
    public void PullHeldOutAimsOppositeAndSpringingBackThrowsWithTheLastAim()
    {
        StartIndicator();

        // The force in the event is the share of the full pull, so a full deflection gives 1 and
        // not the configured 100. The direction is opposite to the pull.
        Assert.Equal(["aim -1,0 1"], Frame(1f));
        Assert.Equal(["aim -1,0 1"], Frame(1f));
        // A stick at its centre has no direction, so the throw must carry the aim kept from the
        // frame before.
        Assert.Equal(["throw -1,0 1"], Frame(0f));
        Assert.Empty(Frame(0f));
    }

    /// <summary>
    /// Each case starts from a pull of 0.5. A stick at 0 or 0.0005 counts as sprung back and throws
    /// with the last aim. At 0.03 or 0.05 it is inside the dead zone but not at the centre, as when
    /// a finger eases it back, and that cancels.
    /// </summary>
    [Theory]
    [InlineData(0f, "throw -1,0 0.5")]
    [InlineData(0.0005f, "throw -1,0 0.5")]
    [InlineData(0.03f, "cancel")]
    [InlineData(0.05f, "cancel")]
    public void OnlyAStickBackAtItsCentreWithinOneFrameThrows(float releasedTo, string release)
    {
        StartIndicator();
        Frame(0.5f);

        Assert.Equal([release], Frame(releasedTo));
    }

    [Fact]
    public void DeflectionOfExactlyTheDeadZoneIsNoAim()
    {
        StartIndicator();

        // The dead zone includes its limit of 0.05. As no aim began, letting go afterwards has
        // nothing to throw or cancel.
        Assert.Empty(Frame(0.05f));
        Assert.Empty(Frame(0f));
        Assert.False(m_dots.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DotsFadeFromTheFirstToTheLast()
    {
        StartIndicator();
        m_f.Frames();

        Color Color(int i) => m_dots.GetChild(i).SceneObject.GetComponent<SpriteRenderer>()!.Color;
        Assert.Equal(20, m_dots.ChildCount);
        Assert.Equal(255, Color(0).A);
        // Alpha falls evenly with the index: dot 10 of 20 gets half of 255, which is 127.5 and
        // rounds to 128.
        Assert.Equal(128, Color(10).A);
        // The mask drops the alpha in the top byte and compares red, green and blue only.
        Assert.Equal(new Color(10, 20, 30).PackedValue & 0xFFFFFF, Color(10).PackedValue & 0xFFFFFF);
    }

    [Fact]
    public void WithoutGravityAndDragTheDotsLieOnAStraightLineOppositeThePullOneSpacingApart()
    {
        m_f.Runtime.Subsystem<PhysicsWorld2D>().Gravity = Vector2.Zero;
        StartIndicator();

        Frame(1f);

        // Dot 0 lies on the origin (1, 2) and dot 19 at (-8.5, 2), 19 spacings of 0.5 to the left.
        for (int i = 0; i < 20; i++) Assert.True(Vector2.Distance(s_origin + new Vector2(-DotSpacing * i, 0f), Dot(i)) < 1e-3f, $"dot {i} at {Dot(i)}");
        Assert.True(m_dots.SceneObject.ActiveSelf);
        // The finger line runs the other way, towards the pull: a full deflection ends it at (3,
        // 2), its greatest length from the origin.
        Assert.Equal(new Vector3(s_origin + new Vector2(MaxFingerLine, 0f), 0f), m_fingerLine.GetPosition(1));
        Assert.Equal(m_fingerLine.GetPosition(1), m_bigDot.Position);
        Assert.Equal(m_fingerLine.GetPosition(1), m_finger.Position);
    }

    [Fact]
    public void GravityBendsThePathDownwards()
    {
        Knife(withBody: true, maxThrowForce: 600f);
        StartIndicator();

        // A pull down and to the left aims up and to the right, so the path climbs first and has
        // room to bend.
        Frame(-0.7f, -0.7f);

        Assert.True(Dot(1).X > s_origin.X && Dot(1).Y > s_origin.Y);
        static float Slope(Vector2 a, Vector2 b) => (b.Y - a.Y) / (b.X - a.X);
        // Compares the slope between the last two dots with the slope near the start; on a
        // straight line they would be equal, and the margin of 0.1 rules out rounding.
        Assert.True(Slope(Dot(18), Dot(19)) < Slope(Dot(1), Dot(2)) - 0.1f);
    }

    [Theory]
    [InlineData(0f, false)] // no launch velocity
    [InlineData(100f, true)] // a drag that stops the weapon within its first sub-step
    public void PathThatNeverMovesStillEndsWithEveryDotAtTheOrigin(float maxThrowForce, bool stoppingDrag)
    {
        PhysicsWorld2D physics = m_f.Runtime.Subsystem<PhysicsWorld2D>();
        physics.Gravity = Vector2.Zero;
        Knife(withBody: true, maxThrowForce);
        // Chosen so that drag times one sub-step is exactly 1, which removes the whole speed. With
        // 8 iterations and a step of 0.02 s, for example, a sub-step is 0.0025 s and the drag 400.
        if (stoppingDrag) m_config.weapons.weaponPrefabs[0].prefab!.GetComponent<RigidBody2D>()!.LinearDrag = physics.VelocityIterations / physics.FixedDeltaTime;
        StartIndicator();

        Frame(1f);

        // The path never covers one spacing, so the search for the next dot has to give up and
        // leave the remaining dots at the origin.
        for (int i = 0; i < 20; i++) Assert.True(Vector2.Distance(s_origin, Dot(i)) < 1e-3f, $"dot {i} at {Dot(i)}");
    }

    [Fact]
    public void IndicatorStaysHiddenUntilTheArmIsUpThoughTheAimIsWritten()
    {
        m_hand.Get<CThrowingHand>().wasInThrowingPosition = false;
        StartIndicator();

        // Only the visuals wait for the arm; the aim event is written from the first frame of the
        // pull.
        Assert.Equal(["aim -1,0 1"], Frame(1f));
        Assert.False(m_dots.SceneObject.ActiveSelf);
        Assert.False(m_bigDot.SceneObject.ActiveSelf);

        m_hand.Get<CThrowingHand>().wasInThrowingPosition = true;
        Frame(1f);

        Assert.True(m_dots.SceneObject.ActiveSelf);
        Assert.True(m_fingerLine.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WeaponWithoutARigidBodyLeavesTheDotsWhereTheyWere()
    {
        Knife(withBody: false, maxThrowForce: 100f);
        StartIndicator();

        Frame(1f);

        // Without a body no path can be worked out, so the dots stay at the world's zero point and
        // not at the origin (1, 2).
        for (int i = 0; i < 20; i++) Assert.Equal(Vector2.Zero, Dot(i));
    }

    [Fact]
    public void IndicatorWithoutAPlayerWritesNothing()
    {
        StartIndicator();
        // The player is taken away after the setup, and the frames run with a full pull that would
        // otherwise write an aim.
        m_indicator.ePlayer = EcsEntity.Null;
        m_joystick.SetAxesForTesting(new Vector2(1f, 0f));
        m_f.Frames(2);

        Assert.False(m_player.Has<OnWeaponAiming>());
    }
}
