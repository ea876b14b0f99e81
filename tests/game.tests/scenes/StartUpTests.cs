/*
 * Covers what is set up around the first scene: the service registry, the preloading step that
 * fills it, the stored player name and settings, and objects that outlive a scene change. Tests of
 * stored values use a HeadlessRun with its own store and read the keys back directly, so they
 * check what was written and not just what a property returns. The registry is static, so tests
 * that use it reset it first and the class does not run in parallel.
 */
using Engine.Core;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public class StartUpTests
{
    private sealed class Other { }

    [Fact]
    public void RegistryHoldsOneInstancePerExactType()
    {
        Services.ResetForTests();
        var runtime = new Runtime();
        var first = new PlayerProfile(runtime);
        var second = new PlayerProfile(runtime);
        Services.Set(first);
        Services.Set(second);
        Assert.Same(second, Services.Get<PlayerProfile>());
        // A profile is an object too, but lookup goes by the exact type it was registered under.
        Assert.Null(Services.Get<object>());
        Assert.False(Services.Has<Other>());

        // Setting null removes the entry, so Has turns false as well.
        Services.Set<PlayerProfile>(null);
        Assert.False(Services.Has<PlayerProfile>());
        Assert.Null(Services.Get<PlayerProfile>());
    }

    [Fact]
    public void PreloadingRegistersProfileAndOptionsBeforeTheFirstScene()
    {
        using var f = new HeadlessRun().WithStore();
        // Clearing after the run is set up means that both services can only come from
        // BeforeSceneLoad.
        Services.ResetForTests();
        Preloading.BeforeSceneLoad();
        Assert.True(Services.Has<PlayerProfile>());
        Assert.True(Services.Has<GameRuntimeOptions>());
    }

    [Theory]
    [InlineData(null, "", false)]
    [InlineData("", "", false)]
    [InlineData("   ", "", false)]
    [InlineData("  Ann Lee \t", "Ann Lee", true)]
    [InlineData("Bo", "Bo", true)]
    public void ProfileStoresTheTrimmedNameAndBlankClearsIt(string? given, string stored, bool hasName)
    {
        using var f = new HeadlessRun().WithStore();
        var profile = new PlayerProfile(f.Runtime);
        Assert.Equal("", profile.Name);
        Assert.False(profile.HasPlayerName);

        // A name is set first so that the blank cases show it being cleared, not just never set.
        profile.Name = "Someone";
        profile.Name = given!;
        Assert.Equal(stored, profile.Name);
        Assert.Equal(hasName, profile.HasPlayerName);
        // The fallback "missing" tells a stored empty string from an absent key: clearing the name
        // writes "" and keeps the key.
        Assert.Equal(stored, f.Store.GetString("PlayerNameKey", "missing"));
    }

    [Fact]
    public void SavedNameIsThereForTheNextRun()
    {
        string dir;
        using (var f = new HeadlessRun().WithStore())
        {
            new PlayerProfile(f.Runtime).Name = " Kid ";
            // The second store reads the same directory while the first is still open, so the name
            // has to be saved before that.
            f.Store.Save();
            dir = f.DataDir;
            using var again = Engine.Storage.KeyValueStore.Open(Path.Combine(dir), f.Runtime.Logger);
            Assert.Equal("Kid", again.GetString("PlayerNameKey"));
        }
    }

    [Fact]
    public void ProfileAndSettingsKeepToTheirOwnGameWhileAnotherIsCurrent()
    {
        using var mine = new HeadlessRun().WithStore();
        var profile = new PlayerProfile(mine.Runtime);
        var settings = new GameSettings(mine.Runtime);
        // Created after the profile and settings, so this run is the current one when they write.
        // They must use the runtime given to their constructors.
        using var other = new HeadlessRun().WithStore();

        profile.Name = "Mine";
        settings.Mute = true;

        Assert.Equal(("Mine", 1), (mine.Store.GetString("PlayerNameKey", ""), mine.Store.GetInt("Settings.Mute", 0)));
        Assert.True(mine.Runtime.Subsystem<Engine.Audio.AudioSystem>().Muted);
        Assert.Equal(("", 0), (other.Store.GetString("PlayerNameKey", ""), other.Store.GetInt("Settings.Mute", 0)));
        Assert.False(other.Runtime.Subsystem<Engine.Audio.AudioSystem>().Muted);
    }

    [Fact]
    public void SecondCopyOfAPersistentObjectRemovesItselfAndDifferentNamesBothSurvive()
    {
        using var f = new HeadlessRun().WithStore();
        f.Runtime.Scenes.Register("Menu", _ =>
        {
            new SceneObject("Audio").AddComponent<DontDestroy>();
            new SceneObject("Network").AddComponent<DontDestroy>();
        });
        f.Runtime.Scenes.LoadSceneAsync("Menu");
        f.Frames(2);
        var firstAudio = f.Runtime.Scenes.Persistent.RootObjects.Single(o => o.Name == "Audio");

        // The second load builds another Audio and another Network. Each finds its name already
        // kept and removes itself.
        f.Runtime.Scenes.LoadSceneAsync("Menu");
        f.Frames(2);
        var persistent = f.Runtime.Scenes.Persistent.RootObjects;
        Assert.Equal(new[] { "Audio", "Network" }, persistent.Select(o => o.Name));
        // The survivor must be the first Audio; names alone would not show whether the newcomer
        // had replaced it.
        Assert.Same(firstAudio, persistent[0]);
        // Neither pair is left in the scene: the first moved to the persistent scene, the second
        // is gone.
        Assert.Empty(f.Runtime.Scenes.ActiveScene!.RootObjects);
    }
}
