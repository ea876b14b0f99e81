using System.Text.Json.Serialization;

namespace VModules.Analytics;

/// <summary>A configuration asset of the modules: a JSON file loaded by resource path through <see cref="ModuleAssets"/>.</summary>
public abstract class ModuleAsset
{
    /// <summary>The asset's file name without its folder ("AnalyticsModuleTracker").</summary>
    [JsonIgnore]
    public string Name { get; internal set; } = "";
}
