using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The match scene "LevelDefault": the stage under a perspective camera looking slightly down at it, the
/// fighters of the roster on their spawns (each side's line going out and back from the one in front), a lantern that blades fly through and a lamp on a chain that they strike and
/// swing, and the match simulation with its
/// configuration, stage links and interface links, started by the scene's controller.
/// </summary>
public static class MatchScene
{
    public const int CharacterLayer = 8;
    /// <summary>Weapons stuck in something.</summary>
    public const int AttachedWeaponLayer = 9;
    public const int GroundLayer = 10;

    /// <summary>World y of the stage floor's top; the feet are pulled to just above it.</summary>
    public const float FloorTop = -0.42f;

    /// <summary>What the camera keeps in view whatever the window's shape in a match of one a side: both fighters at full lean, the floor under them and the lamps.</summary>
    public static readonly BoundingBox FightingArea = FightingAreaFor(1);

    private const float SpawnX = 3.3f;
    /// <summary>From the front fighter's standing point out to the edge of what must be seen of it.</summary>
    private const float FighterReach = 2.4f;
    /// <summary>Each fighter behind the front one stands this much farther out and this much deeper, so none hides another.</summary>
    private const float RowStepX = 2.0f;
    private const float RowStepDepth = 1.2f;
    /// <summary>From the camera to the plane the front fighters stand in.</summary>
    private const float CameraDistance = 10.5f;
    /// <summary>Sorting orders of one fighter's parts span less than this: a fighter nearer the camera draws over one behind it.</summary>
    private const int RowSortingStep = 10;
    private const float FallenMargin = 0.6f;
    /// <summary>Length of one link of the hanging lamp's chain, and so the height step between links.</summary>
    private const float LinkLength = 0.42f;

    private static readonly Color s_localPlayerShirt = new(68, 146, 196);
    private static readonly Color s_localPlayerWood = new(234, 210, 168);
    private static readonly Color s_botShirt = new(204, 76, 66);
    private static readonly Color s_botWood = new(198, 150, 108);
    private static readonly Color s_iron = new(52, 44, 46);

    /// <summary>The scene as the room plays it: its players on their sides in VERSUS, else training against a bot.</summary>
    public static void Build(Scene scene) =>
        Build(scene, Services.Get<NetworkManager>()?.CurrentRoom is { } room ? RoomTeams.Roster(room) : MatchRoster.Training);

    public static void Build(Scene scene, MatchRoster roster)
    {
        Runtime runtime = Runtime.Current;
        SetUpPhysics(runtime.Subsystem<PhysicsWorld2D>());
        BoundingBox area = FightingAreaFor(roster.Rows);
        Stage(area);
        VersusSession versus = runtime.Subsystem<VersusSession>();
        // A client that sees the host's stage mirrored sees its lamps on the mirrored sides too.
        float side = versus.IsActive && versus.Mirrored ? -1f : 1f;
        HangingLamp(new Vector2(-1.3f * side, 3.0f));
        Lantern("Lantern", new Vector2(1.1f * side, 5.6f), 2.4f);

        var levelSetup = new LevelSetup
        {
            playersSpawnContainer = new SceneObject("Players").Transform,
            weaponsContainer = new SceneObject("Weapons").Transform,
            effectsContainer = new SceneObject("Effects").Transform,
        };
        levelSetup.roster = roster;
        levelSetup.fighters = [.. roster.Entries.Select(entry => Fighter(entry, roster.Rows, area, levelSetup.playersSpawnContainer))];
        for (int i = 0; i < roster.Entries.Count; i++)
        {
            MatchRosterEntry entry = roster.Entries[i];
            if (entry.Driver == FighterDriver.Local) levelSetup.localPlayer = levelSetup.fighters[i];
            else if (entry is { Side: StageSide.Right, Slot: 0 }) levelSetup.enemyPlayer = levelSetup.fighters[i];
        }

        SimulationConfig config = SimulationConfig.Load(runtime);
        config.bots.ApplyLevel(runtime.Subsystem<PlayerProgress>().Difficulty);
        WeaponTemplates.Create(config.weapons);
        InterfaceLinking interfaceLinking = MatchInterface.Build(config, levelSetup.localPlayer.physics.releasePoint, roster);

        var simulationObject = new SceneObject("Game Simulation");
        GameSimulation simulation = simulationObject.AddComponent<GameSimulation>();
        simulation.SetLinks(config, levelSetup, interfaceLinking);
        if (versus.IsActive) simulation.PlayVersus(versus);
        // The controller wakes before the simulation starts, so the start-paused switch is in place in time.
        simulationObject.AddComponent<GameSceneController>().gameSimulation = simulation;
        PauseMenuScreen.Build(simulation);
    }

