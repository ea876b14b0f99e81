/*
 * Runs one room service node until it is told to stop. Arguments are read as name and value pairs
 * into the options record, a repeated option overriding the earlier one, and the host starts only
 * once all of them have parsed. The process then waits for SIGTERM or SIGINT and exits with 0; a
 * bad argument or an address in use prints the reason and exits with 1.
 */
using System.Net;
using System.Runtime.InteropServices;
using RoomService;

// Standalone node: dotnet run -c Release --project room_service -- --urls http://0.0.0.0:5055 [--cluster-redis HOST:PORT] [--levels A,B] [--trusted-proxies IP,IP|none]
string url = "http://0.0.0.0:5055";
var options = new RoomServiceOptions();
for (int i = 0; i < args.Length; i++)
{
    string name = args[i];
    if (i + 1 >= args.Length) return Fail($"{name} needs a value.");
    // Steps onto the value, so the loop's own increment lands on the next name: 0 to 1 here, then
    // 2.
    string value = args[++i];
    switch (name)
    {
        case "--urls":
            url = value.Split(';')[0];
            break;
        case "--cluster-redis":
            options = options with { ClusterRedis = value };
            break;
        case "--cluster-id":
            options = options with { ClusterId = value };
            break;
        // A value that fails the guard falls to the default case, so 70000 is reported as bad; 0
        // passes and has the host probe for a free port.
        case "--silo-port" when int.TryParse(value, out int port) && port is >= 0 and <= 65535:
            options = options with { SiloPort = port };
            break;
        case "--levels":
            options = options with { Levels = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) };
            break;
        case "--max-connections-per-address" when int.TryParse(value, out int connections) && connections > 0:
            options = options with { MaxConnectionsPerAddress = connections };
            break;
        case "--trusted-proxies" when TryParseAddresses(value, out IPAddress[] proxies):
            options = options with { TrustedProxies = proxies };
            break;
        case "--advertise" when IPAddress.TryParse(value, out IPAddress? address):
            options = options with { AdvertisedAddress = address };
            break;
        default:
            return Fail($"Unknown option or bad value: {name} {value}");
    }
}

try
{
    // Disposed on leaving the block, so the node has stopped before the process exits.
    await using RoomServiceHost host = await RoomServiceHost.StartAsync(url, options);
    Console.WriteLine($"Room service listening on {host.Address}");
    var stop = new TaskCompletionSource();
    using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    await stop.Task;
    return 0;

    void Stop(PosixSignalContext context)
    {
        // Without this the signal's default handling would end the process before the host is
        // disposed.
        context.Cancel = true;
        stop.TrySetResult();
    }
}
catch (RoomServiceBindException exception)
{
    return Fail(exception.Message);
}

// "none", or addresses separated by commas.
static bool TryParseAddresses(string value, out IPAddress[] addresses)
{
    addresses = [];
    if (value == "none") return true;
    var parsed = new List<IPAddress>();
    foreach (string part in value.Split(',', StringSplitOptions.TrimEntries))
    {
        if (!IPAddress.TryParse(part, out IPAddress? address)) return false;
        parsed.Add(address);
    }
    addresses = [.. parsed];
    return true;
}

static int Fail(string reason)
{
    Console.Error.WriteLine(reason);
    return 1;
}
