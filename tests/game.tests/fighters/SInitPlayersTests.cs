/*
 * Checks the set-up that turns the two fighters of the scene into entities: a player and two hands
 * for each, with the local player and the bot marked differently. Each test changes the profile or
 * config if it needs to, calls Start and runs one frame; only then are the entities there to
 * inspect. The last test replays the random draws of the set-up with a second generator of the
 * same seed.
 */
using Engine.Core;
using Engine.Ecs;

namespace Game.Tests;

public sealed class SInitPlayersTests : IDisposable
{
    /// <summary>
    /// Shared by the fixture and the replayed generator in the last test; the two must match or the
    /// expected draws are meaningless.
    /// </summary>
    private const int Seed = 7;

    private readonly FightersFixture m_f = new(Seed);

    public void Dispose() => m_f.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData(WeaponType.Knife)]
    [InlineData(WeaponType.Axe)]
    [InlineData(WeaponType.Random)]
    public void TheLocalFighterTakesTheWeaponChosenInTheLobbyAndTheBotKeepsTheConfiguredOne(WeaponType? chosen)
    {
        // Set before Start, because set-up copies the choice into the player. Null stays null, and
        // Random is stored as it is, not yet resolved to a weapon.
        m_f.Profile.ChosenWeapon = chosen;
        m_f.Start();
        m_f.Frames(1);

        Assert.Equal(chosen, m_f.LocalEntity.Get<CPlayer>().chosenWeapon);
        Assert.Null(m_f.BotEntity.Get<CPlayer>().chosenWeapon);
    }

    [Fact]
    public void EachFighterBecomesAPlayerEntityAndTwoHandEntitiesBoundToItsRig()
    {
        m_f.Config.general.playerHealth = 80f;
        m_f.Start();
        m_f.Frames(1);

        // Two players and four hands; a hand missing or created twice changes the sum.
        Assert.Equal(6, m_f.World.GetFilter<EcsFilter<CHand>>().Count + m_f.World.GetFilter<EcsFilter<CPlayer>>().Count);
        foreach ((int id, PlayerController fighter) in new[] { (1, m_f.Local), (2, m_f.Bot) })
        {
            EcsEntity player = m_f.PlayerEntity(id);
            PlayerPhysics physics = fighter.physics;
            CPlayer cPlayer = player.Get<CPlayer>();
            Assert.True(player.Has<CBelongsToMe>());
            Assert.Same(fighter, cPlayer.playerController);
            Assert.Equal(0f, cPlayer.score);
            Assert.Equal(WeaponType.Knife, cPlayer.nextWeapon);
            // Both current and maximum health come from the configured 80, so a fighter starts
            // full.
            Assert.Equal((80f, 80f, false), (player.Get<CHealth>().current, player.Get<CHealth>().max, player.Get<CHealth>().autoDestroy));
            CMarionette marionette = player.Get<CMarionette>();
            Assert.Same(physics.bodyTargetJoint, marionette.bodyTargetJoint);
            Assert.Same(physics.foot1TargetJoint, marionette.leftLeg.footTargetJoint);
            Assert.Same(physics.foot2TargetJoint, marionette.rightLeg.footTargetJoint);
            Assert.Same(fighter.SceneObject, player.Get<CViewObject>().gameObject);

            // The joint's scene object must lead back to the hand's entity, which is how the test
            // finds it.
            Assert.True(physics.palm1TargetJoint.TryGetEcsEntity(out EcsEntity hand));
            // Compares the component as a whole, so any other field filled at set-up would fail
            // here too.
            Assert.Equal(new CHand { idlePalmTransform = physics.leftPalmPoint, palmTargetJoint = physics.palm1TargetJoint }, hand.Get<CHand>());
            Assert.False(hand.Has<CThrowingHand>());
            Assert.Same(physics.palm1TargetJoint.SceneObject, hand.Get<CViewObject>().gameObject);

            // Only the second palm's hand carries CThrowingHand, with the arm joints and
            // attachment points that a throw needs.
            Assert.True(physics.palm2TargetJoint.TryGetEcsEntity(out EcsEntity throwingHand));
            Assert.Equal(new CHand { idlePalmTransform = physics.rightPalmPoint, palmTargetJoint = physics.palm2TargetJoint }, throwingHand.Get<CHand>());
            CThrowingHand arm = throwingHand.Get<CThrowingHand>();
            Assert.Same(physics.throwingUpperArmHingeJoint, arm.upperHingeJoint);
            Assert.Same(physics.throwingLowerArmHingeJoint, arm.lowerHingeJoint);
            Assert.Same(physics.throwingPalmPoint, arm.throwingPalmTransform);
            Assert.Same(physics.aimingPoint, arm.weaponAttachTransform);
            // The hand refers back to its own player; a mix-up between the two fighters would show
            // here.
            Assert.Equal(player, arm.ePlayer);
            // The arm starts at rest, with no throw pending and, below, no weapon attached.
            Assert.Equal((false, false, default(OnWeaponThrown)), (arm.wasInThrowingPosition, arm.shouldThrow, arm.throwEvent));
            Assert.Null(arm.attachedWeapon);
        }
        Assert.Empty(m_f.Errors);
    }

    [Fact]
    public void LocalPlayerIsYouOnTheLeftAndTheBotIsANamedMirroredOpponent()
    {
        m_f.Start();
        m_f.Frames(1);

        EcsEntity local = m_f.LocalEntity;
        EcsEntity bot = m_f.BotEntity;
        Assert.Equal("YOU", local.Get<CPlayer>().name);
        Assert.True(local.Has<CLocalPlayer>());
        Assert.False(local.Has<CBot>());
        Assert.Contains(bot.Get<CPlayer>().name, PlayerNames.All);
        Assert.True(bot.Has<CBot>());
        Assert.False(bot.Has<CLocalPlayer>());
        Assert.Equal(1f, m_f.Local.Transform.LocalScale.X);
        // The bot is turned to face left by a negative X scale, not by a rotation.
        Assert.Equal(-1f, m_f.Bot.Transform.LocalScale.X);
    }

    [Fact]
    public void BotNameThenAttackThenEvasionTimerAreDrawnFromTheSharedRandom()
    {
        // Repeats the draws in the order of set-up: name, attack timer, evasion timer. Each draw
        // advances the generator, so an added, removed or reordered draw in set-up shifts the
        // values after it and breaks this test.
        var expected = new SharedRandom(Seed);
        string name = PlayerNames.All[expected.Range(0, PlayerNames.All.Count)];
        float attack = expected.Range(1f, 2f);
        float evasion = expected.Range(0.5f, 1f);

        m_f.Start();
        m_f.Frames(1);

        CBot bot = m_f.BotEntity.Get<CBot>();
        Assert.Equal(name, m_f.BotEntity.Get<CPlayer>().name);
        // Exact equality holds because both sides make the same calls from the same seed; no
        // tolerance is needed.
        Assert.Equal((attack, evasion), (bot.attackTimer, bot.evasionTimer));
        Assert.InRange(bot.attackTimer, 1f, 2f);
        Assert.InRange(bot.evasionTimer, 0.5f, 1f);
        // What isn't drawn at set-up starts at zero or false, so the bot begins by waiting, with
        // no evasion offset.
        Assert.Equal((false, default(Microsoft.Xna.Framework.Vector2), default(Microsoft.Xna.Framework.Vector2), 0f),
            (bot.isAiming, bot.input, bot.throwDirection, bot.throwForce));
    }
}
