using Engine.Audio;
using Engine.Core;
using Engine.Storage;

namespace Game;

/// <summary>
/// The player's settings, kept in the persistent store and applied the moment they change: sound levels and
/// mute, full screen and the window's size (remembered from run to run), and the player's name.
/// </summary>
public sealed class GameSettings(Runtime runtime)
{
    private const string m_masterVolumeKey = "Settings.MasterVolume";
    private const string m_effectsVolumeKey = "Settings.EffectsVolume";
    private const string m_muteKey = "Settings.Mute";
    private const string m_fullScreenKey = "Settings.FullScreen";
    private const string m_windowWidthKey = "Settings.WindowWidth";
    private const string m_windowHeightKey = "Settings.WindowHeight";

    private KeyValueStore Store => runtime.Store;

    public float MasterVolume
    {
        get => Level(m_masterVolumeKey);
        set => SetLevel(m_masterVolumeKey, value);
    }

    public float EffectsVolume
    {
        get => Level(m_effectsVolumeKey);
        set => SetLevel(m_effectsVolumeKey, value);
    }

    public bool Mute
    {
        get => Store.GetInt(m_muteKey, 0) != 0;
        set
        {
            Store.SetInt(m_muteKey, value ? 1 : 0);
            ApplySound();
        }
    }

    /// <summary>Follows the window, which F11 changes as well; remembered with the window's size.</summary>
    public bool FullScreen
    {
        get => runtime.Subsystem<WindowState>().FullScreen;
        set => runtime.Subsystem<WindowState>().FullScreen = value;
    }

    /// <summary>The bot's stored level; a level given on the command line for a run goes on for that run.</summary>
    public Difficulty Difficulty
    {
        get => runtime.Subsystem<PlayerProgress>().StoredDifficulty;
        set => runtime.Subsystem<PlayerProgress>().StoredDifficulty = value;
    }

    public string PlayerName => Services.Get<PlayerProfile>()?.Name ?? "";

    /// <summary>
    /// Takes a new name by the name input's rules (trimmed, <see cref="NameInputSceneController.MinNameLength"/> to
    /// <see cref="NameInputScene.MaxNameLength"/> characters), stores it and tells the room service. False, for a
    /// name that breaks them, leaves the stored name as it was.
    /// </summary>
    public bool TrySetPlayerName(string text)
    {
        string name = text.Trim();
        PlayerProfile? profile = Services.Get<PlayerProfile>();
        if (!IsValidName(name) || profile == null) return false;
        if (profile.Name == name) return true;
        profile.Name = name;
        Services.Get<NetworkManager>()?.SetPlayerName(name);
        return true;
    }

    public static bool IsValidName(string text)
    {
        int length = text.Trim().Length;
        return length >= NameInputSceneController.MinNameLength && length <= NameInputScene.MaxNameLength;
    }

    /// <summary>One line for the log when the player leaves the settings.</summary>
    public override string ToString() =>
        $"master volume {MasterVolume:P0}, effects volume {EffectsVolume:P0}, mute {(Mute ? "on" : "off")}, full screen {(FullScreen ? "on" : "off")}, name '{PlayerName}'";

    /// <summary>Puts the stored settings into effect and keeps the window's from then on; once per run, before the window opens.</summary>
    public void Apply()
    {
        ApplySound();
        WindowState window = runtime.Subsystem<WindowState>();
        KeyValueStore store = runtime.Store;
        window.SetWindowedSize(store.GetInt(m_windowWidthKey, WindowState.DefaultWidth), store.GetInt(m_windowHeightKey, WindowState.DefaultHeight));
        window.FullScreen = store.GetInt(m_fullScreenKey, 0) != 0;
        window.Changed += () =>
        {
            store.SetInt(m_fullScreenKey, window.FullScreen ? 1 : 0);
            store.SetInt(m_windowWidthKey, window.WindowedWidth);
            store.SetInt(m_windowHeightKey, window.WindowedHeight);
        };
    }

    private float Level(string key)
    {
        float level = Store.GetFloat(key, 1f);
        return float.IsNaN(level) ? 1f : Math.Clamp(level, 0f, 1f);
    }

    private void SetLevel(string key, float value)
    {
        Store.SetFloat(key, float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f));
        ApplySound();
    }

    private void ApplySound()
    {
        AudioSystem audio = runtime.Subsystem<AudioSystem>();
        audio.MasterVolume = MasterVolume;
        audio.EffectsVolume = EffectsVolume;
        audio.Muted = Mute;
    }
}
