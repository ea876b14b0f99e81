/*
 * Tests the damage and heal numbers that float over fighters, and the projection that places them
 * on the canvas. FloatingNumbersTests builds the interface, a camera and a
 * FloatingNumbersSimulation, adds fighters as entities, and queues events from a probe that runs
 * ahead of the interface systems in the same pass. Results are read back from the labels under
 * each fighter's container. Time is counted in frames of 1/60 s, so the frame counts in the tests
 * matter. WorldToCanvasTests checks the projection alone, without a simulation.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class FloatingNumbersTests : IDisposable
{
    // The damage template's batch: 0.15 s, nine frames of 1/60 s.
    private const int BatchFrames = 9;

    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();
    private readonly InterfaceLinking m_links;
    private readonly FloatingNumbersSimulation m_simulation;
    private readonly Camera m_camera;

    public FloatingNumbersTests()
    {
        var config = new SimulationConfig();
        m_links = MatchInterface.Build(config, new SceneObject("Aiming Origin").Transform, MatchRoster.Training);
        m_camera = new SceneObject("Camera").AddComponent<Camera>();
        // The camera stands ten units from the stage at height 2 and looks level along the z axis,
        // so a point at x = 3, y = 1.5 appears to the right of the centre and below it.
        m_camera.Transform.Position = new Vector3(0f, 2f, 10f);
        m_camera.Transform.LookAt(new Vector3(0f, 2f, 0f));
        m_simulation = new SceneObject("Simulation").AddComponent(new FloatingNumbersSimulation(config, m_links));
        m_f.Frames();
    }

    public void Dispose() => m_f.Dispose();

    private EcsWorld World => m_simulation.GetWorld()!;

    /// <summary>
    /// Builds an entity with a name, 100 health and a controller whose body sits at the given torso
    /// position. Id 1 also becomes the local player, which decides whether damage numbers are made
    /// for it.
    /// </summary>
    private EcsEntity Fighter(int id, Vector3 torso)
    {
        var body = new SceneObject("Torso").AddComponent<RigidBody2D>();
        // The body is kept out of the physics simulation so that it stays where a test puts it;
        // the position checks compare exact values.
        body.Simulated = false;
        body.Transform.Position = torso;
        PlayerController controller = new SceneObject("Fighter").AddComponent<PlayerController>();
        controller.physics.body = body;

        EcsEntity fighter = World.NewEntity();
        fighter.Get<CPlayer>() = new CPlayer { id = id, name = "Fighter " + id, playerController = controller };
        fighter.Get<CHealth>().Init(100f);
        if (id == 1) fighter.Get<CLocalPlayer>();
        return fighter;
    }

    /// <summary>
    /// Runs the action once, inside the next pass and before the number systems, so they see its
    /// events in that same pass. There is a single slot: a second call before a frame has run
    /// replaces the first action.
    /// </summary>
    private void AtNextPass(Action queue)
    {
        m_simulation.First.OnRun = () =>
        {
            queue();
            m_simulation.First.OnRun = null;
        };
    }

    /// <summary>
    /// Returns the texts of the fighter's live numbers in child order. It reads the container from
    /// CFloatingUi, so a frame must have run since the fighter was added.
    /// </summary>
    private static List<string> Numbers(EcsEntity fighter)
    {
        RectTransform container = fighter.Get<CFloatingUi>().container;
        var texts = new List<string>();
        for (int i = 0; i < container.ChildCount; i++)
        {
            SceneObject number = container.GetChild(i).SceneObject;
            // A destroyed number may still be listed as a child, so it is left out here.
            if (!number.IsDestroyed) texts.Add(number.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text);
        }
        return texts;
    }

    [Fact]
    public void HitsWithinOneBatchPopUpAsOneSummedNumber()
    {
        EcsEntity bot = Fighter(2, Vector3.Zero);
        m_f.Frames();
        AtNextPass(() =>
        {
            bot.AddEventToQueue(new OnAfterDamageReceived { damage = 10.9f });
            bot.AddEventToQueue(new OnAfterDamageReceived { damage = 5f });
        });
        m_f.Frames(3);
        // The third hit lands in the fourth frame, still inside the nine-frame batch the first hit
        // opened. 10.9 + 5 + 4 = 19.9 is shown as 19, so the fraction is cut, not rounded.
        AtNextPass(() => bot.AddEventToQueue(new OnAfterDamageReceived { damage = 4f }));

        m_f.Frames(BatchFrames);

        Assert.Equal(["-19"], Numbers(bot));
    }

    [Fact]
    public void BatchEndsInTheFrameItsSummedFrameTimesReachTheInterval()
    {
        EcsEntity bot = Fighter(2, Vector3.Zero);
        m_f.Frames();
        AtNextPass(() => bot.AddEventToQueue(new OnAfterDamageReceived { damage = 12f }));

        // Eight frames are 8/60 = 0.133 s, short of 0.15 s; the ninth reaches it and the number
        // appears.
        m_f.Frames(BatchFrames - 1);
        Assert.Empty(Numbers(bot));
        m_f.Frames();

        Assert.Equal(["-12"], Numbers(bot));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void BatchWithNothingPositiveShowsNoNumber(float damage)
    {
        EcsEntity bot = Fighter(2, Vector3.Zero);
        m_f.Frames();
        AtNextPass(() => bot.AddEventToQueue(new OnAfterDamageReceived { damage = damage }));

        // Two batch lengths pass, so an empty list means the batch ended without a number, not
        // that it is still open.
        m_f.Frames(BatchFrames * 2);

        Assert.Empty(Numbers(bot));
    }

    [Fact]
    public void LocalPlayerGetsHealNumbersButNoDamageNumbers()
    {
        EcsEntity you = Fighter(1, Vector3.Zero);
        m_f.Frames();
        AtNextPass(() =>
        {
            // Damage and healing arrive in the same pass, so the single "+7" shows that only the
            // healing made a number; 7.5 loses its fraction.
            you.AddEventToQueue(new OnAfterDamageReceived { damage = 10f });
            you.AddEventToQueue(new OnAfterHealingReceived { healing = 7.5f });
        });

        m_f.Frames(BatchFrames);

        Assert.False(you.Has<CDamageNumbersUi>());
        Assert.Equal(["+7"], Numbers(you));
    }

    [Fact]
    public void NumberRemovesItselfWhenItsAnimationHasPlayed()
    {
        EcsEntity bot = Fighter(2, Vector3.Zero);
        m_f.Frames();
        AtNextPass(() => bot.AddEventToQueue(new OnAfterDamageReceived { damage = 10f }));
        m_f.Frames(BatchFrames);
        Assert.Single(Numbers(bot));

        m_f.Frames(60);

        Assert.Empty(Numbers(bot));
    }

    [Fact]
    public void PieceFollowsTheFightersTorsoOnTheCanvasAndTheFighterStays()
    {
        EcsEntity bot = Fighter(2, new Vector3(3f, 1.5f, 0f));
        m_f.Frames(2);
        CFloatingUi ui = bot.Get<CFloatingUi>();
        Canvas canvas = ui.container.GetCanvas()!;

        Assert.Same(bot.Get<CPlayer>().playerController.physics.body.Transform, ui.originTransform);
        // The expected place comes from the same projection the system uses, so this checks that
        // the piece follows the torso; the formula itself is checked in WorldToCanvasTests.
        Vector2 expected = SFloatingUi.WorldToCanvas(canvas, new Vector3(3f, 1.5f, 0f), m_camera);
        Assert.Equal(expected, ui.container.AnchoredPosition);
        // Right of the camera's line of sight and below its height.
        Assert.True(expected.X > 0f && expected.Y < 0f);

        // With its origin set the fighter is never taken for an orphan piece.
        ui.originTransform.Position = new Vector3(-2f, 3f, 0f);
        // Six seconds outlast the five after which a piece without an origin is dropped.
        m_f.Frames(6 * 60);
        Assert.True(bot.IsAlive);
        Assert.False(bot.Has<CDestroyAfter>());
        Assert.Equal(SFloatingUi.WorldToCanvas(canvas, new Vector3(-2f, 3f, 0f), m_camera), ui.container.AnchoredPosition);
    }

    [Fact]
    public void PieceWithoutAnOriginIsDroppedWithItsEntityAfterFiveSeconds()
    {
        EcsEntity stranger = World.NewEntity();
        // Only the id is set. Without a player controller there is no torso to take as the origin.
        stranger.Get<CPlayer>().id = 3;
        m_f.Frames();
        // Compared to one decimal, as a frame may already be off the timer: 5 - 1/60 = 4.98 still
        // rounds to 5.0.
        Assert.Equal(5f, stranger.Get<CDestroyAfter>().timer, 1);

        // Two frames beyond the five seconds leave room for the timer to run out and the entity to
        // be removed.
        m_f.Frames(5 * 60 + 2);

        Assert.False(stranger.IsAlive);
    }
}

public sealed class WorldToCanvasTests
{
    /// <summary>
    /// The offset is (viewport - 0.5) times the canvas size. For (1, 0.25) on 1080 × 1920 that is
    /// 0.5 × 1080 = 540 and -0.25 × 1920 = -480.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 0f, -540f, -960f)]
    [InlineData(1f, 0.25f, 540f, -480f)]
    public void ViewportPointBecomesAnOffsetFromTheCanvasCentre(float vx, float vy, float x, float y)
    {
        using var f = new HeadlessRun().WithStore();
        f.Runtime.Device.SetScreenSize(1080, 1920);
        Canvas canvas = UiFactory.CreateCanvas("Portrait");
        // Matching the reference resolution to the screen makes one canvas unit one pixel.
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        Camera camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, 10f);
        camera.Transform.LookAt(Vector3.Zero);
        f.Frames();

        // The depth of 10 is the camera's distance from the origin, so the point lies on the plane
        // z = 0.
        Vector3 world = camera.ViewportToWorldPoint(new Vector3(vx, vy, 10f));
        Vector2 offset = SFloatingUi.WorldToCanvas(canvas, world, camera);

        Assert.Equal(x, offset.X, 2);
        Assert.Equal(y, offset.Y, 2);
    }

    [Fact]
    public void WithoutAnyCameraThePositionIsInfiniteAndTheMissingCameraReported()
    {
        using var f = new HeadlessRun().WithStore();
        Canvas canvas = UiFactory.CreateCanvas("Canvas");

        // No camera is passed and none exists in the scene, so the lookup has nothing to fall back
        // on.
        Vector2 offset = SFloatingUi.WorldToCanvas(canvas, Vector3.Zero);

        Assert.Equal(float.PositiveInfinity, offset.X);
        Assert.Equal(float.PositiveInfinity, offset.Y);
        Assert.Equal(["No camera!"], f.Log.Messages(LogLevel.Error));
    }
}
