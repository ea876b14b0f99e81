using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game.Tests;

/// <summary>
/// A headless match of the weapons' systems: named physics layers, the knife, axe and blood templates in
/// the configuration, and frames that each run one pass and exactly one physics step.
/// </summary>
internal sealed class WeaponsFixture : IDisposable
{
    public const int CharacterLayer = 8;
    public const int AttachedWeaponLayer = 9;

    private readonly HeadlessRun m_game = new HeadlessRun().WithStore();

    public WeaponsFixture()
    {
        Physics = Runtime.Subsystem<PhysicsWorld2D>();
        Physics.SetLayerName(CharacterLayer, "Character");
        Physics.SetLayerName(AttachedWeaponLayer, "AttachedWeapon");
        Physics.IgnoreLayerCollision(CharacterLayer, CharacterLayer);
        Physics.IgnoreLayerCollision(CharacterLayer, AttachedWeaponLayer);
        Simulation = new SceneObject("Simulation").AddComponent<WeaponsSimulation>();
        Config.weapons.weaponPrefabs =
        [
            new WeaponsConfig.WeaponPrefab { type = WeaponType.Knife },
            new WeaponsConfig.WeaponPrefab { type = WeaponType.Axe, stats = new WeaponsConfig.WeaponStats { damage = 15 } },
        ];
        WeaponTemplates.Create(Config.weapons);
        Level.weaponsContainer = new SceneObject("Weapons").Transform;
        Level.effectsContainer = new SceneObject("Effects").Transform;
        Frames(1);
    }

    public Runtime Runtime => m_game.Runtime;

    public PhysicsWorld2D Physics { get; }

    public WeaponsSimulation Simulation { get; }

    public SimulationConfig Config => Simulation.Config;

    public WeaponsConfig Weapons => Config.weapons;

    public LevelSetup Level => Simulation.Level;

    public EcsWorld World => Simulation.GetWorld()!;

    public IEnumerable<string> Errors => m_game.Log.Messages(LogLevel.Error);

    /// <summary>Frames of one physics step each: a pass, the step, then the end of the frame.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) Runtime.Step(Runtime.Clock.FixedDeltaTime);
    }

    public void Frame(float seconds) => Runtime.Step(seconds);

    /// <summary>
    /// A flying weapon of <paramref name="type"/> with its entity, as a throw leaves it: at <paramref name="position"/>,
    /// its blade pointing along <paramref name="bladeDirection"/> (up by default).
    /// </summary>
    public EcsEntity FlyingWeapon(WeaponType type, Vector2 position, Vector2 velocity = default, Vector2? bladeDirection = null)
    {
        Vector2 blade = bladeDirection ?? Vector2.UnitY;
        Quaternion rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-blade.X, blade.Y));
        // From the match's pool, as a throw takes it.
        BladedWeapon weapon = WeaponPool.For(Level.weaponsContainer, Weapons.GetWeaponPrefab(type)!).Get(new Vector3(position, 0f), rotation);
        weapon.SceneObject.SetActive(true);
        EcsEntity entity = World.NewEntity();
        weapon.GetEcsEntityLink().entity = entity;
        ref CWeapon w = ref entity.Get<CWeapon>();
        w.bladedWeapon = weapon;
        w.damage = Weapons.GetWeaponStats(type)!.damage;
        RigidBody2D body = weapon.GetComponent<RigidBody2D>()!;
        body.ContinuousCollision = true;
        body.Velocity = velocity;
        return entity;
    }

    public void Dispose() => m_game.Dispose();
}
