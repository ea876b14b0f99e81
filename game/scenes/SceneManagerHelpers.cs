/*
 * Turns the scene attributes on a controller type into plain values through one reflection lookup,
 * giving an empty name, no locations, priority zero or false when the attribute is absent.
 */
using System.Reflection;

namespace Game;

/// <summary>Reads the scene declarations of a controller type; an undeclared value reads as its default.</summary>
public static class SceneManagerHelpers
{
    public static string GetSceneName(Type sceneType) => GetAttribute<SceneNameAttribute>(sceneType)?.sceneName ?? string.Empty;

    public static IReadOnlyList<Type> GetSceneLocations(Type sceneType) =>
        GetAttribute<ScenePopupLocationsAttribute>(sceneType)?.sceneTypes ?? Array.Empty<Type>();

    public static int GetScenePriority(Type sceneType) => GetAttribute<ScenePopupPriorityAttribute>(sceneType)?.scenePriority ?? 0;

    public static bool IsSceneStartUp(Type sceneType) => GetAttribute<SceneStartUpAttribute>(sceneType) != null;

    /// <summary>
    /// Searches base classes too, so a derived controller can take its base's declaration.
    /// </summary>
    public static T? GetAttribute<T>(Type sceneType) where T : Attribute => sceneType.GetCustomAttribute<T>(inherit: true);
}
