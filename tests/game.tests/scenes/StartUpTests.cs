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
        var first = new PlayerProfile();
        var second = new PlayerProfile();
        Services.Set(first);
        Services.Set(second);
        Assert.Same(second, Services.Get<PlayerProfile>());
        Assert.Null(Services.Get<object>());
        Assert.False(Services.Has<Other>());

        Services.Set<PlayerProfile>(null);
        Assert.False(Services.Has<PlayerProfile>());
        Assert.Null(Services.Get<PlayerProfile>());
    }

    [Fact]
    public void PreloadingRegistersProfileAndOptionsBeforeTheFirstScene()
    {
        using var f = new HeadlessRun().WithStore();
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
        var profile = new PlayerProfile();
        Assert.Equal("", profile.Name);
        Assert.False(profile.HasPlayerName);

        profile.Name = "Someone";
        profile.Name = given!;
        Assert.Equal(stored, profile.Name);
        Assert.Equal(hasName, profile.HasPlayerName);
        Assert.Equal(stored, f.Store.GetString("PlayerNameKey", "missing"));
    }

    [Fact]
    public void SavedNameIsThereForTheNextRun()
    {
        string dir;
        using (var f = new HeadlessRun().WithStore())
        {
            new PlayerProfile().Name = " Kid ";
            f.Store.Save();
            dir = f.DataDir;
            using var again = Engine.Storage.KeyValueStore.Open(Path.Combine(dir), f.Runtime.Logger);
            Assert.Equal("Kid", again.GetString("PlayerNameKey"));
        }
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

        f.Runtime.Scenes.LoadSceneAsync("Menu");
        f.Frames(2);
        var persistent = f.Runtime.Scenes.Persistent.RootObjects;
        Assert.Equal(new[] { "Audio", "Network" }, persistent.Select(o => o.Name));
        Assert.Same(firstAudio, persistent[0]);
        Assert.Empty(f.Runtime.Scenes.ActiveScene!.RootObjects);
    }
}
