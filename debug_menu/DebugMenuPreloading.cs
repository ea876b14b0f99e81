using Engine.Core;

namespace UDM;

/// <summary>The debug menu's start-up hook and its switch, off in the shipped program.</summary>
public static class DebugMenuPreloading
{
    private static bool m_isEnabled;

    /// <summary>Runs once before the first scene loads; the menu needs nothing there.</summary>
    public static void BeforeSceneLoad()
    {
    }

    public static bool IsDebugMenuEnabled() => m_isEnabled;

    /// <summary>Switches the menu on for this run: from the first loaded scene on, a persistent debug menu overlays every scene.</summary>
    public static void EnableDebugMenu(Runtime runtime)
    {
        if (m_isEnabled) return;
        m_isEnabled = true;
        runtime.Scenes.SceneLoaded += Place;

        void Place(Scene scene, SceneLoadMode mode)
        {
            runtime.Scenes.SceneLoaded -= Place;
            runtime.Scenes.MarkPersistent(DebugMenuCanvas.Create(DebugMenuTable.Menus).SceneObject);
        }
    }

    internal static void ResetForTests() => m_isEnabled = false;
}
