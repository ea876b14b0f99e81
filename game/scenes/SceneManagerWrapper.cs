/*
 * Queues requests to show scenes and starts their loads one by one. SwitchTo and OpenPopup both go
 * through Enqueue, which checks the scene name, appends a record and runs TryToShowNextScene. That
 * method refreshes the lists of open scenes, picks one record and, if nothing is loading, starts
 * its load. The record stays queued until the waking controller calls OnSceneControllerLoaded,
 * which removes it and returns its settings. Engine load and unload events run the selection
 * again, so waiting requests move on without polling.
 */
using Engine.Core;

namespace Game;

/// <summary>
/// The scene request queue. Loads one scene at a time: full scenes before popups, a popup only while no other
/// popup is open and one of its location scenes is loaded, then by priority with the earlier request winning
/// ties. A request leaves the queue when its controller wakes and takes its settings.
/// </summary>
public sealed class SceneManagerWrapper : Behaviour
{
    private const string LogPrefix = "[Scenes] ";

    private readonly List<QueuedScene> m_scenesToShow = new();
    private readonly List<string> m_cachedOpenScenes = new();
    /// <summary>
    /// Names are added when a popup's controller wakes and dropped by ReCacheOpenScenes once that
    /// scene is no longer loaded; while one remains, no popup is chosen.
    /// </summary>
    private readonly List<string> m_cachedOpenPopups = new();
    private readonly SceneAttributesCache<string> m_sceneNames = new(SceneManagerHelpers.GetSceneName);
    private readonly SceneAttributesCache<IReadOnlyList<Type>> m_popupLocations = new(SceneManagerHelpers.GetSceneLocations);
    private readonly SceneAttributesCache<int> m_priorities = new(SceneManagerHelpers.GetScenePriority);

    /// <summary>Waiting and loading requests in request order.</summary>
    internal IReadOnlyList<QueuedScene> Queue => m_scenesToShow;

    public void SwitchTo<TController, TSettings>(TSettings? sceneSettings)
        where TController : SceneController<TController, TSettings>
        where TSettings : SceneSettings, new() =>
        Enqueue(typeof(TController), asPopup: false, sceneSettings, LocalPhysicsMode.None);

    public void OpenPopup<TController, TSettings>(TSettings? sceneSettings, LocalPhysicsMode localPhysicsMode = LocalPhysicsMode.None)
        where TController : SceneController<TController, TSettings>
        where TSettings : SceneSettings, new() =>
        Enqueue(typeof(TController), asPopup: true, sceneSettings, localPhysicsMode);

    /// <summary>The settings of a controller that is waking up: its request's record, defaults for a start-up scene opened elsewhere, else null.</summary>
    public TSettings? OnSceneControllerLoaded<TController, TSettings>()
        where TController : SceneController<TController, TSettings>
        where TSettings : SceneSettings, new()
    {
        Type sceneType = typeof(TController);
        // Requiring an operation skips requests that still wait. With the same controller queued
        // twice, the first loading, the waking controller gets the first request's settings and
        // the second stays queued.
        int index = m_scenesToShow.FindIndex(entry => entry.sceneType == sceneType && entry.sceneLoadingOperation != null);
        if (index < 0)
        {
            if (SceneManagerHelpers.IsSceneStartUp(sceneType)) return new TSettings();
            Runtime.Logger.Warning(LogPrefix + "Scene '" + sceneType.Name + "' was not found in the scenes queue. Did you load it outside of 'Scenes' module?");
            return null;
        }

        QueuedScene found = m_scenesToShow[index];
        if (found.asPopup) m_cachedOpenPopups.Add(m_sceneNames.Get(sceneType));
        m_scenesToShow.RemoveAt(index);
        // Null when the request carried no settings or settings of another type; the controller's
        // settings property then creates defaults with a warning on first read.
        return found.settings as TSettings;
    }

