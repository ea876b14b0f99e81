using Engine.Core;
using Engine.Storage;

namespace Game;

/// <summary>
/// Every number that tunes a match: a configuration asset loaded by resource path. Templates it names
/// (weapons, effects) are not part of the asset; the scene builder sets them after loading.
/// </summary>
public sealed class SimulationConfig
{
    /// <summary>Resource path of the authored asset.</summary>
    public const string ResourcePath = "SimulationConfig";

    public GeneralConfig general = new();
    public WeaponsConfig weapons = new();
    public BotsConfig bots = new();
    public ControlsConfig controls = new();

    /// <summary>The asset at <paramref name="path"/>; a missing or unreadable asset is logged as an error and the defaults are used.</summary>
    public static SimulationConfig Load(Runtime runtime, string path = ResourcePath)
    {
        string? text = runtime.Resources.LoadText(path);
        if (text == null)
        {
            runtime.Logger.Error($"Simulation config '{path}' was not found; using the defaults.");
            return new SimulationConfig();
        }
        if (!JsonRecords.TryDeserialize(text, out SimulationConfig? config))
        {
            runtime.Logger.Error($"Simulation config '{path}' could not be read; using the defaults.");
            return new SimulationConfig();
        }
        config.weapons.RefuseRandomWithoutEntries(runtime.Logger, path);
        return config;
    }
}
