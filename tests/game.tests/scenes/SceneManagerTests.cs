/*
 * Checks how the scene manager queues requests, picks the next one and hands its settings to the
 * controller that wakes. Tests make requests through SceneFixture or the static Scenes, step whole
 * frames, then compare open scenes, load order, queue and log. A request whose load has begun has
 * a sceneLoadingOperation, a waiting one has null, and an entry leaves the queue when its
 * controller takes the settings. Scenes is static, so the class belongs to the collection that
 * does not run in parallel.
 */
using Engine.Core;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class SceneManagerTests : IDisposable
{
    private readonly SceneFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    private IEnumerable<string> Warnings => m_f.Log.Messages(LogLevel.Warning);

    private IEnumerable<string> Errors => m_f.Log.Messages(LogLevel.Error);

    [Fact]
    public void ManagerIsOnePersistentObjectThatSurvivesSceneChanges()
    {
        SceneManagerWrapper manager = Scenes.manager;
        Assert.Equal("SceneManager", manager.SceneObject.Name);
        // Living in the persistent scene is what keeps the manager alive when a full scene
        // replaces the others.
        Assert.Same(m_f.Runtime.Scenes.Persistent, manager.SceneObject.Scene);

        m_f.Request("FullB");
        m_f.Frames(2);

        Assert.True(manager.IsAlive());
        Assert.Same(manager, Scenes.manager);
    }

    [Fact]
    public void SecondFullSceneWaitsUntilFirstControllerTookItsSettings()
    {
        // Two separate instances let the test tell by reference which request a controller was
        // served from.
        var first = new TestSettings();
        var second = new TestSettings();
        Scenes.SwitchTo<FullAController, TestSettings>(first);
        Scenes.SwitchTo<FullBController, TestSettings>(second);

        Assert.NotNull(m_f.Queue[0].sceneLoadingOperation);
        Assert.Null(m_f.Queue[1].sceneLoadingOperation);

        // In this one frame FullA wakes, takes its settings and leaves the queue, and the load of
        // FullB starts. FullB itself opens a frame later.
        m_f.Frames(1);
        Assert.Equal(["FullA"], m_f.OpenScenes());
        Assert.Same(first, m_f.Controller<FullAController>().SettingsAtAwake);
        QueuedScene waiting = Assert.Single(m_f.Queue);
        Assert.Equal(typeof(FullBController), waiting.sceneType);
        Assert.NotNull(waiting.sceneLoadingOperation);

        m_f.Frames(1);
        Assert.Equal(["FullB"], m_f.OpenScenes());
        Assert.Same(second, m_f.Controller<FullBController>().settings);
        Assert.Empty(m_f.Queue);
        Assert.Empty(Warnings);
        Assert.Empty(Errors);
    }

    [Fact]
    public void FullSceneWaitingBehindPopupIsShownFirst()
    {
        m_f.Request("FullA");
        m_f.Request("Popup");
        m_f.Request("FullB");
        // FullA is already loading, so only the other two can change places: FullB overtakes Popup
        // and replaces FullA, and Popup then opens over FullB.
        m_f.Frames(4);

        Assert.Equal(["FullA", "FullB", "Popup"], m_f.Loaded);
        Assert.Equal(["FullB", "Popup"], m_f.OpenScenes());
        Assert.Empty(m_f.Queue);
    }

    [Fact]
    public void PopupWaitsUntilOpenPopupIsUnloaded()
    {
        m_f.Request("FullA");
        m_f.Frames(1);
        m_f.Request("Popup");
        m_f.Frames(1);
        var twinSettings = new TestSettings();
        // Goes to the manager directly to pass a physics mode, which has to outlast the wait in
        // the queue along with the settings.
        Scenes.manager.OpenPopup<PopupTwinController, TestSettings>(twinSettings, LocalPhysicsMode.Physics2D);
        // Three frames are more than a load takes elsewhere in these tests, so the twin is held
        // back by the open popup and not merely slow.
        m_f.Frames(3);

        Assert.Equal(["FullA", "Popup"], m_f.OpenScenes());
        Assert.Null(Assert.Single(m_f.Queue).sceneLoadingOperation);

        m_f.Controller<PopupController>().UnloadScene();
        m_f.Frames(2);

        Assert.Equal(["FullA", "PopupTwin"], m_f.OpenScenes());
        Assert.Equal(LocalPhysicsMode.Physics2D, m_f.Runtime.Scenes.GetSceneByName("PopupTwin")!.PhysicsMode);
        Assert.Same(twinSettings, m_f.Controller<PopupTwinController>().settings);
        Assert.Empty(m_f.Queue);
    }

    [Fact]
    public void PopupWithLocationsWaitsForItsLocationAndYieldsToFullScenes()
    {
        m_f.Request("FullA");
        m_f.Frames(1);
        // FullA is not among the locations of PopupOnB, so the request waits without starting a
        // load, even though no other popup is open.
        m_f.Request("PopupOnB");
        m_f.Frames(2);

        Assert.Equal(["FullA"], m_f.OpenScenes());
        Assert.Null(Assert.Single(m_f.Queue).sceneLoadingOperation);

        // The popup's higher priority does not put it before a full scene.
        m_f.Request("FullB");
        m_f.Frames(1);
        Assert.Equal(["FullB"], m_f.OpenScenes());

        m_f.Frames(1);
        Assert.Equal(["FullB", "PopupOnB"], m_f.OpenScenes());
        Assert.Empty(m_f.Queue);
    }

    /// <summary>
    /// Priority counts only within one kind: PopupHigh with 5 beats Popup with 0 but still follows
    /// FullB with 0. At equal priority, as with FullB and FullC, the earlier request wins.
    /// </summary>
    [Theory]
    [InlineData("FullB", "FullC", "FullB")]
    [InlineData("FullC", "FullB", "FullC")]
    [InlineData("FullB", "FullHigh", "FullHigh")]
    [InlineData("FullHigh", "FullB", "FullHigh")]
    [InlineData("Popup", "PopupTwin", "Popup")]
    [InlineData("PopupTwin", "Popup", "PopupTwin")]
    [InlineData("Popup", "PopupHigh", "PopupHigh")]
    [InlineData("PopupHigh", "Popup", "PopupHigh")]
    [InlineData("FullB", "PopupHigh", "FullB")]
    [InlineData("PopupHigh", "FullB", "FullB")]
    public void WaitingFullScenesGoFirstThenStrictlyHigherPriorityThenEarlierRequest(string earlier, string later, string shownFirst)
    {
        // Both requests wait while the first scene loads.
        m_f.Request("FullA");
        m_f.Request(earlier);
        m_f.Request(later);
        // The first frame finishes FullA and the second the chosen scene. A third would load the
        // other request too and blur the result.
        m_f.Frames(2);

        Assert.Equal(["FullA", shownFirst], m_f.Loaded);
    }

    [Fact]
    public void RequestForControllerWithoutSceneNameIsDroppedWithError()
    {
        // Gives the queue one valid entry, which shows that the rejected requests neither join it
        // nor disturb it.
        m_f.Request("FullA");
        Scenes.SwitchTo<UnnamedController, TestSettings>(new TestSettings());
        Scenes.OpenPopup<UnnamedController, TestSettings>(new TestSettings());

        Assert.Equal(typeof(FullAController), Assert.Single(m_f.Queue).sceneType);
        string expected = "[Scenes] Scene controller 'UnnamedController' doesn't specify scene name!";
        Assert.Equal([expected, expected], Errors);
    }

    [Fact]
    public void RequestForUnregisteredSceneIsDroppedAndQueueKeepsWorking()
    {
        Scenes.SwitchTo<UnregisteredController, TestSettings>(new TestSettings());
        // No frame has passed yet: an unknown scene name is rejected during the request itself.
        Assert.Empty(m_f.Queue);
        Assert.Single(Errors);

        m_f.Request("FullB");
        m_f.Frames(1);
        Assert.Equal(["FullB"], m_f.OpenScenes());
    }

    [Fact]
    public void LoadedSceneWithoutItsControllerStaysQueuedAndIsSkipped()
    {
        // The scene "Empty" does load, but without an AbsentController to take the settings, so
        // the entry remains.
        Scenes.SwitchTo<AbsentController, TestSettings>(new TestSettings());
        m_f.Frames(1);

        string expected = "[Scenes] Scene 'AbsentController' was already loaded but was not deleted from the queue. Que pasa?";
        Assert.Equal([expected], Errors);

        m_f.Request("FullB");
        m_f.Frames(1);

        Assert.Equal(["FullB"], m_f.OpenScenes());
        Assert.Equal(typeof(AbsentController), Assert.Single(m_f.Queue).sceneType);
        // How often the error is repeated is left open; the test fixes its text and that it comes
        // again while the stale entry is skipped.
        Assert.True(Errors.Count() >= 2);
        Assert.All(Errors, e => Assert.Equal(expected, e));
    }

    [Fact]
    public void StartUpSceneOpenedByEngineGetsDefaultSettingsSilently()
    {
        // Bypasses the manager, so no request exists. FullAController is marked as a start-up
        // scene, which is why its default settings come without a warning.
        m_f.Runtime.Scenes.LoadSceneAsync("FullA");
        m_f.Frames(1);

        FullAController controller = m_f.Controller<FullAController>();
        Assert.NotNull(controller.SettingsAtAwake);
        Assert.Same(controller.SettingsAtAwake, controller.settings);
        Assert.Empty(m_f.Log.Entries);
    }

    [Fact]
    public void SceneOpenedOutsideManagerWarnsOnWakeAndOnceOnFirstSettingsRead()
    {
        m_f.Runtime.Scenes.LoadSceneAsync("Detached");
        m_f.Frames(1);

        // This first warning comes from waking alone, since nothing has read the settings yet.
        Assert.Equal(["[Scenes] Scene 'DetachedController' was not found in the scenes queue. Did you load it outside of 'Scenes' module?"], Warnings);

        DetachedController controller = m_f.Controller<DetachedController>();
        TestSettings first = controller.settings;
        // The default made by the first read is kept: the second read returns the same instance
        // and adds no warning, which leaves two in total.
        Assert.Same(first, controller.settings);
        Assert.Equal("Settings for 'DetachedController' were not set, using default value...", Warnings.Last());
        Assert.Equal(2, Warnings.Count());
    }

    [Fact]
    public void WaitingRequestIsNotTakenByControllerTheEngineLoadedMeanwhile()
    {
        m_f.Runtime.Scenes.LoadSceneAsync("FullB", SceneLoadMode.Additive);
        m_f.Request("FullA");
        m_f.Request("FullB");
        // Taken now, while the request still waits behind FullA, to compare by reference later.
        SceneSettings? requested = m_f.Queue[1].settings;
        m_f.Frames(1);

        // The engine's FullB wakes while a FullB request is queued but not yet loading. Matching
        // on type alone would give it those settings, and the manager's own load would find none.
        Assert.Equal(["[Scenes] Scene 'FullBController' was not found in the scenes queue. Did you load it outside of 'Scenes' module?"], Warnings);
        Assert.Equal(typeof(FullBController), Assert.Single(m_f.Queue).sceneType);

        m_f.Frames(1);
        Assert.Same(requested, m_f.Controller<FullBController>().settings);
        Assert.Empty(m_f.Queue);
    }
}
