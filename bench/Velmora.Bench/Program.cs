/*
 * Picks benchmarks by the first argument, passes the remaining arguments to those that take
 * options, and returns the process exit code. Without arguments it runs the "all" selection.
 */
using Velmora.Bench.Core;

// Benchmarks print figures; pick one by name or run all.
var which = args.Length > 0 ? args[0] : "all";
// Skip on an empty array gives an empty one, so no length check is needed.
var rest = args.Skip(1).ToArray();
switch (which)
{
    case "core":
        CoreBench.Run();
        return 0;
    case "physics":
        Velmora.Bench.Physics.PhysicsBench.Run();
        return 0;
    case "render":
        Velmora.Bench.Rendering.RenderBench.Run();
        return 0;
    case "content":
        Velmora.Bench.Content.ContentBench.Run(rest);
        return 0;
    case "world":
        Velmora.Bench.World.WorldBench.Run();
        return 0;
    case "services":
        Velmora.Bench.Services.ServicesBench.Run();
        return 0;
    case "menu":
        Velmora.Bench.Menu.MenuBench.Run();
        return 0;
    // Also runs the audio bench, without options and ignoring its result.
    case "driving":
        Velmora.Bench.Driving.DrivingBench.Run();
        Velmora.Bench.Audio.AudioBench.Run(Array.Empty<string>());
        return 0;
    case "audio":
        return Velmora.Bench.Audio.AudioBench.Run(rest);
    case "rooms":
        // A leading "hostile" or "udp" selects the variant and is cut off; otherwise all of rest
        // goes to the load test.
        return rest.Length > 0 && rest[0] == "hostile" ? Velmora.Bench.Rooms.RoomsHostile.Run(rest[1..])
            : rest.Length > 0 && rest[0] == "udp" ? Velmora.Bench.Rooms.RoomsUdpFloor.Run(rest[1..])
            : Velmora.Bench.Rooms.RoomsLoad.Run(rest);
    // Runs a selection, leaving out render, content, world and menu. The exit code comes from the
    // rooms run alone.
    case "all":
        CoreBench.Run();
        Velmora.Bench.Services.ServicesBench.Run();
        Velmora.Bench.Physics.PhysicsBench.Run();
        Velmora.Bench.Driving.DrivingBench.Run();
        return Velmora.Bench.Rooms.RoomsLoad.Run(new[] { "--clients", "60", "--seconds", "5" });
    default:
        Console.Error.WriteLine("usage: Velmora.Bench [all|core|services|physics|render|content [VIEW...]|menu|world|driving|audio [--wav FILE]|rooms [hostile|udp] [options]]");
        return 1;
}
