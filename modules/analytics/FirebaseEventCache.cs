using VModules.Analytics.Kits.Firebase;

namespace VModules.Analytics;

/// <summary>A Firebase event tracked before the kit's dependency check finished.</summary>
public readonly record struct FirebaseEventCache(string eventName, IReadOnlyList<FirebaseParameter> parameters);
