/*
 * Converts between encoded picture bytes and RgbaImage by handing pinned arrays to Raylib's native
 * loader and writer. Both directions copy the result into a managed array and free the native
 * buffer before releasing their lock, so callers hold no native memory. Unreadable input makes
 * Decode return null, while a failed EncodePng throws.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine.Imaging;

namespace Velmora.Engine.Backend;

/// <summary>
/// Image file work through Raylib's CPU-side image functions; these need no window or GPU context.
/// Decodes are serialised because the underlying loader keeps process-wide settings; encoding
/// goes through a separate writer with its own gate, so saving a picture on the main thread never
/// waits behind a worker's decode.
/// </summary>
internal static unsafe class RaylibImageCodec
{
    private static readonly object DecodeGate = new();
    private static readonly object EncodeGate = new();

    public static RgbaImage? Decode(ReadOnlySpan<byte> data, string extension)
    {
        if (data.IsEmpty) return null;
        var ext = ExtensionBytes(extension);
        lock (DecodeGate)
        {
            Image image;
            fixed (byte* pData = data)
            fixed (byte* pExt = ext)
                image = Raylib.LoadImageFromMemory((sbyte*)pExt, pData, data.Length);
            // The finally below is not reached from here, so a buffer that came with a bad size
            // has to be freed on the spot.
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                if (image.Data != null) Raylib.UnloadImage(image);
                return null;
            }
            try
            {
                if (image.Mipmaps > 1 || image.Format != PixelFormat.UncompressedR8G8B8A8)
                    Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                // Raylib leaves compressed formats as they are, so the conversion is checked
                // before the bytes are read as RGBA.
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
                // A 30000 x 30000 picture at four bytes a pixel passes the int limit; checked
                // throws there instead of wrapping to a wrong length.
                var pixels = new byte[checked(image.Width * image.Height * RgbaImage.BytesPerPixel)];
                Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length);
                return new RgbaImage(image.Width, image.Height, pixels);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    public static byte[] EncodePng(RgbaImage source)
    {
        var ext = ExtensionBytes(".png");
        lock (EncodeGate)
        {
            fixed (byte* pPixels = source.Pixels)
            fixed (byte* pExt = ext)
            {
                // Only borrows the pinned pixels, so it must not go to UnloadImage, and it is
                // valid only inside the fixed block.
                var image = new Image
                {
                    Data = pPixels,
                    Width = source.Width,
                    Height = source.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var size = 0;
                var encoded = Raylib.ExportImageToMemory(image, (sbyte*)pExt, &size);
                if (encoded == null || size <= 0)
                    throw new InvalidOperationException($"PNG encoding of a {source.Width}x{source.Height} image failed.");
                try
                {
                    var result = new byte[size];
                    Marshal.Copy((IntPtr)encoded, result, 0, size);
                    return result;
                }
                finally
                {
                    Raylib.MemFree(encoded);
                }
            }
        }
    }

    private static byte[] ExtensionBytes(string extension)
    {
        // The extra byte stays zero and ends the C string: ".png" becomes five bytes. Each char is
        // cut to one byte, so extensions must be ASCII.
        var bytes = new byte[extension.Length + 1];
        for (var i = 0; i < extension.Length; i++) bytes[i] = (byte)extension[i];
        return bytes;
    }
}
