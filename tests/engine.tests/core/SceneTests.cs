/*
 * Checks scene loading, replacement, additive unloading and the events they raise. WithScenes
 * registers three small scenes whose Tracker objects write to the same list as the loaded and
 * unloaded events, so one list gives the order across both. Load and unload calls only request the
 * work; a test must step a frame before it looks at the outcome.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        public static readonly List<string> Woken = new();
        protected internal override void Awake() => Woken.Add(Name);
    }

    private static HeadlessRun WithScenes(out List<string> events)
    {
        var f = new HeadlessRun();
        var log = new List<string>();
        // Journal is assigned after AddComponent returns, so the awake entry reaches the shared
        // log only because waking is held back until after this assignment.
        f.Runtime.Scenes.Register("Menu", _ => new SceneObject("menu ui").AddComponent<Tracker>().Journal = log);
        f.Runtime.Scenes.Register("Arena", _ => new SceneObject("arena floor").AddComponent<Tracker>().Journal = log);
        f.Runtime.Scenes.Register("Popup", _ => new SceneObject("popup").AddComponent<Tracker>().Journal = log);
        f.Runtime.Scenes.SceneLoaded += (s, mode) => log.Add($"loaded {s.Name} {mode}");
        f.Runtime.Scenes.SceneUnloaded += s => log.Add($"unloaded {s.Name}");
        events = log;
        return f;
    }

    private sealed class Tracker : Behaviour
    {
        public List<string> Journal = new();
        protected internal override void Awake() => Journal.Add($"awake {Name}");
        protected internal override void OnDestroy() => Journal.Add($"destroy {Name}");
    }

    [Fact]
    public void LoadFinishesOnALaterFrameAndReportsLoadedAfterItsBehavioursWoke()
    {
        var f = WithScenes(out var events);
        var op = f.Runtime.Scenes.LoadSceneAsync("Menu");
        // Nothing has happened yet: the request waits for the next frame.
        Assert.False(op.IsDone);
        Assert.Empty(events);
        f.Frames();
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "awake menu ui", "loaded Menu Single" }, events);
        Assert.Equal("Menu", f.Runtime.Scenes.ActiveScene!.Name);
        // Menu was the first scene registered, and its index is 0.
        Assert.Equal(0, f.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void SingleLoadReplacesOpenScenesButPersistentObjectsSurvive()
    {
        var f = WithScenes(out var events);
        f.Runtime.Scenes.LoadSceneAsync("Menu");
        f.Frames();
        var keeper = new SceneObject("keeper");
        f.Runtime.Scenes.MarkPersistent(keeper);
        f.Runtime.Scenes.LoadSceneAsync("Popup", SceneLoadMode.Additive);
        f.Frames();
        // Only Menu and Popup are counted. The scene that holds persistent objects is left out,
        // and an additive load does not change the active scene.
        Assert.Equal(2, f.Runtime.Scenes.SceneCount);
        Assert.Equal("Menu", f.Runtime.Scenes.ActiveScene!.Name);

        // Drops the entries of the set-up loads, so the list below holds the single load alone.
        events.Clear();
        f.Runtime.Scenes.LoadSceneAsync("Arena");
        f.Frames();
        // Open scenes go one at a time, objects before their unloaded event, and the new scene
        // wakes only after the last of them has gone.
        Assert.Equal(new[] { "destroy menu ui", "unloaded Menu", "destroy popup", "unloaded Popup", "awake arena floor", "loaded Arena Single" }, events);
        Assert.Equal(1, f.Runtime.Scenes.SceneCount);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(f.Runtime.Scenes.Persistent, keeper.Scene);
    }

    [Fact]
    public void AdditiveSceneUnloadsOnItsOwn()
    {
        var f = WithScenes(out var events);
        f.Runtime.Scenes.LoadSceneAsync("Arena");
        f.Runtime.Scenes.LoadSceneAsync("Popup", SceneLoadMode.Additive);
        f.Frames();
        var op = f.Runtime.Scenes.UnloadSceneAsync("Popup");
        f.Frames();
        Assert.True(op.IsDone);
        Assert.Equal("unloaded Popup", events[^1]);
        Assert.Equal("Arena", f.Runtime.Scenes.GetSceneAt(0).Name);
        Assert.Equal(1, f.Runtime.Scenes.SceneCount);
    }

    [Fact]
    public void UnknownSceneNameIsAClearError()
    {
        var f = WithScenes(out _);
        // The call itself throws, so a bad name does not wait for a frame or hide in the returned
        // operation.
        var e = Assert.Throws<ArgumentException>(() => f.Runtime.Scenes.LoadSceneAsync("Nowhere"));
        Assert.Contains("'Nowhere' is not registered", e.Message);
    }
}