    private static void SetUpPhysics(PhysicsWorld2D physics)
    {
        physics.SetLayerName(CharacterLayer, "Character");
        physics.SetLayerName(AttachedWeaponLayer, "AttachedWeapon");
        physics.SetLayerName(GroundLayer, "Ground");
        // A fighter's parts are joined and overlap at every joint; fighters never reach each other.
        physics.IgnoreLayerCollision(CharacterLayer, CharacterLayer);
        // A stuck blade rides in what it struck; flying weapons (on the default layer) still meet it.
        physics.IgnoreLayerCollision(AttachedWeaponLayer, CharacterLayer);
        physics.IgnoreLayerCollision(AttachedWeaponLayer, AttachedWeaponLayer);
    }

    /// <summary>
    /// What the camera keeps in view with <paramref name="rows"/> fighters a side: every one of them at full lean, the
    /// floor under them and the lamps. A fighter deeper in the stage looks nearer the middle, by the ratio of the
    /// distances from the camera; the area is as wide as the widest of them looks in the front plane.
    /// </summary>
    public static BoundingBox FightingAreaFor(int rows)
    {
        float halfWidth = 0f;
        for (int slot = 0; slot < rows; slot++)
        {
            Vector3 spawn = SpawnPoint(StageSide.Right, slot);
            halfWidth = MathF.Max(halfWidth, (spawn.X + FighterReach) * CameraDistance / (CameraDistance - spawn.Z));
        }
        return new BoundingBox(new Vector3(-halfWidth, FloorTop - 0.2f, 0f), new Vector3(halfWidth, 3.6f, 0f));
    }

    /// <summary>Where the fighter of <paramref name="slot"/> stands on the right side; the left side mirrors it.</summary>
    public static Vector3 SpawnPoint(StageSide side, int slot)
    {
        float x = SpawnX + slot * RowStepX;
        return new Vector3(side == StageSide.Left ? -x : x, 0f, -slot * RowStepDepth);
    }

    private static PlayerController Fighter(MatchRosterEntry entry, int rows, BoundingBox area, Transform spawns)
    {
        bool left = entry.Side == StageSide.Left;
        string name = entry switch
        {
            { Driver: FighterDriver.Local } => "Player",
            { Driver: FighterDriver.Bot, Side: StageSide.Right, Slot: 0 } => "Bot",
            _ => $"{entry.Driver} {entry.Side} {entry.Slot + 1}",
        };
        PlayerController fighter = FighterRig.Build(name, SpawnPoint(entry.Side, entry.Slot), left ? s_localPlayerShirt : s_botShirt, left ? s_localPlayerWood : s_botWood, CharacterLayer);
        fighter.Transform.SetParent(spawns, worldPositionStays: true);
        int sortingShift = (rows - 1 - entry.Slot) * RowSortingStep;
        if (sortingShift != 0)
        {
            foreach (Renderer renderer in fighter.GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.SortingOrder += sortingShift;
        }
        // Inside the fighting area by a limb's length, so the whole rag-doll stays in view.
        fighter.SceneObject.AddComponent(new FallenStaysOnStage(area.Min.X + FallenMargin, area.Max.X - FallenMargin, area.Max.Y - FallenMargin));
        return fighter;
    }

    private static void Stage(BoundingBox area)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        // The backdrop's top colour: a portrait window sees past its top edge.
        camera.BackgroundColor = new Color(18, 20, 32);
        camera.Transform.Position = new Vector3(0f, 2.3f, CameraDistance);
        camera.Transform.LookAt(new Vector3(0f, 1.25f, 0f));
        FitAreaInView fit = camera.SceneObject.AddComponent<FitAreaInView>();
        fit.NarrowestFieldOfView = 40f;
        fit.Area = area;

        SpriteRenderer backdrop = Sprite(new SceneObject("Backdrop"), SpriteFactory.VerticalGradient(8, 128, new Color(46, 42, 66), new Color(18, 20, 32), 8f), -20);
        backdrop.Transform.Position = new Vector3(0f, 4f, -5f);
        backdrop.Transform.LocalScale = new Vector3(44f, 1.2f, 1f);

        // The floor's top face lies flat, so the camera sees it in perspective; its collider stops weapons and the fallen.
        var floor = new SceneObject("Floor") { Layer = GroundLayer };
        floor.Transform.Position = new Vector3(0f, FloorTop - 0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 1f);
        var floorTop = new SceneObject("Floor Top");
        floorTop.Transform.Position = new Vector3(0f, FloorTop, 2f);
        floorTop.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        // As wide as the floor's collider: an ultra-wide window sees far to the sides.
        floorTop.Transform.LocalScale = new Vector3(40f / 0.08f, 8.4f / 1.28f, 1f);
        Sprite(floorTop, SpriteFactory.VerticalGradient(8, 128, new Color(112, 86, 68), new Color(64, 50, 44)), -10);
        var floorEdge = new SceneObject("Floor Edge");
        floorEdge.Transform.Position = new Vector3(0f, FloorTop - 0.2f, 6.2f);
        floorEdge.Transform.LocalScale = new Vector3(40f / 18f, 1f, 1f);
        Sprite(floorEdge, SpriteFactory.RoundedBox(1800, 40, 12), -9).Color = new Color(66, 50, 42);
    }

