/*
 * Checks how spent weapons fade out and when weapons are removed, either by their timer or by
 * falling below the stage. Each test puts a weapon into the fixture's world, sets its components
 * by hand and runs passes, with Frame taking a length in seconds and Frames a number of passes.
 * View and sprites are fetched before the passes, because the entity may be gone afterwards while
 * its pooled scene object can still be examined.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class SFadingWeaponsTests : IDisposable
{
    private readonly WeaponsFixture m_f = new();

    /// <summary>
    /// xunit creates the class anew for each test case, so each one gets its own fixture with these
    /// settings. The linear curve from 1 to 0 makes the expected opacity easy to work out.
    /// </summary>
    public SFadingWeaponsTests()
    {
        m_f.Weapons.fadeOutDuration = 1.5f;
        m_f.Weapons.fadeOutCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Sets by hand what a hit would leave behind, so that no collision is needed; timer is the
    /// number of seconds the weapon has left.
    /// </summary>
    private EcsEntity SpentWeapon(float timer)
    {
        EcsEntity weapon = m_f.FlyingWeapon(WeaponType.Knife, new Vector2(0f, 10f));
        weapon.Get<CWeapon>().hitSomething = true;
        weapon.Get<CDestroyAfter>().timer = timer;
        return weapon;
    }

    private static List<SpriteRenderer> Sprites(EcsEntity weapon) =>
        weapon.Get<CViewObject>().gameObject.GetComponentsInChildren<SpriteRenderer>();

    [Fact]
    public void FadeFollowsTheCurveOverTheTimerAndTheWeaponGoesInTheThirdHalfSecondPass()
    {
        EcsEntity weapon = SpentWeapon(1.5f);
        SceneObject view = weapon.Get<CViewObject>().gameObject;
        List<SpriteRenderer> sprites = Sprites(weapon);

        m_f.Frame(0.5f);
        Assert.Equal(1.5f, weapon.Get<CFadingWeapon>().fullDuration);
        Assert.Equal(sprites.Count, weapon.Get<CFadingWeapon>().sprites.Length);
        Assert.All(sprites, s => Assert.Equal(255, s.Color.A));

        // A pass fades by the time that had gone by before it: here 0.5 of 1.5 s, so the curve
        // gives 2/3 and 255 × 2/3 = 170. The first pass, with nothing elapsed, left 255.
        m_f.Frame(0.5f);
        Assert.All(sprites, s => Assert.Equal(170, s.Color.A));

        // The third pass fades it to 85 and ends it: back in its pool, switched off, opaque for its next throw.
        m_f.Frame(0.5f);
        Assert.False(weapon.IsAlive);
        Assert.False(view.ActiveSelf);
        Assert.All(sprites, s => Assert.Equal(255, s.Color.A));
    }

    [Fact]
    public void FadeKeepsEachSpritesColour()
    {
        EcsEntity weapon = SpentWeapon(1f);
        List<SpriteRenderer> sprites = Sprites(weapon);
        Color[] before = sprites.Select(s => s.Color).ToArray();

        // The ten passes have to end before the 1 s timer does, since a weapon back in its pool is
        // opaque again and would fail the alpha check.
        m_f.Frames(10);

        for (int i = 0; i < sprites.Count; i++)
        {
            Assert.Equal((before[i].R, before[i].G, before[i].B), (sprites[i].Color.R, sprites[i].Color.G, sprites[i].Color.B));
            Assert.True(sprites[i].Color.A < 255);
        }
    }

    [Fact]
    public void WeaponWhoseTimerRanOutIsNeverFadedAndGoesInTheNextPass()
    {
        EcsEntity weapon = SpentWeapon(0f);
        List<SpriteRenderer> sprites = Sprites(weapon);

        m_f.Frames(1);

        Assert.False(weapon.IsAlive);
        Assert.All(sprites, s => Assert.Equal(255, s.Color.A));
    }

    [Fact]
    public void SpritesAddedAfterTheFadeStartedKeepTheirOpacity()
    {
        EcsEntity weapon = SpentWeapon(1.5f);
        // The first pass collects the sprites into CFadingWeapon, so one added later is not in
        // that array and is not faded.
        m_f.Frame(0.5f);
        var late = new SceneObject("late sprite");
        late.Transform.SetParent(weapon.Get<CViewObject>().gameObject.Transform);
        SpriteRenderer sprite = late.AddComponent<SpriteRenderer>();

        m_f.Frame(0.5f);

        Assert.Equal(255, sprite.Color.A);
    }

    [Fact]
    public void WeaponWithoutSpritesIsStillDestroyedOnTime()
    {
        EcsEntity weapon = SpentWeapon(1f);
        // Destroyed before the first pass, so the fade starts with an empty sprite array.
        foreach (SpriteRenderer sprite in Sprites(weapon)) sprite.SceneObject.DestroyImmediate();

        m_f.Frame(0.5f);
        Assert.Empty(weapon.Get<CFadingWeapon>().sprites);
        Assert.True(weapon.IsAlive);

        m_f.Frame(0.5f);
        Assert.False(weapon.IsAlive);
        Assert.Empty(m_f.Errors);
    }

    /// <summary>
    /// The floor reaches from -20 to 20, so 25 and -25 lie 5 m past its ends.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(25f, true)]
    [InlineData(-25f, true)]
    public void WeaponThatFallsPastTheEndOfTheFloorIsRemovedWithItsSceneObject(float x, bool removed)
    {
        // The match's floor: 40 m wide, its top just under the fighters' feet.
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, MatchScene.FloorTop - 0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 1f);
        // The blade points down so that the knife at x = 0 sticks in the floor, which gives it the
        // attachment checked below.
        EcsEntity weapon = m_f.FlyingWeapon(WeaponType.Knife, new Vector2(x, 2f), bladeDirection: -Vector2.UnitY);
        SceneObject view = weapon.Get<CViewObject>().gameObject;
        List<SpriteRenderer> sprites = Sprites(weapon);

        // Long enough to fall from the stage's height to well under the bound.
        m_f.Frames(150);

        Assert.Equal(!removed, weapon.IsAlive);
        Assert.Equal(removed, !view.ActiveSelf);
        // Out of view, it goes without a fade; a blade in the floor stays where it struck.
        Assert.All(sprites, s => Assert.Equal(255, s.Color.A));
        if (!removed) Assert.NotNull(weapon.Get<CWeapon>().attachment);
        Assert.Empty(m_f.Errors);
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(-0.05f, true)]
    public void WeaponGoesInThePassItIsFoundBelowTheStage(float offsetFromBound, bool removed)
    {
        EcsEntity weapon = m_f.FlyingWeapon(WeaponType.Axe, new Vector2(0f, SFadingWeapons.StageBottom + offsetFromBound));
        // Without gravity, falling cannot carry the weapon that starts 5 cm above the bound across
        // it during the pass.
        weapon.Get<CWeapon>().bladedWeapon.GetComponent<RigidBody2D>()!.GravityScale = 0f;
        SceneObject view = weapon.Get<CViewObject>().gameObject;

        m_f.Frames(1);

        Assert.Equal(!removed, weapon.IsAlive);
        Assert.Equal(removed, !view.ActiveSelf);
    }
}
