using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench -- <group> [BenchmarkDotNet options]
var groups = new Dictionary<string, Type>
{
    ["physics"] = typeof(Bench.Physics.PhysicsStepBenchmark),
};
if (args.Length == 0 || !groups.TryGetValue(args[0], out Type? group))
{
    Console.Error.WriteLine($"usage: bench <{string.Join('|', groups.Keys)}> [BenchmarkDotNet options]");
    return 1;
}
BenchmarkRunner.Run(group, args: args[1..]);
return 0;
