/*
 * Checks how scene declarations are read from attributes on controller types, what an undeclared
 * type yields, and how the cache in front of such a reader behaves. No runtime is needed, because
 * the helpers work on the Type objects of the shared test controllers.
 */
namespace Game.Tests;

public sealed class SceneDeclarationTests
{
    [Fact]
    public void DeclarationsAreReadFromTheControllerType()
    {
        Assert.Equal("PopupOnB", SceneManagerHelpers.GetSceneName(typeof(PopupOnBController)));
        // The locations are compared in the order in which the attribute lists them.
        Assert.Equal([typeof(UnnamedController), typeof(FullBController)], SceneManagerHelpers.GetSceneLocations(typeof(PopupOnBController)));
        Assert.Equal(10, SceneManagerHelpers.GetScenePriority(typeof(PopupOnBController)));
        Assert.True(SceneManagerHelpers.IsSceneStartUp(typeof(FullAController)));
    }

    [Fact]
    public void MissingDeclarationsReadAsDefaults()
    {
        Type undeclared = typeof(UnnamedController);
        Assert.Equal(string.Empty, SceneManagerHelpers.GetSceneName(undeclared));
        Assert.Empty(SceneManagerHelpers.GetSceneLocations(undeclared));
        Assert.Equal(0, SceneManagerHelpers.GetScenePriority(undeclared));
        Assert.False(SceneManagerHelpers.IsSceneStartUp(undeclared));
        Assert.Null(SceneManagerHelpers.GetAttribute<SceneNameAttribute>(undeclared));
    }

    [Fact]
    public void CacheCallsTheGetterOncePerTypeAndKeepsEmptyResults()
    {
        // Two lookups of the unnamed type cost one call and FullB a second, hence 2. A cache that
        // took an empty string for a missing entry would reach 3.
        int calls = 0;
        var cache = new SceneAttributesCache<string>(type => { calls++; return SceneManagerHelpers.GetSceneName(type); });

        Assert.Equal(string.Empty, cache.Get(typeof(UnnamedController)));
        Assert.Equal(string.Empty, cache.Get(typeof(UnnamedController)));
        Assert.Equal("FullB", cache.Get(typeof(FullBController)));
        Assert.Equal(2, calls);
    }
}
