using Engine.Core;

namespace Game;

/// <summary>Entry to the scene manager, made on first use as a persistent scene object of the current runtime.</summary>
public static class Scenes
{
    private static SceneManagerWrapper? m_managerReference;

    public static SceneManagerWrapper manager
    {
        get
        {
            // A manager destroyed with its runtime would take requests that never load.
            if (m_managerReference.IsAlive()) return m_managerReference!;
            var managerObject = new SceneObject("SceneManager");
            m_managerReference = managerObject.AddComponent<SceneManagerWrapper>();
            managerObject.Runtime.Scenes.MarkPersistent(managerObject);
            return m_managerReference;
        }
    }

    public static void SwitchTo<TController, TSettings>(TSettings? settings)
        where TController : SceneController<TController, TSettings>
        where TSettings : SceneSettings, new() =>
        manager.SwitchTo<TController, TSettings>(settings);

    public static void OpenPopup<TController, TSettings>(TSettings? settings)
        where TController : SceneController<TController, TSettings>
        where TSettings : SceneSettings, new() =>
        manager.OpenPopup<TController, TSettings>(settings);

    public static TSettings? OnSceneControllerLoaded<TController, TSettings>()
        where TController : SceneController<TController, TSettings>
        where TSettings : SceneSettings, new() =>
        manager.OnSceneControllerLoaded<TController, TSettings>();

    /// <summary>Forgets the manager so the next call makes one in the current runtime.</summary>
    internal static void ResetForTests() => m_managerReference = null;
}
