using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

/// <summary>
/// A headless stage as the match scene lays it out: the floor, the local fighter on the left and the bot on
/// the right built by <see cref="FighterRig"/> (or, given a roster, every fighter of it where the match scene puts
/// them), a movement joystick, and a holder that runs the systems a test chooses, with <see cref="SInitPlayers"/>
/// first. The holder starts with the first frame.
/// </summary>
internal sealed class FightersFixture : IDisposable
{
    public const float LocalX = -3f;
    public const float BotX = 3f;

    private readonly HeadlessRun m_game;
    private FightersHolder? m_holder;

    public FightersFixture(int seed = 1, MatchRoster? roster = null)
    {
        m_game = new HeadlessRun(seed).WithStore();
        Profile = new PlayerProfile(m_game.Runtime);
        Physics = m_game.Runtime.Subsystem<PhysicsWorld2D>();
        Physics.SetLayerName(MatchScene.CharacterLayer, "Character");
        Physics.IgnoreLayerCollision(MatchScene.CharacterLayer, MatchScene.CharacterLayer);
        var floor = new SceneObject("Floor") { Layer = MatchScene.GroundLayer };
        floor.Transform.Position = new Vector3(0f, MatchScene.FloorTop - 0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 1f);

        PlayerController[] fighters = roster == null
            ?
            [
                FighterRig.Build("Player", new Vector3(LocalX, 0f, 0f), Color.SteelBlue, Color.Wheat, MatchScene.CharacterLayer),
                FighterRig.Build("Bot", new Vector3(BotX, 0f, 0f), Color.IndianRed, Color.Tan, MatchScene.CharacterLayer),
            ]
            : [.. roster.Entries.Select(e => FighterRig.Build($"{e.Side} {e.Slot}", MatchScene.SpawnPoint(e.Side, e.Slot), Color.SteelBlue, Color.Wheat, MatchScene.CharacterLayer))];
        roster ??= MatchRoster.Training;
        Local = fighters[roster.Entries.ToList().FindIndex(e => e.Driver == FighterDriver.Local)];
        Bot = fighters[roster.Entries.ToList().FindIndex(e => e is { Side: StageSide.Right, Slot: 0 })];
        Joystick = new SceneObject("Movement Joystick", new RectTransform()).AddComponent<Joystick>();
        Level = new LevelSetup { localPlayer = Local, enemyPlayer = Bot, fighters = fighters, roster = roster };
        Interface = new InterfaceLinking { movementJoystick = Joystick };
    }

    public Runtime Runtime => m_game.Runtime;

    public PhysicsWorld2D Physics { get; }

    public IEnumerable<string> Errors => m_game.Log.Messages(LogLevel.Error);

    public SimulationConfig Config { get; } = new();

    public PlayerController Local { get; }

    public PlayerController Bot { get; }

    public Joystick Joystick { get; }

    public LevelSetup Level { get; }

    public InterfaceLinking Interface { get; }

    /// <summary>The player's profile as the lobby left it, handed to the systems.</summary>
    public PlayerProfile Profile { get; }

    public EcsWorld World => m_holder?.GetWorld() ?? throw new InvalidOperationException("The holder has not started.");

    public EcsEntity LocalEntity => PlayerEntity(1);

    public EcsEntity BotEntity => PlayerEntity(2);

    /// <summary>The entity of the fighter at <paramref name="slot"/> of <paramref name="side"/>.</summary>
    public EcsEntity Fighter(StageSide side, int slot)
    {
        foreach (EcsEntity entity in World.GetFilter<EcsFilter<CPlayer>>())
        {
            ref CPlayer player = ref entity.Get<CPlayer>();
            if (player.side == side && player.slot == slot) return entity;
        }
        throw new InvalidOperationException($"No fighter at {side} {slot}.");
    }

    /// <summary>Places the holder with <see cref="SInitPlayers"/> and then <paramref name="systems"/>; they start with the next frame.</summary>
    public void Start(params IEcsSystem[] systems)
    {
        m_holder = new SceneObject("Simulation").AddComponent<FightersHolder>();
        m_holder.Config = Config;
        m_holder.Level = Level;
        m_holder.Interface = Interface;
        m_holder.Profile = Profile;
        m_holder.Systems.Add(new SInitPlayers());
        m_holder.Systems.AddRange(systems);
    }

    public void Frames(int count = 1) => m_game.Frames(count);

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    public EcsEntity PlayerEntity(int id)
    {
        foreach (EcsEntity entity in World.GetFilter<EcsFilter<CPlayer>>())
        {
            if (entity.Get<CPlayer>().id == id) return entity;
        }
        throw new InvalidOperationException($"No player {id}.");
    }

    public static Vector2 Planar(Vector3 position) => new(position.X, position.Y);

    public static void Near(Vector2 expected, Vector2 actual, float tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    public static void Near(float expected, float actual, float tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    public void Dispose() => m_game.Dispose();
}
