/*
 * Turns the command line into a list of regions, starts one host for each, then parks the main
 * thread on an event until a stop signal arrives and disposes the hosts. Options are read in full
 * before any region is resolved, so their order does not matter, and a repeated option keeps its
 * last value. The exit code is 0 after help or a normal stop, and 2 for an unknown option,
 * unreadable regions or an empty selection.
 */
using Velmora.Rooms;
using Velmora.Rooms.Server;

// Standalone rooms server. Serves one region on --host/--port, or every region of a --regions file
// (optionally only --region CODE of it). Runs until stopped (Ctrl+C).
RoomsLog.Sink = (level, message) => Console.Error.WriteLine($"[{level}] {message}");
string host = "127.0.0.1";
int? port = null;
string? regionsFile = null;
string? onlyRegion = null;
string? appVersion = "9.1.2_o";
for (var i = 0; i < args.Length; i++)
{
    // Moves the loop's own index, so a value is not read again as an option: for "--port 5055" at
    // 0, i becomes 1 and the loop resumes at 2.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
    switch (args[i])
    {
        case "--host": host = Next(); break;
        case "--port": port = int.Parse(Next()); break;
        case "--regions": regionsFile = Next(); break;
        case "--region": onlyRegion = Next(); break;
        case "--app-version": appVersion = Next(); break;
        case "--any-version": appVersion = null; break;
        case "--help" or "-h":
            Console.WriteLine("Velmora.RoomsServer [--host 127.0.0.1] [--port 5055] [--regions FILE [--region CODE]] [--app-version V | --any-version]");
            return 0;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]} (see --help).");
            return 2;
    }
}

List<RegionInfo> regions;
try
{
    // With a regions file, host and port come from its entries and --host and --port have no
    // effect; --region filters by exact, case-sensitive code.
    regions = regionsFile != null
        ? RegionsConfig.Load(regionsFile).Where(r => onlyRegion == null || r.Code == onlyRegion).ToList()
        : new List<RegionInfo> { RegionInfo.Local with { Host = host, Port = port ?? RegionInfo.DefaultPort } };
}
catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"Cannot read the regions: {e.Message}");
    return 2;
}
if (regions.Count == 0)
{
    Console.Error.WriteLine($"The regions file has no region \"{onlyRegion}\".");
    return 2;
}

var hosts = new List<RoomsServerHost>();
foreach (var region in regions)
{
    var h = RoomsServerHost.Start(region.Host, region.Port, new RoomsServerOptions { RegionCode = region.Code, AppVersion = appVersion });
    hosts.Add(h);
    Console.WriteLine($"Region \"{region.Code}\" ({region.Name}) listening on {region.Host}:{h.Port}.");
}
using var stop = new ManualResetEventSlim();
// Cancelling the default Ctrl+C action keeps the process alive, so the main thread can wake and
// dispose the hosts.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
foreach (var h in hosts) h.Dispose();
return 0;
