using Velmora.Rooms;
using CultureInfo = System.Globalization.CultureInfo;
using NumberStyles = System.Globalization.NumberStyles;

namespace Velmora.App;

/// <summary>
/// <c>--rooms-port N</c>: the port of the local rooms region, which the game joins or, when nothing answers
/// there, hosts itself. Two games given the same port meet; games on other ports (another pair of test
/// windows on the same machine, say) stay apart.
/// </summary>
public static class RoomsPortOption
{
    public const string Option = "--rooms-port";

    /// <summary>Applies the option to the rooms settings; false (with the reason written) for a bad port.</summary>
    public static bool Configure(IReadOnlyList<string> args, TextWriter errors)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] != Option) continue;
            if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            {
                errors.WriteLine($"{Option} needs a port from 1 to 65535.");
                return false;
            }
            Velmora.Rooms.Rooms.Settings = Velmora.Rooms.Rooms.Settings with { Regions = new[] { RegionInfo.Local with { Port = port } } };
        }
        return true;
    }
}
