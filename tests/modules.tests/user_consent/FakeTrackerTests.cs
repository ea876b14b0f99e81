/*
 * Checks that a tracker built on AFakeAnalyticsTracker accepts events, revenue, conversion data
 * and saves without raising EventTracked.
 */
using VModules.Analytics;
using VModules.UserConsent;

namespace Modules.Tests.UserConsent;

[Collection(ModuleStateCollection.Name)]
public sealed class FakeTrackerTests
{
    private sealed class Record : AFakeAnalyticsUserData
    {
        public override void InitializeUserData()
        {
        }

        public override bool IsValid() => true;

        /// <summary>
        /// Dictionary.Add throws on a key that is already present, so filling one dictionary twice
        /// would fail.
        /// </summary>
        public override void Populate(Dictionary<string, object?> dictionary) => dictionary.Add("fake", 1);
    }

    private sealed class Tracker : AFakeAnalyticsTracker<Record>;

    [Fact]
    public void FakeTrackerKeepsNothingAndSendsNothing()
    {
        using var f = new ModuleFixture();
        int raised = 0;
        AScriptableTracker.EventTracked += (_, _, _) => raised++;
        var tracker = new Tracker();

        // Reading userData gives a new object each time, so the Save below acts on yet another
        // instance.
        Assert.NotSame(tracker.userData, tracker.userData);
        tracker.TrackEvent("NOTHING");
        tracker.TrackRevenue("x", 1, 1f);
        tracker.ForceUpdateAppsFlyerConversionData("{}");
        tracker.userData.Save();

        Assert.Equal(0, raised);
        Assert.Equal(0, tracker.executionOrder);
        Assert.False(f.Store.HasKey(""));
    }
}
