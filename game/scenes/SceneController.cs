using Engine.Core;

namespace Game;

/// <summary>
/// Base of every scene controller: when it wakes it takes its settings from the scene manager, then runs
/// <see cref="OnAwake"/>. <typeparamref name="TController"/> is the deriving controller itself.
/// </summary>
public abstract class SceneController<TController, TSettings> : Behaviour
    where TController : SceneController<TController, TSettings>
    where TSettings : SceneSettings, new()
{
    private TSettings? m_settings;

    public TSettings settings
    {
        get
        {
            if (m_settings == null)
            {
                Runtime.Logger.Warning("Settings for '" + typeof(TController).Name + "' were not set, using default value...");
                m_settings = new TSettings();
            }
            return m_settings;
        }
    }

    /// <summary>Asks the engine to unload this controller's scene.</summary>
    public SceneOperation UnloadScene() => Runtime.Scenes.UnloadSceneAsync(SceneManagerHelpers.GetSceneName(typeof(TController)));

    protected sealed override void Awake()
    {
        m_settings = Scenes.OnSceneControllerLoaded<TController, TSettings>();
        OnAwake();
    }

    protected virtual void OnAwake()
    {
    }
}