    /// <summary>A lantern hanging on its cord from a hook at <paramref name="hook"/>, swinging freely about it.</summary>
    private static void Lantern(string name, Vector2 hook, float cord)
    {
        var lantern = new SceneObject(name);
        lantern.Transform.Position = new Vector3(hook, 0f);
        RigidBody2D body = lantern.AddComponent<RigidBody2D>();
        body.AngularDrag = 0.6f;
        body.LinearDrag = 0.3f;
        lantern.AddComponent<BoxCollider2D>().Offset = new Vector2(0f, -cord - 0.2f);
        lantern.GetComponent<BoxCollider2D>()!.Size = new Vector2(0.36f, 0.44f);
        lantern.AddComponent<HingeJoint2D>();
        // A thrown knife carries about 16 kg m/s, passed on once for its blade and once for its handle: shares like
        // these swing a piece some tens of degrees, never over its hook.
        lantern.AddComponent<TraversableObstacle>().ImpulseMultiplier = 0.1f;

        Part(lantern, "Cord", SpriteFactory.RoundedBox(6, (int)(cord * 100f), 3), new Vector2(0f, -cord * 0.5f), new Color(40, 36, 40), -6);
        Part(lantern, "Glow", SpriteFactory.ShadowEllipse(160, 160, 0.9f), new Vector2(0f, -cord - 0.2f), new Color(255, 196, 110, 70), -7);
        Part(lantern, "Body", SpriteFactory.RoundedBox(36, 44, 12), new Vector2(0f, -cord - 0.2f), new Color(236, 170, 84), -5);
        Part(lantern, "Cap", SpriteFactory.RoundedBox(28, 8, 3), new Vector2(0f, -cord + 0.04f), new Color(52, 44, 46), -4);
    }

    /// <summary>
    /// A lamp hanging at <paramref name="at"/> from a chain of hinged links, its bracket above the view. Thrown
    /// weapons (on the default layer, as the lamp is) meet every piece and swing it with a share of their momentum,
    /// flying on: a solid hit would give the piece a blade's full push whatever its mass and tear the chain apart.
    /// </summary>
    private static void HangingLamp(Vector2 at)
    {
        var holder = new SceneObject("Hanging Lamp");
        holder.Transform.Position = new Vector3(at, 0f);
        HingeJoint2D[] links = [ChainLink("Chain Link", SpriteFactory.Ring(22, 6f), 0.2f), ChainLink("Chain Link Edge", SpriteFactory.RoundedBox(6, 44, 3), 0.06f)];
        LampConstructor lamp = holder.AddComponent(new LampConstructor(LampBracket(), links, Lamp()) { chainSegments = 5, initialOffset = 0.5f, chainOffset = LinkLength });
        lamp.RecreateLamp();
    }

