/*
 * Tests how WeaponsConfig looks up templates and stats by weapon type and how it picks the next
 * weapon to throw, along with the random ranges of MinMaxValue. Configs are built in memory, so
 * the checks that Load makes do not apply and even a Random choice without entries can be reached.
 * The headless runtime supplies the captured error log and the shared random generator.
 */
using Engine.Core;

namespace Game.Tests;

public sealed class WeaponsConfigTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();

    public void Dispose() => m_f.Dispose();

    private IEnumerable<string> Errors => m_f.Log.Messages(LogLevel.Error);

    /// <summary>
    /// Builds an entry with a template of its own, so tests can tell two entries of the same type
    /// apart by reference.
    /// </summary>
    private static WeaponsConfig.WeaponPrefab Entry(WeaponType type, string name, int damage = 10) => new()
    {
        type = type,
        prefab = SceneObject.CreateTemplate(name).AddComponent<BladedWeapon>(),
        stats = new WeaponsConfig.WeaponStats { damage = damage },
    };

    [Fact]
    public void FirstEntryOfATypeWinsBothLookups()
    {
        WeaponsConfig.WeaponPrefab first = Entry(WeaponType.Axe, "first axe", 20);
        // The knife comes first, so a lookup that merely returned the first entry would fail; the
        // second axe catches one that lets later entries win.
        var config = new WeaponsConfig { weaponPrefabs = [Entry(WeaponType.Knife, "knife"), first, Entry(WeaponType.Axe, "second axe", 30)] };

        Assert.Same(first.prefab, config.GetWeaponPrefab(WeaponType.Axe));
        Assert.Same(first.stats, config.GetWeaponStats(WeaponType.Axe));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The two lookups differ on a missing type: the template falls back to the first entry's, here
    /// the knife, while the stats come back as null. Both log an error, so callers must handle null
    /// stats even when they did get a template.
    /// </summary>
    [Fact]
    public void MissingTypeFallsBackToTheFirstTemplateButHasNoStats()
    {
        WeaponsConfig.WeaponPrefab knife = Entry(WeaponType.Knife, "knife");
        var config = new WeaponsConfig { selectedWeapon = WeaponType.Axe, weaponPrefabs = [knife] };

        Assert.Same(knife.prefab, config.GetWeaponPrefab(WeaponType.Axe));
        Assert.Null(config.GetWeaponStats(WeaponType.Axe));

        Assert.Equal(["Prefab for a weapon type 'Axe' was not found.", "Stats for a weapon type 'Axe' was not found."], Errors);
    }

    [Fact]
    public void MissingTypeWithoutEntriesHasNoTemplateAndNamesAnUnnamedTypeByNumber()
    {
        var config = new WeaponsConfig();

        // The value 7 has no name in the enum, so the message shows the number.
        Assert.Null(config.GetWeaponPrefab((WeaponType)7));
        Assert.Null(config.GetWeaponStats(WeaponType.Knife));
        Assert.Null(config.GetWeaponPrefab(WeaponType.Knife));

        Assert.Equal(
            ["Prefab for a weapon type '7' was not found.", "Stats for a weapon type 'Knife' was not found.", "Prefab for a weapon type 'Knife' was not found."],
            Errors);
    }

    /// <summary>
    /// With a fixed choice the entry list is not consulted: it is empty here and the type is
    /// returned all the same.
    /// </summary>
    [Theory]
    [InlineData(WeaponType.Knife)]
    [InlineData(WeaponType.Axe)]
    public void SelectedTypeIsThrownWhateverIsConfigured(WeaponType selected)
    {
        var config = new WeaponsConfig { selectedWeapon = selected };

        Assert.Equal(selected, config.NextWeaponToThrow());
    }

    [Fact]
    public void RandomDrawsEachConfiguredTypeEquallyOften()
    {
        var config = new WeaponsConfig
        {
            selectedWeapon = WeaponType.Random,
            weaponPrefabs = [Entry(WeaponType.Knife, "knife"), Entry(WeaponType.Axe, "axe")],
        };

        var counts = new Dictionary<WeaponType, int>();
        // The counts do not depend on a chosen seed, so the range below has to absorb chance.
        for (int i = 0; i < 4000; i++)
        {
            WeaponType type = config.NextWeaponToThrow();
            counts[type] = counts.GetValueOrDefault(type) + 1;
        }

        Assert.Equal([WeaponType.Knife, WeaponType.Axe], counts.Keys.Order());
        // An even split of 4000 draws gives 2000 with a standard deviation of about 32, so the
        // margin of 150 is well over four deviations wide.
        Assert.InRange(counts[WeaponType.Knife], 1850, 2150);
    }

    [Fact]
    public void RandomReturnsRandomOnlyWhenAnEntryIsConfiguredWithIt()
    {
        // Random is both the selection mode and this entry's own type. The draw returns the
        // entry's type as it stands, without drawing again.
        var config = new WeaponsConfig { selectedWeapon = WeaponType.Random, weaponPrefabs = [Entry(WeaponType.Random, "odd")] };

        Assert.Equal(WeaponType.Random, config.NextWeaponToThrow());
    }

    /// <summary>
    /// Drawing from nothing throws, since no type could be returned; Load avoids this by replacing
    /// Random with Knife when the list is empty.
    /// </summary>
    [Fact]
    public void RandomWithoutEntriesIsRefused()
    {
        var config = new WeaponsConfig { selectedWeapon = WeaponType.Random };

        var error = Assert.Throws<InvalidOperationException>(() => config.NextWeaponToThrow());
        Assert.Contains("no weapon prefabs", error.Message);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 1f)]
    [InlineData(2f, 5f)]
    public void MinMaxValueDrawsWithinItsEnds(float min, float max)
    {
        var range = new MinMaxValue { min = min, max = max };

        // InRange accepts both ends, so the first row, with equal ends, forces each draw to be
        // exactly 0.4.
        for (int i = 0; i < 200; i++) Assert.InRange(range.GetRandom(), min, max);
        if (min == max) Assert.Equal(min, range.GetRandom());
    }

    [Fact]
    public void MinMaxValueDrawsFromTheSharedGenerator()
    {
        var range = new MinMaxValue { min = 1f, max = 2f };

        // The same seed before each set of draws must give the same three values, which holds only
        // if GetRandom draws from the runtime's generator.
        m_f.Runtime.Random.Reseed(42);
        float[] first = [range.GetRandom(), range.GetRandom(), range.GetRandom()];
        m_f.Runtime.Random.Reseed(42);
        float[] second = [range.GetRandom(), range.GetRandom(), range.GetRandom()];

        Assert.Equal(first, second);
        // Guards against a constant result, which would satisfy the comparison above as well.
        Assert.NotEqual(first[0], first[1]);
    }
}
