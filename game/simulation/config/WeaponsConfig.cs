using System.Text.Json.Serialization;
using Engine.Animation;
using Engine.Core;

namespace Game;

/// <summary>The weapons a match hands out, their stats, and what happens on hits and when they are spent.</summary>
public sealed class WeaponsConfig
{
    /// <summary>The weapon every fighter is handed; <see cref="WeaponType.Random"/> draws a configured type for each new weapon.</summary>
    public WeaponType selectedWeapon = WeaponType.Knife;
    /// <summary>One entry per weapon type.</summary>
    public List<WeaponPrefab> weaponPrefabs = new();
    /// <summary>Seconds a spent weapon fades before it is destroyed.</summary>
    public float fadeOutDuration = 1.5f;
    /// <summary>Sprite opacity over the fade progress.</summary>
    public AnimationCurve? fadeOutCurve;
    /// <summary>Effect templates spawned where a weapon strikes a body part; set by the scene builder.</summary>
    [JsonIgnore]
    public SceneObject[] onHitBloodEffectPrefabs = [];

    // On-hit Impulse
    /// <summary>Impulse per unit of mass given to a struck body on the "Character" layer.</summary>
    public float onHitImpulseCharacter = 50f;
    /// <summary>Impulse per unit of mass given to any other struck body.</summary>
    public float onHitImpulseOther = 50f;

    /// <summary>The template of the first entry of this type; with none, logs an error and falls back to the first entry.</summary>
    public BladedWeapon? GetWeaponPrefab(WeaponType type)
    {
        WeaponPrefab? entry = Find(type);
        if (entry != null) return entry.prefab;
        Log.Error($"Prefab for a weapon type '{type}' was not found.");
        return weaponPrefabs.Count > 0 ? weaponPrefabs[0].prefab : null;
    }

    /// <summary>The stats of the first entry of this type; with none, logs an error and returns null.</summary>
    public WeaponStats? GetWeaponStats(WeaponType type)
    {
        WeaponPrefab? entry = Find(type);
        if (entry != null) return entry.stats;
        Log.Error($"Stats for a weapon type '{type}' was not found.");
        return null;
    }

    /// <summary>
    /// The type of the next weapon to hand out: <paramref name="choice"/>, else the selected one, or for
    /// <see cref="WeaponType.Random"/> a uniformly drawn entry's type.
    /// </summary>
    /// <exception cref="InvalidOperationException">Random is selected and no entry is configured to draw from.</exception>
    public WeaponType NextWeaponToThrow(WeaponType? choice = null)
    {
        WeaponType selected = choice ?? selectedWeapon;
        if (selected != WeaponType.Random) return selected;
        if (weaponPrefabs.Count == 0)
        {
            throw new InvalidOperationException("The selected weapon is Random, but no weapon prefabs are configured to draw one from.");
        }
        return weaponPrefabs[Runtime.Current.Random.Range(0, weaponPrefabs.Count)].type;
    }

    /// <summary>
    /// A random weapon with nothing to draw from would fail at the first aim, every pass of the match: such a
    /// selection is logged once and the first weapon type is handed out instead.
    /// </summary>
    public void RefuseRandomWithoutEntries(Logger logger, string source)
    {
        if (selectedWeapon != WeaponType.Random || weaponPrefabs.Count > 0) return;
        logger.Error($"Simulation config '{source}' selects a Random weapon but configures no weapons to draw from; handing out {WeaponType.Knife}.");
        selectedWeapon = WeaponType.Knife;
    }

    private WeaponPrefab? Find(WeaponType type)
    {
        foreach (WeaponPrefab entry in weaponPrefabs)
        {
            if (entry.type == type) return entry;
        }
        return null;
    }

    /// <summary>A weapon type's template and stats.</summary>
    public sealed class WeaponPrefab
    {
        public WeaponType type;
        /// <summary>Template whose root carries the weapon; set by the scene builder.</summary>
        [JsonIgnore]
        public BladedWeapon? prefab;
        public WeaponStats stats = new();
    }

    public sealed class WeaponStats
    {
        /// <summary>Hit points a blade hit takes.</summary>
        public int damage = 10;
        /// <summary>Force of a throw at full strength.</summary>
        public float maxThrowForce = 100f;
    }
}
