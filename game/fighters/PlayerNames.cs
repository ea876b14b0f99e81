/*
 * Hands out display names from one fixed list in three ways that differ in what they guarantee. A
 * single draw takes an index from the running game's random source, so it can repeat; the fighter
 * set-up uses it for a roster entry whose name is null. A batch draw shuffles and cuts the list,
 * so no list position comes up twice in one result. The seeded draw leaves the game's random
 * source alone and rebuilds its order from the seed on each call, so callers that agree on seed
 * and index get the same name without exchanging it.
 */
using Engine.Core;

namespace Game;

/// <summary>The fixed pool of bot nick-names and draws from it.</summary>
public static class PlayerNames
{
    /// <summary>
    /// Order and length are part of the seeded draw's result: adding, removing or moving an entry
    /// can change which name a seed and index give, so two builds agree only while their lists
    /// match. Draws are distinct by position, not by text, so an entry written twice could appear
    /// twice in one draw.
    /// </summary>
    private static readonly List<string> s_names =
    [
        "JACK", "MAX", "LEO", "SAM", "OSCAR", "HARRY", "CHARLIE", "TEDDY", "FINN", "LUCAS", "NOAH", "ETHAN", "MASON",
        "LOGAN", "LIAM", "OLIVER", "HENRY", "ARTHUR", "ALFIE", "ARCHIE", "THEO", "FREDDIE", "GEORGE", "TOMMY", "BILLY",
        "BOBBY", "DANNY", "FRANKIE", "JIMMY", "JOEY", "KEVIN", "LARRY", "MARTY", "NICK", "OTTO", "PABLO", "QUINN",
        "RICKY", "STEVE", "TONY", "VICTOR", "WALTER", "XAVIER", "YURI", "ZACK", "EMMA", "OLIVIA", "AVA", "MIA",
        "SOPHIA", "ISLA", "LILY", "ELLA", "GRACE", "CHLOE", "RUBY", "ZOE", "MAYA", "NORA", "HAZEL", "IVY", "LUNA",
        "STELLA", "ROSIE", "DAISY", "POPPY", "FREYA", "ALICE", "BELLA", "CLARA", "DORA", "EDITH", "GRETA", "HILDA",
        "IRIS", "JUNE", "KATE", "LOLA", "MOLLY", "NINA", "OLGA", "PENNY", "ROXY", "SALLY", "TINA", "VERA", "WANDA",
        "YOLANDA", "ZELDA", "BORIS", "IGOR", "IVAN", "DMITRI", "SVEN", "OLAF", "BJORN", "HANS", "FRITZ", "KLAUS",
        "PIERRE", "TIGER", "WOLF", "BEAR", "FOX", "EAGLE", "SHARK", "COBRA", "VIPER", "FALCON", "HAWK", "PANTHER",
        "JAGUAR", "LYNX", "OTTER", "BADGER", "WEASEL", "FERRET", "RACCOON", "MOOSE", "BISON", "RHINO", "HIPPO",
        "GORILLA", "BABOON", "LEMUR", "SLOTH", "KOALA", "PANDA", "YAK", "LLAMA", "ALPACA", "CAMEL", "GOAT", "RAM",
        "BULL", "MULE", "DONKEY", "PONY", "STALLION", "HYENA", "JACKAL", "DINGO", "COYOTE", "MONGOOSE", "MEERKAT",
        "GECKO", "IGUANA", "TOAD", "NEWT", "SALAMANDER", "TURTLE", "TORTOISE", "CROC", "GATOR", "PIRANHA", "BARRACUDA",
        "OCTOPUS", "SQUID", "KRAKEN", "LOBSTER", "CRAB", "SHRIMP", "WALRUS", "SEAL", "PENGUIN", "PUFFIN", "PELICAN",
        "TOUCAN", "PARROT", "RAVEN", "TACO", "NACHO", "BURRITO", "PIZZA", "PASTA", "NOODLE", "RAMEN", "SUSHI", "WASABI",
        "TOFU", "BURGER", "HOTDOG", "PRETZEL", "BAGEL", "DONUT", "MUFFIN", "WAFFLE", "PANCAKE", "CUPCAKE", "BROWNIE",
        "COOKIE", "CRUMPET", "SCONE", "BISCUIT", "PICKLE", "OLIVE", "ONION", "GARLIC", "PEPPER", "CHILI", "JALAPENO",
        "RADISH", "TURNIP", "POTATO", "TOMATO", "CARROT", "CELERY", "LETTUCE", "CABBAGE", "BROCCOLI", "PUMPKIN",
        "MANGO", "PAPAYA", "KIWI", "LEMON", "LIME", "COCONUT", "BANANA", "PEACH", "PLUM", "CHERRY", "MELON", "GRAPE",
        "BERRY", "MEATBALL", "THE BOSS", "THE KING", "THE CHAMP", "THE LEGEND", "THE BEAST", "THE GOAT", "THE BEST",
        "UNBEATABLE", "UNSTOPPABLE", "INVINCIBLE", "NO MERCY", "NO FEAR", "TOO EASY", "EZ WIN", "GG EZ", "FLAWLESS",
        "TOP DOG", "ALPHA", "MEGA BOSS", "BIG BOSS", "BIG SHOT", "HOT SHOT", "DEADEYE", "BULLSEYE", "PRO THROWER",
        "KNIFE KING", "AXE MASTER", "BLADE LORD", "SLICER", "DICER", "CHOPPER", "CLEAVER", "SKEWER", "GLADIATOR",
        "CHAMPION", "WARLORD", "OVERLORD", "CONQUEROR", "DESTROYER", "BERSERKER", "JUGGERNAUT", "TITAN", "COLOSSUS",
        "GOLIATH", "HERCULES", "SPARTAN", "VIKING", "SAMURAI", "NINJA", "RONIN", "SHOGUN", "SENSEI", "SUPREME", "ELITE",
        "APEX", "IMMORTAL", "HEADHUNTER", "UNDEFEATED", "NUMBER ONE", "FIRST PLACE", "GOLD MEDAL", "MVP", "ACE",
        "TOP GUN", "ONE SHOT", "CLUTCH", "GODLIKE", "RAMPAGE", "DOMINATOR", "SHREDDER", "XX_SLAYER", "NOOB_42",
        "PRO_99", "XX_KILLER", "DARK_LORD", "SHADOW_X", "GHOST_7", "SNIPER_1", "BLADE_99", "AXE_GUY", "KNIFE_4U",
        "TOXIC_22", "RAGE_QUIT", "LAG_KING", "NO_SCOPE", "HEADSHOT", "FRAG_OUT", "PWN3D", "L33T", "H4X0R", "MAX_PRO",
        "DR_DOOM", "MR_BEAN", "MR_SLICE", "MRS_AXE", "SIR_STAB", "LORD_CHOP", "BARON_X", "COUNT_0", "DUKE_42", "KING_K",
        "QUEEN_Q", "ZERO_COOL", "ACID_BURN", "CRASH_OVR", "NEO_1", "TRINITY_3", "AGENT_00", "PLAYER_1", "PLAYER_2",
        "PLAYER_ONE", "BOT_9000", "ROBO_KID", "CYBER_X", "PIXEL", "PIXEL_PETE", "BIT_BASHER", "GLITCH", "BUGGY",
        "SEGFAULT", "NULL_PTR", "404_ERROR", "ERROR_500", "OVERFLOW", "STACK_X", "TURBO", "TURBO_TOM", "NITRO",
        "NITRO_NIK", "BLAZE_99", "FIRE_ANT", "ICE_MAN", "ICE_QUEEN", "STORM_X", "THUNDER", "LIGHTNING", "VOLT_99",
        "ZAP_ZAP", "BOOM_BOOM", "KABOOM", "BANG_BANG", "POW_POW", "WHAM", "SPLAT", "CRUNCH", "GAMER_123", "GAMER_GIRL",
        "GAMER_DAD", "SNEAKY_1", "SNEAKY_SAM", "LUCKY_7", "LUCKY_13", "JACKPOT", "ALL_IN", "HIGH_ROLL", "DICE_MAN",
        "ACE_OF_AXE", "WILD_CARD", "JOKER_X", "RED_ONE", "BLUE_TWO", "GREEN_3", "BLACK_OPS", "WHITE_FANG", "GREY_WOLF",
        "RED_FOX", "SILVER_7", "GOLD_RUSH", "IRON_FIST", "STEEL_JAW", "STONE_COLD", "ROCK_SOLID", "DIAMOND_X",
        "COOL_CAT", "FAT_CAT", "TOP_CAT", "MAD_DOG", "BAD_DOG", "HOT_DOG_7", "SAD_PANDA", "ANGRY_OWL", "GRUMPY",
        "SLEEPY_Z", "DOPEY_D", "SNOOZE", "YOLO_77", "YOLO_SWAG", "SWAG_99", "NO_CHILL", "CHILL_BRO", "BRO_DUDE",
        "DUDE_42", "EPIC_WIN", "EPIC_FAIL",
    ];

