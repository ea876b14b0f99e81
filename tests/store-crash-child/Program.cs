using Engine.Core;
using Engine.Storage;

// Run by the storage tests, which kill it with SIGKILL once it has printed "saved".
// Holds the data directory and an open store, with one change saved and one not.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreCrashChild DATA_DIR");
    return 2;
}

using DataDirectory dataDirectory = DataDirectory.Acquire(args[0]);
using KeyValueStore store = KeyValueStore.Open(dataDirectory.Path, new Logger());
store.SetInt("saved int", 42);
store.SetFloat("saved float", 2.5f);
store.SetString("saved string", "kept");
store.Save();
store.SetInt("unsaved int", 7);
Console.WriteLine("saved");
Thread.Sleep(Timeout.Infinite);
return 0;
