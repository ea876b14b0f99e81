// Benchmarks, picked by the first argument: dotnet run -c Release --project bench -- rooms
using Bench.Rooms;

return args.FirstOrDefault() switch
{
    "rooms" => await RoomsBenchmark.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: bench <benchmark> [options]; benchmarks: rooms");
    return 2;
}