    /// <summary>
    /// Exposes the list itself rather than a copy, in the order whose positions the seeded draw
    /// picks from.
    /// </summary>
    internal static IReadOnlyList<string> All => s_names;

    /// <summary>A uniformly drawn name; consecutive draws are independent.</summary>
    public static string GetRandomName() => s_names[Runtime.Current.Random.Range(0, s_names.Count)];

    /// <summary>Up to <paramref name="count"/> distinct names in random order.</summary>
    public static List<string> GetRandomNames(int count) => s_names.Shuffle().Take(count).ToList();

    /// <summary>
    /// The <paramref name="index"/>-th of a draw of distinct names made from <paramref name="seed"/>: the same on
    /// every game and run, since a seeded <see cref="System.Random"/> gives one sequence everywhere.
    /// </summary>
    public static string Seeded(int seed, int index)
    {
        // A fresh generator per call keeps the result independent of earlier calls; a shared one
        // would have moved on and given another name.
        var random = new System.Random(seed);
        // Shuffling positions instead of names leaves the shared list in its order for the other
        // draws.
        int[] order = [.. Enumerable.Range(0, s_names.Count)];
        // A partial Fisher-Yates shuffle that stops once the wanted position is settled. Calls
        // with the same seed repeat the same first steps, so a larger index extends the same draw.
        for (int i = 0; i <= index; i++)
        {
            // Picking from i upwards leaves settled positions alone, which keeps the draws
            // distinct. If steps 0 and 1 both pick 5, the first puts 5 in front and 0 at position
            // 5, and the second brings that 0 to position 1: index 0 gives HARRY, index 1 JACK.
            int pick = random.Next(i, order.Length);
            (order[i], order[pick]) = (order[pick], order[i]);
        }
        // The index must lie from 0 to the list's count minus one; a negative one skips the loop
        // and throws here, and one too large already throws in the swap.
        return s_names[order[index]];
    }
}
