/*
 * Picks one benchmark by the first argument and passes the remaining arguments to those that take
 * any. The exit code is the benchmark's own where it returns one, otherwise 0, and 2 for a wrong
 * name.
 */
using Bench.Analytics;
using Bench.Ecs;
using Bench.FrameLoop;
using Bench.Match;
using Bench.Rooms;
using Bench.Storage;
using BenchmarkDotNet.Running;

// One benchmark per name: dotnet run -c Release --project bench -- NAME [ARGS]
string[] rest = args.Length > 0 ? args[1..] : [];
// FirstOrDefault gives null when there are no arguments, which lands in the default case and
// prints the usage.
switch (args.FirstOrDefault())
{
    case "ecs":
        EcsScheduleBenchmark.Run(rest);
        return 0;
    case "analytics":
        PendingQueueBenchmark.Run();
        return 0;
    case "frames":
        return FrameLoopBenchmark.Run(rest);
    case "flood":
        return await FloodBenchmark.Run(rest);
    case "match":
        return MatchBenchmark.Run(rest);
    // Runs under BenchmarkDotNet, which reads the remaining arguments as its own options, unlike
    // the hand-written benchmarks beside it.
    case "physics":
        BenchmarkRunner.Run<Bench.Physics.PhysicsStepBenchmark>(args: rest);
        return 0;
    case "channel":
        return await MatchChannelBenchmark.Run(rest);
    case "rooms":
        return await RoomsBenchmark.Run(rest);
    case "store":
        return StoreSaveBenchmark.Run(rest);
    default:
        Console.Error.WriteLine("usage: bench NAME [ARGS]; names: analytics, channel [--pairs N --seconds S --bytes B --warm-up-seconds S], ecs, flood [ROUNDS], frames [OBJECTS], match [STEADY-FRAMES [WARM-UP-FRAMES [PILE]]], physics, rooms [--clients N --room-size N --toggles N --warm-up-toggles N], store [DIR]");
        return 2;
}
