using Velmora.Bench.Core;

// Benchmarks print figures; pick one by name or run all.
var which = args.Length > 0 ? args[0] : "all";
var ran = false;
if (which is "all" or "core") { CoreBench.Run(); ran = true; }
if (!ran)
{
    Console.Error.WriteLine("usage: Velmora.Bench [all|core]");
    return 1;
}
return 0;
