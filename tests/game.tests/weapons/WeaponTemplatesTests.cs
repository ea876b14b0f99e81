/*
 * Checks the weapon and blood templates at three levels: their structure as built, the behaviour
 * of instances made from them, and the way creation fills a configuration. The longest test plays
 * real throws between two fighter rigs and looks at which collider makes the first contact. Tests
 * that move or change a weapon do so on an instance, leaving the template as it was. The fixture
 * runs one pass and then one physics step per frame, and the contact checks rely on that order.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game.Tests;

/// <summary>
/// A new instance, and with it a new fixture, exists for each test case, so settings changed in
/// one, such as the throw strength, do not reach the next.
/// </summary>
public sealed class WeaponTemplatesTests : IDisposable
{
    private readonly WeaponsFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Each row pairs a weapon with its expected mass; both theories that use it compare that mass
    /// with the body's.
    /// </summary>
    public static TheoryData<WeaponType, float> Weapons => new() { { WeaponType.Knife, 1f }, { WeaponType.Axe, 1.2f } };

    [Theory]
    [MemberData(nameof(Weapons))]
    public void TemplateCarriesBodyBladeHandleLinkSenderAndSprites(WeaponType type, float mass)
    {
        BladedWeapon template = m_f.Weapons.GetWeaponPrefab(type)!;
        SceneObject root = template.SceneObject;

        Assert.True(root.IsTemplate);
        Assert.Equal(mass, root.GetComponent<RigidBody2D>()!.Mass);
        // Every collider sits on the body's object, the blade among them, and something else to bounce on.
        List<Collider2D> colliders = root.GetComponents<Collider2D>();
        Assert.Contains(template.blade, colliders);
        Assert.Contains(colliders, c => c != template.blade);
        // Equal counts mean no child carries a collider, since the second search covers the root
        // and its whole subtree, inactive objects included.
        Assert.Equal(colliders.Count, root.GetComponentsInChildren<Collider2D>(includeInactive: true).Count);
        EcsOnContactBegin2DSender sender = root.GetComponent<EcsOnContactBegin2DSender>()!;
        Assert.Same(root.GetComponent<EcsEntityLink>(), sender.EntityLink);
        Assert.True(sender.AllowNonEcsCollisions);
        Assert.Same(root.Transform, template.forceApplicationPoint.Parent);
        Assert.True(root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Count >= 5);
    }

    [Theory]
    [MemberData(nameof(Weapons))]
    public void BladeSitsAtTheFarEndFromTheGrip(WeaponType type, float mass)
    {
        BladedWeapon weapon = SceneObject.Instantiate(m_f.Weapons.GetWeaponPrefab(type)!, position: new Vector3(0f, 5f, 0f));
        RigidBody2D body = weapon.GetComponent<RigidBody2D>()!;
        // Without gravity the weapon does not fall during the frame that follows.
        body.GravityScale = 0f;
        m_f.Frames(1);

        Assert.Equal(mass, body.Mass, 4);
        Vector2 bladeCentre = weapon.blade.Offset;
        foreach (Collider2D other in weapon.SceneObject.GetComponents<Collider2D>())
        {
            // Offsets can be compared directly because these colliders share one object and
            // therefore one local space. Only boxes are compared; a collider of another shape is
            // passed over.
            if (other is BoxCollider2D box && box != weapon.blade) Assert.True(box.Offset.Y < bladeCentre.Y);
        }
        // The force point lies towards the blade from the grip, so a throw spins the blade forwards.
        Assert.True(weapon.forceApplicationPoint.LocalPosition.Y > 0f);
    }

    [Theory]
    [InlineData(WeaponType.Knife)]
    [InlineData(WeaponType.Axe)]
    public void ThrownAcrossTheStageByTheBotTheBladeArrivesFirst(WeaponType type)
    {
        // The authored throw strength, the fighters' own rigs, and every aim the bot can draw.
        SimulationConfig shipped = SimulationConfig.Load(m_f.Runtime);
        // Replaces the fixture's value, so that the forces taken from the shipped bot settings act
        // under the shipped limit.
        m_f.Weapons.GetWeaponStats(type)!.maxThrowForce = shipped.weapons.GetWeaponStats(type)!.maxThrowForce;
        MinMaxValue strength = shipped.bots.throwForce;
        PlayerController target = FighterRig.Build("Player", new Vector3(-3.3f, 0f, 0f), Color.SteelBlue, Color.Tan, WeaponsFixture.CharacterLayer);
        PlayerController thrower = FighterRig.Build("Bot", new Vector3(3.3f, 0f, 0f), Color.IndianRed, Color.Tan, WeaponsFixture.CharacterLayer);
        SInitPlayers.FlipPlayer(thrower);
        var floor = new SceneObject("Floor");
        // The box is 1 high and centred at -0.92, so its top lies at -0.42; being 40 wide, it ends
        // at x = -20 and x = 20.
        floor.Transform.Position = new Vector3(0f, -0.92f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 1f);
        EcsEntity bot = m_f.World.NewEntity();
        bot.Get<CPlayer>() = new CPlayer { playerController = thrower, nextWeapon = type };
        EcsFilter<CWeapon> flying = m_f.World.GetFilter<EcsFilter<CWeapon>>();
        m_f.Frames(30);
        // The two extremes of the aim, both towards the target on the left: low points slightly
        // down, high points up.
        Vector2 low = Vector2.Normalize(new Vector2(-5f, -1f)), high = Vector2.Normalize(new Vector2(-2f, 1f));
        int bladeFirst = 0;
        // Five aims times three forces give the 15 throws. A share of 0 is the high aim and 1 the
        // low one; 0.5 blends them to about (-0.99, 0.13) once normalized.
        foreach (float share in new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })
        {
            foreach (float force in new[] { strength.min, (strength.min + strength.max) * 0.5f, strength.max })
            {
                bot.Get<OnPerformWeaponThrow>() = new OnPerformWeaponThrow { force = force, direction = Vector2.Normalize(share * low + (1f - share) * high) };
                m_f.Frames(1);
                // First returns the new throw only because the previous weapon is gone by now:
                // each round ends with its weapon destroyed or already dead.
                EcsEntity weapon = flying.First();
                BladedWeapon thrown = weapon.Get<CWeapon>().bladedWeapon;
                // Stops at the first contact, so the queue still holds it. The limit of 150 frames
                // also ends the wait for a weapon that touches nothing.
                for (int i = 0; i < 150 && weapon.IsAlive && !Touched(weapon); i++) m_f.Frames(1);
                // A throw over the head flies on past the floor's end, touches nothing and is gone once it has left the stage.
                if (!weapon.IsAlive) continue;
                // Only the earliest contact counts, so a throw that meets the floor before the
                // fighter is not judged. Touched is asked again because the loop may have run out;
                // the var pattern just names the event.
                if (Touched(weapon) && weapon.Get<CEventQueue<OnContactBegin2D>>().events[0] is var first && target.ContainsCollider(first.otherCollider))
                {
                    Assert.True(first.collider == thrown.blade, $"force {force}, aim {share}: struck {first.otherCollider.Name} with the handle");
                    bladeFirst++;
                }
                weapon.Get<CDestroy>();
                m_f.Frames(1);
            }
        }
        // Without this minimum the test would pass even if every throw missed, as the blade check
        // runs only on hits.
        Assert.True(bladeFirst >= 8, $"only {bladeFirst} of 15 throws reached the player");
    }

    /// <summary>
    /// Contacts arise in the physics step after the pass and are cleared during the next pass, so
    /// they can be read here between frames. Has comes first because Get would add an empty queue.
    /// </summary>
    private static bool Touched(EcsEntity weapon) => weapon.Has<CEventQueue<OnContactBegin2D>>() && weapon.Get<CEventQueue<OnContactBegin2D>>().events.Count > 0;

    [Fact]
    public void CreateGivesEveryEntryTheTemplateOfItsTypeAndKeepsTheStats()
    {
        // Lists the axe before the knife, the reverse of the fixture, so a template assigned by a
        // fixed position would show up in the names. The knife entry leaves its stats unset.
        var weapons = new WeaponsConfig
        {
            weaponPrefabs =
            [
                new WeaponsConfig.WeaponPrefab { type = WeaponType.Axe, stats = new WeaponsConfig.WeaponStats { damage = 15, maxThrowForce = 700f } },
                new WeaponsConfig.WeaponPrefab { type = WeaponType.Knife },
            ],
        };

        WeaponTemplates.Create(weapons);

        Assert.Equal("Axe", weapons.weaponPrefabs[0].prefab!.Name);
        Assert.Equal("Knife", weapons.weaponPrefabs[1].prefab!.Name);
        Assert.Equal(15, weapons.weaponPrefabs[0].stats.damage);
        Assert.Equal(700f, weapons.weaponPrefabs[0].stats.maxThrowForce);
        SceneObject blood = Assert.Single(weapons.onHitBloodEffectPrefabs);
        Assert.True(blood.IsTemplate);
        Assert.NotNull(blood.GetComponent<BloodBurst>());
    }

    [Fact]
    public void BloodDropsFlyAlongTheForwardDirectionFadeWithinASecondAndFaceTheCamera()
    {
        SceneObject blood = SceneObject.Instantiate(m_f.Weapons.onHitBloodEffectPrefabs[0], position: new Vector3(2f, 1f, 0f));
        blood.Transform.LookAt(new Vector3(3f, 1f, 0f));
        BloodBurst burst = blood.GetComponent<BloodBurst>()!;

        m_f.Frame(0.1f);

        // The burst starts at x = 2, so a mean above 2.1 after the 0.1 s frame means more than 0.1
        // of travel on average, though single drops may lag.
        float meanX = burst.drops.Average(d => d.Transform.Position.X);
        Assert.True(meanX > 2.1f, $"the drops fly along +x, mean x {meanX}");
        Assert.All(burst.drops, d => Assert.True(d.Color.A > 0));
        // For unit vectors, a dot product above 0.9999 allows a tilt of less than one degree.
        Assert.All(burst.drops, d => Assert.True(Vector3.Dot(d.Transform.Forward, Vector3.UnitZ) > 0.9999f, "faces the camera"));
        Assert.All(burst.drops, d => Assert.Equal(0f, d.Transform.Position.Z, 4));

        // Brings the time stepped to 1.1 s, just past the second in which the drops must fade.
        m_f.Frame(1f);

        Assert.All(burst.drops, d => Assert.Equal(0, d.Color.A));
        Assert.True(burst.stain!.Color.A > 0, "the stain outlasts the drops");
        Assert.Equal(new Vector3(2f, 1f, 0f), burst.stain.Transform.Position);
    }

    [Fact]
    public void DisablingAllCollisionsAndMakingWeightlessReachEveryPartOfTheWeapon()
    {
        BladedWeapon weapon = SceneObject.Instantiate(m_f.Weapons.GetWeaponPrefab(WeaponType.Axe)!, position: new Vector3(0f, 5f, 0f));

        weapon.MakeWeightless();
        weapon.DisableAllCollisions();

        // Six decimals keep 0.0001 distinct from zero: the body must become nearly weightless, yet
        // retain a positive mass.
        Assert.Equal(0.0001f, weapon.GetComponent<RigidBody2D>()!.Mass, 6);
        Assert.All(weapon.SceneObject.GetComponents<Collider2D>(), c => Assert.False(c.Enabled));
        Assert.Empty(m_f.Errors);
    }
}
