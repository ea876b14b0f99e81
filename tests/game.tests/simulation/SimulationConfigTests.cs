/*
 * Covers where the simulation's settings come from: the defaults in the record classes, the
 * shipped asset, and JSON files written by the tests. A file test writes into a resources folder
 * under the run's data directory, registers that folder as a resource root and then calls
 * SimulationConfig.Load with the path minus its extension. Load reports problems through the
 * runtime's log, so the tests read the returned values together with the captured errors. Scene
 * templates are kept out of the serialized form, and that is checked by a round trip.
 */
using Engine.Core;
using Engine.Storage;

namespace Game.Tests;

public sealed class SimulationConfigTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Reads the log afresh on each use, so it reflects the errors captured up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => m_f.Log.Messages(LogLevel.Error);

    [Fact]
    public void FreshRecordsCarryTheDefaults()
    {
        // Built directly, without Load, so the values come from the field initialisers alone. The
        // partial and unusable asset tests rely on these same defaults.
        var config = new SimulationConfig();

        Assert.Equal(100f, config.general.playerHealth);
        Assert.True(config.general.onHitSlowMotionEnabled);
        Assert.Equal(1.5f, config.general.onHitSlowMotionDuration);
        Assert.Equal(3f, config.general.deathSlowMotionDuration);
        Assert.Null(config.general.slowMotionCurve);

        Assert.Equal(WeaponType.Knife, config.weapons.selectedWeapon);
        Assert.Empty(config.weapons.weaponPrefabs);
        Assert.Equal(1.5f, config.weapons.fadeOutDuration);
        Assert.Empty(config.weapons.onHitBloodEffectPrefabs);
        Assert.Equal(50f, config.weapons.onHitImpulseCharacter);
        Assert.Equal(50f, config.weapons.onHitImpulseOther);
        Assert.Equal(10, new WeaponsConfig.WeaponStats().damage);
        Assert.Equal(100f, new WeaponsConfig.WeaponStats().maxThrowForce);

        Assert.True(config.bots.enableEvasion && config.bots.enableThrows);
        // The four bot ranges share the default of 0 to 1.
        Assert.All([config.bots.evasionTimer, config.bots.aimingTimer, config.bots.attackTimer, config.bots.throwForce], range =>
        {
            Assert.Equal(0f, range.min);
            Assert.Equal(1f, range.max);
        });

        ControlsConfig controls = config.controls;
        // The expected numbers pair with the control fields by position, so a field added to one
        // list needs its value at the same place in the other.
        Assert.Equal(
            [50f, 2f, 0.1f, 1.9f, -0.3f, 0.33f, 1.5f, 0f],
            [controls.throwAimingArmSpeed, controls.randomMovementSpeed, controls.randomMovement, controls.bodyBaseVerticalLevel,
                controls.feetBaseVerticalLevel, controls.feetOffset, controls.movingPerSecond, controls.movingStartThreshold]);
    }

    [Fact]
    public void ShippedAssetLoadsByItsResourcePath()
    {
        // No path is given, so Load falls back to its built-in one.
        SimulationConfig config = SimulationConfig.Load(m_f.Runtime);

        Assert.Empty(Errors);
        Assert.Equal([WeaponType.Knife, WeaponType.Axe], config.weapons.weaponPrefabs.Select(e => e.type));
        // The asset lists weapon types and stats only, so the templates are still null straight
        // after loading.
        Assert.All(config.weapons.weaponPrefabs, entry => Assert.Null(entry.prefab));
        Assert.NotNull(config.general.slowMotionCurve);
        Assert.NotNull(config.weapons.fadeOutCurve);
        // The slow motion curve has to end at 1 and the fade-out curve has to reach 0 at time 1,
        // which pins the end points for anyone editing the asset.
        Assert.Equal(1f, config.general.slowMotionCurve.Evaluate(config.general.slowMotionCurve.EndTime));
        Assert.Equal(0f, config.weapons.fadeOutCurve.Evaluate(1f));
        Assert.True(config.bots.throwForce.max <= 1f);
    }

    [Fact]
    public void TemplatesNeverGoIntoTheAsset()
    {
        var config = new SimulationConfig();
        // Stats differ from the defaults of 10 and 100, so finding 25 and 300 after the round trip
        // proves they were written and read.
        config.weapons.weaponPrefabs.Add(new WeaponsConfig.WeaponPrefab
        {
            type = WeaponType.Axe,
            prefab = SceneObject.CreateTemplate("axe").AddComponent<BladedWeapon>(),
            stats = new WeaponsConfig.WeaponStats { damage = 25, maxThrowForce = 300f },
        });
        config.weapons.onHitBloodEffectPrefabs = [SceneObject.CreateTemplate("blood")];

        string json = JsonRecords.Serialize(config);
        SimulationConfig? read = JsonRecords.Deserialize<SimulationConfig>(json);

        // The closing quote matters: it matches a key ending in "prefab" but not the
        // "weaponPrefabs" list, which must still be written.
        Assert.DoesNotContain("prefab\"", json);
        Assert.DoesNotContain("onHitBloodEffectPrefabs", json);
        WeaponsConfig.WeaponPrefab entry = Assert.Single(read!.weapons.weaponPrefabs);
        Assert.Equal(WeaponType.Axe, entry.type);
        Assert.Equal(25, entry.stats.damage);
        Assert.Equal(300f, entry.stats.maxThrowForce);
    }

    /// <summary>
    /// Three ways to fail: no file, a file whose "general" is an array instead of an object, and
    /// valid JSON that is just null. Each logs exactly one error and still returns a usable config;
    /// only the missing file has its own wording.
    /// </summary>
    [Theory]
    [InlineData("Missing/Config", null, "Simulation config 'Missing/Config' was not found; using the defaults.")]
    [InlineData("Broken", "{\"general\": [1, 2]}", "Simulation config 'Broken' could not be read; using the defaults.")]
    [InlineData("Empty", "null", "Simulation config 'Empty' could not be read; using the defaults.")]
    public void UnusableAssetIsReportedAndTheDefaultsAreUsed(string path, string? text, string error)
    {
        // A null text means no file is written and no root is added, which is the missing asset
        // case.
        if (text != null)
        {
            string root = Path.Combine(m_f.DataDir, "resources");
            Directory.CreateDirectory(root);
            File.WriteAllText(Path.Combine(root, path + ".json"), text);
            m_f.Runtime.Resources.AddRoot(root);
        }

        SimulationConfig config = SimulationConfig.Load(m_f.Runtime, path);

        Assert.Equal(error, Assert.Single(Errors));
        Assert.Equal(100f, config.general.playerHealth);
    }

    /// <summary>
    /// In the JSON, 0 is Knife, 1 is Axe and 2 is Random. Random with a missing or empty weapon
    /// list becomes Knife with one error; with one entry it is kept, and a fixed choice of Axe
    /// needs no entries at all.
    /// </summary>
    [Theory]
    [InlineData("{\"weapons\":{\"selectedWeapon\":2}}", WeaponType.Knife, 1)]
    [InlineData("{\"weapons\":{\"selectedWeapon\":2,\"weaponPrefabs\":[]}}", WeaponType.Knife, 1)]
    [InlineData("{\"weapons\":{\"selectedWeapon\":2,\"weaponPrefabs\":[{\"type\":1}]}}", WeaponType.Random, 0)]
    [InlineData("{\"weapons\":{\"selectedWeapon\":1}}", WeaponType.Axe, 0)]
    public void RandomWeaponWithNothingToDrawFromIsRefusedOnLoad(string json, WeaponType handedOut, int errors)
    {
        string root = Path.Combine(m_f.DataDir, "resources");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "Weapons.json"), json);
        m_f.Runtime.Resources.AddRoot(root);

        SimulationConfig config = SimulationConfig.Load(m_f.Runtime, "Weapons");

        Assert.Equal(handedOut, config.weapons.selectedWeapon);
        Assert.Equal(errors, Errors.Count());
        // Single also asserts that the message naming Random is the only error.
        if (errors > 0) Assert.Contains("Random", Errors.Single());
    }

    [Fact]
    public void AssetValuesOverrideDefaultsAndMissingOnesKeepThem()
    {
        string root = Path.Combine(m_f.DataDir, "resources");
        Directory.CreateDirectory(root);
        // Sets one field of "general" and leaves out "controls" entirely, so both a partly filled
        // section and an absent one are covered. The one weapon entry is there so that Random is
        // accepted on load.
        File.WriteAllText(Path.Combine(root, "Partial.json"), "{\"general\":{\"playerHealth\":40},\"weapons\":{\"selectedWeapon\":2,\"weaponPrefabs\":[{\"type\":0}]}}");
        m_f.Runtime.Resources.AddRoot(root);

        SimulationConfig config = SimulationConfig.Load(m_f.Runtime, "Partial");

        Assert.Equal(40f, config.general.playerHealth);
        // A sibling of the overridden playerHealth: giving a section in the asset must not blank
        // its other fields.
        Assert.Equal(3f, config.general.deathSlowMotionDuration);
        Assert.Equal(WeaponType.Random, config.weapons.selectedWeapon);
        Assert.Equal(0.33f, config.controls.feetOffset);
        Assert.Empty(Errors);
    }
}
