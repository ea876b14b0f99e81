using Bench.Storage;

// One benchmark per name: dotnet run -c Release --project bench -- NAME [ARGS]
return args.FirstOrDefault() switch
{
    "store" => StoreSaveBenchmark.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: bench NAME [ARGS]; names: store [DIR]");
    return 2;
}
