using SkiaSharp;

namespace Trazalia.Server.Photos;

/// <summary>
/// Accepts a JPEG or PNG picture only by decoding it, and keeps the picture drawn anew as a JPEG:
/// whatever else the file carried (metadata, trailing bytes, a second format hidden inside) is
/// never stored or served back. Sizes are checked before the pixels are decoded, and only a few
/// decodes run at once, so a small file that claims a huge picture costs nothing.
/// </summary>
internal static class PictureReencoder
{
    private const int MaxSide = 8192;
    private const long MaxPixels = 24_000_000;
    private const int Quality = 90;
    private static readonly SemaphoreSlim Decoding = new(Math.Max(2, Environment.ProcessorCount / 2));

    /// <summary>The picture as a new JPEG, or null when the bytes are not a whole JPEG or PNG of an accepted size.</summary>
    public static async Task<byte[]?> ReencodeAsync(byte[] bytes)
    {
        await Decoding.WaitAsync();
        try
        {
            return Reencode(bytes);
        }
        finally
        {
            Decoding.Release();
        }
    }

    private static byte[]? Reencode(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Png))
        {
            return null;
        }

        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide || (long)width * height > MaxPixels)
        {
            return null;
        }

        using var decoded = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (codec.GetPixels(decoded.Info, decoded.GetPixels()) != SKCodecResult.Success)
        {
            return null;
        }

        // A JPEG has no transparency: transparent parts of a PNG are shown on white, as on paper.
        using var opaque = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(opaque))
        {
            canvas.Clear(SKColors.White);
            canvas.DrawBitmap(decoded, 0, 0);
        }

        using var image = SKImage.FromBitmap(opaque);
        using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return jpeg?.ToArray();
    }
}
