using System.Globalization;
using AnalyticsCrashChild;
using Engine.Core;
using Engine.Storage;
using VModules.Analytics;

// Run by the module tests, which kill it with SIGKILL once it has printed "pending".
// Starts analytics on a data dir, tracks events that must wait for attribution data, and holds them pending.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: AnalyticsCrashChild DATA_DIR RESOURCES_DIR EVENT_COUNT");
    return 2;
}

using DataDirectory dataDirectory = DataDirectory.Acquire(args[0]);
var runtime = new Runtime(1);
runtime.MakeCurrent();
using KeyValueStore store = KeyValueStore.Open(dataDirectory.Path, runtime.Logger);
runtime.Store = store;
runtime.Device.DeviceId = DeviceInfo.LoadOrCreateDeviceId(dataDirectory.Path, runtime.Logger);
runtime.Resources.AddRoot(args[1]);
var host = new HeadlessHost(runtime);

_ = AnalyticsModule.Initialize(null);
host.Step(10);
var tracker = new ChildTracker();
int count = int.Parse(args[2], CultureInfo.InvariantCulture);
for (int i = 0; i < count; i++)
{
    tracker.TrackEvent("CHILD_EVENT", new Dictionary<string, object?> { ["index"] = i, ["half"] = i * 0.5 });
    host.Step(3);
}
Console.WriteLine("pending");
Thread.Sleep(Timeout.Infinite);
return 0;
