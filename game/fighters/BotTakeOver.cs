using Engine.Core;
using Engine.Ecs;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Hands a fighter to the computer: a bot of the match's start, or one that takes a remote player's place at any
/// moment (nothing of theirs arrives yet, or they left). The bot starts its timers afresh and, as every bot, waits
/// 1 to 2 s before its first aim.
/// </summary>
public static class BotTakeOver
{
    public static void Apply(EcsEntity fighter, SharedRandom random)
    {
        ref CBot bot = ref fighter.Get<CBot>();
        bot.attackTimer = random.Range(1f, 2f);
        bot.evasionTimer = random.Range(0.5f, 1f);
        bot.input = Vector2.Zero;
        bot.isAiming = false;
    }
}
