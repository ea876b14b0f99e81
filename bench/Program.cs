using Bench.Analytics;
using Bench.Ecs;

// Usage: dotnet run -c Release --project bench -- <suite> [BenchmarkDotNet options]
string suite = args.Length > 0 ? args[0] : "";
string[] rest = args.Length > 0 ? args[1..] : [];
switch (suite)
{
    case "ecs":
        EcsScheduleBenchmark.Run(rest);
        return 0;
    case "analytics":
        PendingQueueBenchmark.Run();
        return 0;
    default:
        Console.Error.WriteLine("usage: bench <suite> [options]; suites: ecs, analytics");
        return 1;
}
