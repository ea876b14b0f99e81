using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class WeaponTemplatesTests : IDisposable
{
    private readonly WeaponsFixture m_f = new();

    public void Dispose() => m_f.Dispose();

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
        body.GravityScale = 0f;
        m_f.Frames(1);

        Assert.Equal(mass, body.Mass, 4);
        Vector2 bladeCentre = weapon.blade.Offset;
        foreach (Collider2D other in weapon.SceneObject.GetComponents<Collider2D>())
        {
            if (other is BoxCollider2D box && box != weapon.blade) Assert.True(box.Offset.Y < bladeCentre.Y);
        }
        // The force point lies towards the blade from the grip, so a throw spins the blade forwards.
        Assert.True(weapon.forceApplicationPoint.LocalPosition.Y > 0f);
    }

    [Fact]
    public void CreateGivesEveryEntryTheTemplateOfItsTypeAndKeepsTheStats()
    {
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

        float meanX = burst.drops.Average(d => d.Transform.Position.X);
        Assert.True(meanX > 2.1f, $"the drops fly along +x, mean x {meanX}");
        Assert.All(burst.drops, d => Assert.True(d.Color.A > 0));
        Assert.All(burst.drops, d => Assert.True(Vector3.Dot(d.Transform.Forward, Vector3.UnitZ) > 0.9999f, "faces the camera"));
        Assert.All(burst.drops, d => Assert.Equal(0f, d.Transform.Position.Z, 4));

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

        Assert.Equal(0.0001f, weapon.GetComponent<RigidBody2D>()!.Mass, 6);
        Assert.All(weapon.SceneObject.GetComponents<Collider2D>(), c => Assert.False(c.Enabled));
        Assert.Empty(m_f.Errors);
    }
}
