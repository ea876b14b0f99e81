using Engine.Animation;
using Engine.Core;
using Engine.Ecs;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class SFadingWeaponsTests : IDisposable
{
    private readonly WeaponsFixture m_f = new();

    public SFadingWeaponsTests()
    {
        m_f.Weapons.fadeOutDuration = 1.5f;
        m_f.Weapons.fadeOutCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    }

    public void Dispose() => m_f.Dispose();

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

        m_f.Frame(0.5f);
        Assert.All(sprites, s => Assert.Equal(170, s.Color.A));

        m_f.Frame(0.5f);
        Assert.All(sprites, s => Assert.Equal(85, s.Color.A));
        Assert.False(weapon.IsAlive);
        Assert.True(view.IsDestroyed);
    }

    [Fact]
    public void FadeKeepsEachSpritesColour()
    {
        EcsEntity weapon = SpentWeapon(1f);
        List<SpriteRenderer> sprites = Sprites(weapon);
        Color[] before = sprites.Select(s => s.Color).ToArray();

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
        foreach (SpriteRenderer sprite in Sprites(weapon)) sprite.SceneObject.DestroyImmediate();

        m_f.Frame(0.5f);
        Assert.Empty(weapon.Get<CFadingWeapon>().sprites);
        Assert.True(weapon.IsAlive);

        m_f.Frame(0.5f);
        Assert.False(weapon.IsAlive);
        Assert.Empty(m_f.Errors);
    }
}
