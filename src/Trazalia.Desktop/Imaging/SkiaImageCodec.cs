/*
 * Converts between pictures in memory and PNG or JPEG bytes. Both directions pin the picture's
 * pixel array and let Skia work on it directly, as four bytes per pixel in RGBA order. Decode
 * answers null for data it cannot fully read, while a failed encode throws.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using Trazalia.Platform;

namespace Trazalia.Desktop.Imaging;

/// <summary>
/// PNG and JPEG through SkiaSharp. Pictures are RGBA, unpremultiplied, rows from the top. Decoding
/// takes untrusted bytes (downloads, files the user picks): anything unreadable, incomplete or
/// larger than <see cref="MaxPixels"/> is null, never an exception.
/// </summary>
public sealed class SkiaImageCodec : IImageCodec
{
    /// <summary>
    /// At four bytes a pixel this caps a decoded picture at 160 MB.
    /// </summary>
    public const long MaxPixels = 40_000_000;

    public byte[] EncodePng(Picture picture) => Encode(picture, SKEncodedImageFormat.Png, 100);

    public byte[] EncodeJpeg(Picture picture, int quality) =>
        Encode(picture, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 0, 100));

    public Picture? Decode(byte[] data)
    {
        if (data.Length == 0)
            return null;
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec is null)
                return null;
            var (width, height) = (codec.Info.Width, codec.Info.Height);
            // The size comes from the codec's info, before any pixels are allocated. The product
            // is taken as long because 50,000 by 50,000 would overflow an int.
            if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
                return null;
            var picture = new Picture(width, height);
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            // Pinned so the garbage collector cannot move the array while native code writes to
            // it; the finally releases it on every path.
            var handle = GCHandle.Alloc(picture.Pixels, GCHandleType.Pinned);
            try
            {
                // Any result but Success, such as data that ends early, drops the partly filled
                // picture.
                return codec.GetPixels(info, handle.AddrOfPinnedObject()) == SKCodecResult.Success ? picture : null;
            }
            finally
            {
                handle.Free();
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            return null;
        }
    }

    private static byte[] Encode(Picture picture, SKEncodedImageFormat format, int quality)
    {
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(picture.Pixels, GCHandleType.Pinned);
        try
        {
            // The pixmap only points at the pinned pixels, so it must not outlive the handle; rows
            // follow each other without padding.
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var encoded = pixmap.Encode(format, quality)
                ?? throw new InvalidOperationException($"The picture could not be encoded as {format}.");
            // Copies the bytes out before the native data is disposed.
            return encoded.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }
}
