namespace Velmora.Engine.Imaging;

/// <summary>The outcome of decoding a picture from outside: the image, or why there is none.</summary>
public readonly record struct DecodedImage(RgbaImage? Image, string? Refusal)
{
    public bool Succeeded => Image != null;
}

/// <summary>
/// Decodes pictures that come from other players and servers off the main thread, a few at a
/// time, each checked against <see cref="ImageLimits"/> before the decoder sees it. The decoder
/// cannot be interrupted, so the checks are what bound its work and memory; the concurrency limit
/// keeps a burst of downloads from filling the thread pool or memory at once.
/// </summary>
public static class ImageDecodeQueue
{
    /// <summary>Most decodes that run at the same time (the decoder runs one at a time anyway; waiting here keeps pool threads free).</summary>
    public const int MaxConcurrent = 1;

    private static readonly SemaphoreSlim Slots = new(MaxConcurrent, MaxConcurrent);

    /// <summary>Decodes on a worker; the task never faults.</summary>
    public static Task<DecodedImage> DecodeAsync(byte[] data, ImageLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        limits ??= ImageLimits.Outside;
        // Refusals cost one pass over the bytes, so they are answered at once without a slot.
        var refusal = ImageCodec.Inspect(data, limits);
        if (refusal != null) return Task.FromResult(new DecodedImage(null, refusal));
        return Task.Run(async () =>
        {
            await Slots.WaitAsync().ConfigureAwait(false);
            try
            {
                var image = ImageCodec.Decode(data, limits, out var reason);
                return new DecodedImage(image, reason);
            }
            catch (Exception e)
            {
                return new DecodedImage(null, e.Message);
            }
            finally
            {
                Slots.Release();
            }
        });
    }
}