    /// <summary>A link seen face on or edge on; alternating them reads as a chain. It hangs from its top end.</summary>
    private static HingeJoint2D ChainLink(string name, Sprite sprite, float width)
    {
        SceneObject link = SceneObject.CreateTemplate(name);
        RigidBody2D body = link.AddComponent<RigidBody2D>();
        body.Mass = 0.3f;
        body.AngularDrag = 0.6f;
        body.LinearDrag = 0.3f;
        link.AddComponent<BoxCollider2D>().Size = new Vector2(width, LinkLength);
        HingeJoint2D hinge = link.AddComponent<HingeJoint2D>();
        hinge.Anchor = new Vector2(0f, LinkLength * 0.5f);
        link.AddComponent<TraversableObstacle>().ImpulseMultiplier = 0.02f;
        // Stretched on a child of its own: scaling the body would scale its collider and anchor too.
        SceneObject look = TemplatePart(link, "Look", sprite, Vector2.Zero, s_iron, -6);
        look.Transform.LocalScale = new Vector3(1f, (LinkLength + 0.04f) / sprite.WorldSize.Y, 1f);
        return hinge;
    }

    private static Transform LampBracket()
    {
        SceneObject bracket = SceneObject.CreateTemplate("Lamp Bracket");
        bracket.AddComponent<RigidBody2D>().BodyType = RigidBodyType2D.Static;
        Sprite(bracket, SpriteFactory.RoundedBox(40, 14, 4), -6).Color = s_iron;
        return bracket.Transform;
    }

    /// <summary>A shade over a bulb with a soft glow that keeps facing the camera; it hangs from the top of its shade.</summary>
    private static HingeJoint2D Lamp()
    {
        SceneObject lamp = SceneObject.CreateTemplate("Lamp");
        RigidBody2D body = lamp.AddComponent<RigidBody2D>();
        body.Mass = 1.2f;
        body.AngularDrag = 0.6f;
        body.LinearDrag = 0.3f;
        lamp.AddComponent<BoxCollider2D>().Size = new Vector2(0.56f, 0.4f);
        HingeJoint2D hinge = lamp.AddComponent<HingeJoint2D>();
        hinge.Anchor = new Vector2(0f, 0.29f);
        lamp.AddComponent<TraversableObstacle>().ImpulseMultiplier = 0.12f;

        SceneObject glow = TemplatePart(lamp, "Glow", SpriteFactory.ShadowEllipse(180, 180, 0.9f), new Vector2(0f, -0.18f), new Color(255, 200, 120, 80), -8);
        glow.AddComponent(new AlwaysFaceCamera());
        // The halo keeps its apparent size as the lamp swings nearer to the camera or away from it.
        glow.AddComponent(new ScaleWithCameraDistance(null, AnimationCurve.Linear(0f, 0f, 1f, 1f)) { minDistance = 8f, maxDistance = 14f, minScale = 0.85f, maxScale = 1.3f });
        TemplatePart(lamp, "Bulb", SpriteFactory.Circle(22), new Vector2(0f, -0.2f), new Color(255, 236, 190), -7);
        TemplatePart(lamp, "Shade", SpriteFactory.RoundedBox(56, 30, 10), new Vector2(0f, 0.02f), new Color(236, 170, 84), -5);
        TemplatePart(lamp, "Cap", SpriteFactory.RoundedBox(20, 12, 4), new Vector2(0f, 0.2f), s_iron, -4);
        return hinge;
    }

    private static SceneObject TemplatePart(SceneObject parent, string name, Sprite sprite, Vector2 localPosition, Color color, int order)
    {
        SceneObject part = SceneObject.CreateTemplate(name);
        part.Transform.SetParent(parent.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(localPosition, 0f);
        Sprite(part, sprite, order).Color = color;
        return part;
    }

    private static void Part(SceneObject parent, string name, Sprite sprite, Vector2 localPosition, Color color, int order)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(parent.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(localPosition, 0f);
        Sprite(part, sprite, order).Color = color;
    }

    private static SpriteRenderer Sprite(SceneObject obj, Sprite sprite, int order)
    {
        SpriteRenderer renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }
}
