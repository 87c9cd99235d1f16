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

        // The new file has no metadata, so a camera's orientation tag is applied to the pixels; a
        // JPEG has no transparency, so transparent parts of a PNG are shown on white, as on paper.
        var (upright, turned) = Upright(codec.EncodedOrigin, width, height);
        using var opaque = new SKBitmap(new SKImageInfo(turned ? height : width, turned ? width : height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(opaque))
        {
            canvas.Clear(SKColors.White);
            canvas.SetMatrix(upright);
            canvas.DrawBitmap(decoded, 0, 0);
        }

        using var image = SKImage.FromBitmap(opaque);
        using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return jpeg?.ToArray();
    }

    /// <summary>Where each stored pixel goes to stand upright, and whether width and height swap.</summary>
    private static (SKMatrix Matrix, bool Turned) Upright(SKEncodedOrigin origin, float w, float h) => origin switch
    {
        SKEncodedOrigin.TopRight => (new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1), false),
        SKEncodedOrigin.BottomRight => (new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1), false),
        SKEncodedOrigin.BottomLeft => (new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1), false),
        SKEncodedOrigin.LeftTop => (new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1), true),
        SKEncodedOrigin.RightTop => (new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1), true),
        SKEncodedOrigin.RightBottom => (new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1), true),
        SKEncodedOrigin.LeftBottom => (new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1), true),
        _ => (SKMatrix.Identity, false),
    };
}
