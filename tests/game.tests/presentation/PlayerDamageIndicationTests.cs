using Engine.Animation;
using Engine.Core;
using Engine.Ecs;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class PlayerDamageIndicationTests : IDisposable
{
    private const float FlashSeconds = 0.5f;
    private static readonly Color s_own = new(0, 0, 0);
    private static readonly Color s_damage = new(250, 0, 0);
    // Rises over the first half of a flash and falls over the second, so the strongest flash is not always the newest.
    private static readonly AnimationCurve s_impact = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));

    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();
    private readonly EcsWorld m_world = new();
    private readonly EcsEntity m_fighter;
    private readonly SpriteRenderer m_renderer;
    private readonly PlayerDamageIndication m_indication;

    public PlayerDamageIndicationTests()
    {
        var root = new SceneObject("Fighter");
        var part = new SceneObject("Torso");
        part.Transform.SetParent(root.Transform);
        m_renderer = part.AddComponent<SpriteRenderer>();
        m_renderer.SharedMaterial = new Material(s_own);
        m_fighter = m_world.NewEntity();
        root.GetEcsEntityLink().entity = m_fighter;
        m_fighter.Get<CHealth>().Init(100f);
        // As on the stage: no link given, the one the match puts on the fighter is found.
        m_indication = root.AddComponent(new PlayerDamageIndication(null, s_impact, FlashSeconds, s_damage));
    }

    public void Dispose() => m_f.Dispose();

    private ref CHealth Health => ref m_fighter.Get<CHealth>();

    private Color Shown => m_renderer.Material.Color;

    [Fact]
    public void FirstFrameOnlyTakesTheStartingHealth()
    {
        m_f.Frames();

        Assert.Equal(0, m_indication.RunningFlashes);
        Assert.Equal(s_own, Shown);
    }

    [Fact]
    public void OverlappingFlashesShowTheStrongestAndTheOwnColourReturnsInTheFrameTheLastEnds()
    {
        float dt = 1f / 60f;
        m_f.Frames();
        Health.DealDamage(10f);
        m_f.Frames(7);
        Health.DealDamage(10f);
        m_f.Frames();
        Assert.Equal(2, m_indication.RunningFlashes);
        m_f.Frames();

        // The first flash began 7 frames before the second; the older one is stronger here.
        float first = s_impact.EvaluateCustom(8 * dt, FlashSeconds);
        float second = s_impact.EvaluateCustom(dt, FlashSeconds);
        Assert.True(first > second);
        Assert.InRange(Shown.R, (int)(s_damage.R * first) - 1, (int)(s_damage.R * first) + 1);

        int frames = 0;
        while (m_indication.RunningFlashes > 0 && frames++ < 60)
        {
            Assert.NotEqual(s_own, Shown);
            m_f.Frames();
        }
        Assert.Equal(0, m_indication.RunningFlashes);
        Assert.Equal(s_own, Shown);
    }

    [Theory]
    // A change under a ten-thousandth is no hit; a real drop after it is.
    [InlineData(100f, 99.99995f, 99.9f, 0, 1)]
    // Healing never flashes, and the healed value is what a later drop is measured from.
    [InlineData(80f, 90f, 85f, 0, 1)]
    public void OnlyARealLossOfHealthFlashes(float start, float next, float then, int flashesAfterNext, int flashesAfterThen)
    {
        Health.current = start;
        m_f.Frames();
        Health.current = next;
        m_f.Frames();
        Assert.Equal(flashesAfterNext, m_indication.RunningFlashes);
        Health.current = then;
        m_f.Frames();
        Assert.Equal(flashesAfterThen, m_indication.RunningFlashes);
    }

    [Fact]
    public void DisablingDropsTheFlashesAndRestoresTheOwnColours()
    {
        m_f.Frames();
        Health.DealDamage(10f);
        m_f.Frames(10);
        Assert.NotEqual(s_own, Shown);

        m_indication.Enabled = false;

        Assert.Equal(0, m_indication.RunningFlashes);
        Assert.Equal(s_own, Shown);
    }
}