    protected override void Awake()
    {
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        Runtime.Scenes.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDestroy()
    {
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Runtime.Scenes.SceneUnloaded -= OnSceneUnloaded;
    }

    private void Enqueue(Type sceneType, bool asPopup, SceneSettings? settings, LocalPhysicsMode localPhysicsMode)
    {
        string sceneName = m_sceneNames.Get(sceneType);
        if (string.IsNullOrEmpty(sceneName))
        {
            Runtime.Logger.Error(LogPrefix + "Scene controller '" + sceneType.Name + "' doesn't specify scene name!");
            return;
        }
        // An unknown name would fail at every later load attempt and hold the whole queue up.
        if (Runtime.Scenes.IndexOf(sceneName) < 0)
        {
            Runtime.Logger.Error(LogPrefix + "Scene '" + sceneName + "' of controller '" + sceneType.Name + "' is not registered!");
            return;
        }

        m_scenesToShow.Add(new QueuedScene(sceneType, asPopup, settings, asPopup ? localPhysicsMode : LocalPhysicsMode.None));
        TryToShowNextScene();
    }

    private void TryToShowNextScene()
    {
        // Must come before the choice, which reads both cached lists.
        ReCacheOpenScenes();
        if (m_scenesToShow.Count == 0) return;

        QueuedScene? choice = null;
        bool loading = false;
        foreach (QueuedScene entry in m_scenesToShow)
        {
            choice = ChooseSceneToShow(entry, choice);
            if (entry.sceneLoadingOperation is { IsDone: false }) loading = true;
        }

        // The choice may itself be the entry that is loading, so the flag is what prevents a
        // second load. A finished entry still in the queue does not set it and so does not hold up
        // the rest.
        if (choice != null && !loading) LoadSceneAsync(choice);
    }

    /// <summary>
    /// One step of a running selection: returns whichever of the two should load first, or the
    /// previous choice, possibly null, when the candidate may not open now.
    /// </summary>
    private QueuedScene? ChooseSceneToShow(QueuedScene candidate, QueuedScene? previousChoice)
    {
        if (candidate.sceneLoadingOperation is { IsDone: true })
        {
            Runtime.Logger.Error(LogPrefix + "Scene '" + candidate.sceneType.Name + "' was already loaded but was not deleted from the queue. Que pasa?");
            return previousChoice;
        }

        if (candidate.asPopup)
        {
            // Full scenes always come first, and only one popup is open at a time.
            if (previousChoice is { asPopup: false }) return previousChoice;
            if (m_cachedOpenPopups.Count > 0) return previousChoice;
            if (!IsLocationOpen(candidate.sceneType)) return previousChoice;
            if (previousChoice == null) return candidate;
        }
        else if (previousChoice is null or { asPopup: true })
        {
            // A full scene displaces a popup chosen earlier in the pass, whatever their
            // priorities.
            return candidate;
        }

        // Reached only with two full scenes or two popups. The strict comparison keeps the earlier
        // request on a tie: priorities 2, 5, 5 choose the second entry.
        return m_priorities.Get(candidate.sceneType) > m_priorities.Get(previousChoice.sceneType) ? candidate : previousChoice;
    }

    private bool IsLocationOpen(Type popupType)
    {
        IReadOnlyList<Type> locations = m_popupLocations.Get(popupType);
        // A popup that declares no locations may open over any scene.
        if (locations.Count == 0) return true;
        foreach (Type location in locations)
        {
            string locationName = m_sceneNames.Get(location);
            if (!string.IsNullOrEmpty(locationName) && m_cachedOpenScenes.Contains(locationName)) return true;
        }
        return false;
    }

    private void ReCacheOpenScenes()
    {
        SceneSystem scenes = Runtime.Scenes;
        m_cachedOpenScenes.Clear();
        for (int i = 0; i < scenes.SceneCount; i++)
        {
            Scene scene = scenes.GetSceneAt(i);
            if (scene.IsLoaded && scene.IsValid) m_cachedOpenScenes.Add(scene.Name);
        }

        // Runs backwards so that removing an entry does not shift those still to be checked.
        for (int i = m_cachedOpenPopups.Count - 1; i >= 0; i--)
        {
            if (!m_cachedOpenScenes.Contains(m_cachedOpenPopups[i])) m_cachedOpenPopups.RemoveAt(i);
        }
    }

    private void LoadSceneAsync(QueuedScene queuedScene)
    {
        string sceneName = m_sceneNames.Get(queuedScene.sceneType);
        SceneLoadMode mode = queuedScene.asPopup ? SceneLoadMode.Additive : SceneLoadMode.Single;
        // Storing the operation turns the request from waiting to loading; both the selection and
        // OnSceneControllerLoaded rely on it.
        queuedScene.sceneLoadingOperation = Runtime.Scenes.LoadSceneAsync(sceneName, mode, queuedScene.localPhysicsMode);
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode) => TryToShowNextScene();

    private void OnSceneUnloaded(Scene scene) => TryToShowNextScene();
}
