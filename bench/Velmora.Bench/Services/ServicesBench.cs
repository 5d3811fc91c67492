/*
 * Builds its own inputs in memory, times calls on them and prints a line per input. Run waits for
 * the filter, puts each text through four timings, then measures one generated JPEG for allocation
 * and for time. Timing goes through Timed, which warms the call up before it samples; Median is a
 * shortcut for callers that need no best figure. The warm-up and the samples run the same
 * delegate, so the work passed in must be repeatable.
 */
using System.Diagnostics;
using Velmora.Engine.Imaging;
using Velmora.Services.Text;

namespace Velmora.Bench.Services;

/// <summary>
/// Cost of checking what other players send: the word filter on 100 KB texts of several kinds,
/// and refusing a hostile progressive JPEG (4096 x 4096 declared, 3,000 scans) before decoding.
/// </summary>
public static class ServicesBench
{
    public static void Run()
    {
        var filter = WordFilter.Default;
        // Blocks until the filter is ready, so that its preparation is not counted in the first
        // text's times.
        filter.WhenReady.GetAwaiter().GetResult();
        const int size = 100 * 1024;
        // The fixed seed makes the random text the same on each run, so that figures can be
        // compared.
        var random = new Random(17);
        var texts = new (string Kind, string Text)[]
        {
            ("one letter", new string('a', size)),
            ("one letter run into a word", new string('f', size - 3) + "uck"),
            ("dotted letters", Repeat("a.b.", size)),
            ("spaced letters", Repeat("f u ", size)),
            ("chat words", Repeat("hello there, nice car! see you at the port in five ", size)),
            ("bad words", Repeat("fuck shit ", size)),
            ("addresses", Repeat("visit coins.com or www.example.org/x ", size)),
            ("random characters", new string(Enumerable.Range(0, size).Select(_ => (char)random.Next(32, 0x500)).ToArray())),
        };
        Console.WriteLine("services: word filter, 100 KB texts (Contains = first hit; Matches = every hit), median of 21");
        foreach (var (kind, text) in texts)
        {
            var contains = Median(() => filter.Contains(text));
            var (matches, best) = Timed(() => filter.Matches(text));
            var words = Median(() => filter.Matches(text, FilterChecks.BadWords));
            var addresses = Median(() => filter.Matches(text, FilterChecks.Domains));
            Console.WriteLine($"services: {kind,-28} Contains {contains,7:0.000} ms   Matches {matches,7:0.000} ms (best {best,6:0.000})   (words {words,7:0.000} ms, addresses {addresses,7:0.000} ms)");
        }

        var hostile = HostileJpeg(4096, 4096, 3000);
        // Counts this thread's allocations over a single call made before the timed runs, so
        // one-time costs of the first call are included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var refusal = ImageCodec.Inspect(hostile, ImageLimits.Outside);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var inspect = Median(() => ImageCodec.Inspect(hostile, ImageLimits.Outside));
        Console.WriteLine($"services: hostile JPEG of {hostile.Length / 1024.0:0.#} KB refused in {inspect:0.000} ms, {allocated} bytes allocated: {refusal}");
    }

    private static string Repeat(string piece, int size)
    {
        // The loop may overshoot by less than one piece, which the extra capacity holds; the cut
        // at size can then fall inside a piece.
        var builder = new System.Text.StringBuilder(size + piece.Length);
        while (builder.Length < size) builder.Append(piece);
        return builder.ToString(0, size);
    }

    private static double Median(Func<object?> work) => Timed(work).Median;

    /// <summary>Median and best of 21 timed calls; the best shows the cost on an idle machine.</summary>
    private static (double Median, double Best) Timed(Func<object?> work)
    {
        for (var i = 0; i < 10; i++) work(); // warm up, past the first tiers of compilation
        var times = new double[21];
        var sw = new Stopwatch();
        for (var i = 0; i < times.Length; i++)
        {
            sw.Restart();
            work();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // After sorting, index 21 / 2 = 10 is the middle sample, with ten on either side, and
        // index 0 is the fastest.
        Array.Sort(times);
        return (times[times.Length / 2], times[0]);
    }

    /// <summary>A frame header and many tiny scans: the shape of a picture built to stall a progressive decoder.</summary>
    private static byte[] HostileJpeg(int width, int height, int scans)
    {
        // Height and width go in high byte first: 4096 is 0x1000, so 0x10 then 0x00. With 21 bytes
        // here, 13 for each scan and 2 at the end, 3,000 scans make 39,023 bytes, about 38.1 KB.
        var bytes = new List<byte> { 0xFF, 0xD8, 0xFF, 0xC2, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x11, 0, 2, 0x11, 0, 3, 0x11, 0 };
        for (var s = 0; s < scans; s++) bytes.AddRange([0xFF, 0xDA, 0, 8, 1, 1, 0, 0, 0, 0, 0x12, 0x34, 0x56]);
        bytes.AddRange([0xFF, 0xD9]);
        return bytes.ToArray();
    }
}
