namespace Velmora.Engine.Imaging;

/// <summary>
/// How much a picture may ask of the decoder. The decoder cannot be stopped once it runs, so these
/// are checked against the file's own structure before it starts: a picture over any of them is
/// refused unread.
/// </summary>
public sealed record ImageLimits
{
    /// <summary>Largest picture in pixels.</summary>
    public long MaxPixels { get; init; } = ImageCodec.DefaultMaxPixels;

    /// <summary>
    /// Most scans a JPEG may hold. A progressive JPEG re-walks its whole picture once per scan, so
    /// the count bounds the work; ordinary encoders write ten or so.
    /// </summary>
    public int MaxJpegScans { get; init; } = 64;

    /// <summary>Most memory the decode may take, by an estimate from the header (decoder planes, coefficients and the result).</summary>
    public long MaxDecodeBytes { get; init; } = 128L * 1024 * 1024;

    /// <summary>The defaults: what pictures from other players and servers are held to (2048 x 2048 liveries fit with room to spare).</summary>
    public static ImageLimits Outside { get; } = new();

    /// <summary>Only the pixel bound, as for the game's own files.</summary>
    public static ImageLimits PixelsOnly(long maxPixels) =>
        new() { MaxPixels = maxPixels, MaxJpegScans = int.MaxValue, MaxDecodeBytes = long.MaxValue };
}
