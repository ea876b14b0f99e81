using VModules.Analytics;

namespace AnalyticsCrashChild;

/// <summary>A tracker of the child's own, so that it has more than the session's events pending.</summary>
internal sealed class ChildTracker : NoUserDataScriptableTracker;
