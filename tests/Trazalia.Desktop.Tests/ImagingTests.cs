/*
 * Checks SkiaImageCodec's encoding and decoding, the copies made by CpuGraphics and the image
 * loading of DesktopFileStore. Pattern supplies a small asymmetric picture, and the tests compare
 * raw RGBA bytes after a trip through the codec, the copy or the disk. Data that cannot be decoded
 * must give null, from the codec and from the store alike.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Trazalia.Desktop.Imaging;
using Trazalia.Desktop.Storage;
using Trazalia.Platform;

namespace Trazalia.Desktop.Tests;

public sealed class ImagingTests
{
    private readonly SkiaImageCodec codec = new();

    private static Picture Pattern()
    {
        // Distinct corners, a half-transparent pixel, and rows that differ, so flips and swaps show.
        var picture = Picture.Solid(5, 3, 10, 20, 30);
        void Set(int x, int y, byte r, byte g, byte b, byte a)
        {
            // Four bytes per pixel, five pixels per row: (2, 1) starts at (1 * 5 + 2) * 4 = 28.
            var i = (y * 5 + x) * 4;
            picture.Pixels[i] = r;
            picture.Pixels[i + 1] = g;
            picture.Pixels[i + 2] = b;
            picture.Pixels[i + 3] = a;
        }
        Set(0, 0, 255, 0, 0, 255);
        Set(4, 0, 0, 255, 0, 255);
        Set(0, 2, 0, 0, 255, 255);
        // Stored premultiplied, this pixel would hold about 100, 50, 25, so a missing conversion
        // back shows in the comparison.
        Set(2, 1, 200, 100, 50, 128);
        return picture;
    }

    [Fact]
    public void PngRoundTripKeepsEveryPixelUnpremultipliedTopRowFirst()
    {
        var source = Pattern();

        var decoded = codec.Decode(codec.EncodePng(source))!;

        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        Assert.Equal(source.Pixels, decoded.Pixels);
    }

    [Fact]
    public void JpegRoundTripIsCloseAndHigherQualityIsLarger()
    {
        var source = Picture.Solid(32, 16, 30, 79, 216);

        var low = codec.EncodeJpeg(source, 10);
        var high = codec.EncodeJpeg(source, 95);
        var decoded = codec.Decode(high)!;

        Assert.Equal([0xFF, 0xD8], high[..2]);
        Assert.True(high.Length > low.Length);
        Assert.Equal((32, 16), (decoded.Width, decoded.Height));
        // JPEG is lossy, so each colour may drift by 10 from 30, 79 and 216. It stores no alpha,
        // so that must come back as exactly 255.
        Assert.All(decoded.Pixels.Chunk(4), px =>
        {
            Assert.InRange(px[0], 20, 40);
            Assert.InRange(px[1], 69, 89);
            Assert.InRange(px[2], 206, 226);
            Assert.Equal(255, px[3]);
        });
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 })]
    public void GarbageBytesDecodeToNull(byte[] data)
    {
        Assert.Null(codec.Decode(data));
    }

    [Fact]
    public void TruncatedPictureAndOversizedDeclaredPictureDecodeToNull()
    {
        var png = codec.EncodePng(Pattern());
        Assert.Null(codec.Decode(png[..(png.Length / 2)]));

        // A valid header declaring 8000 x 8000 (64 megapixels) without the pixels to back it.
        var big = codec.EncodePng(Picture.Solid(1, 1, 0, 0, 0));
        big[16..24].AsSpan().Clear();
        // PNG keeps the width at byte 16 and the height at byte 20, each as four bytes with the
        // highest first.
        BitConverterBigEndian(big, 16, 8000);
        BitConverterBigEndian(big, 20, 8000);
        Assert.Null(codec.Decode(big));
    }

    [Fact]
    public void ReadableCopyIsANewPictureWithItsOwnPixels()
    {
        var source = Pattern();

        var copy = new CpuGraphics().ReadableCopy(source);

        Assert.NotSame(source, copy);
        Assert.Equal(source.Pixels, copy.Pixels);
        // Overwrites the red corner's 255 in the copy; the source keeps it only if the two do not
        // share an array.
        copy.Pixels[0] = 1;
        Assert.Equal(255, source.Pixels[0]);
    }

    [Fact]
    public void FileStoreWritesIntoNewFoldersAndLoadsPicturesOrNull()
    {
        using var folder = new TempFolder();
        var store = new DesktopFileStore(folder.File("datos"), codec, NullLogger.Instance);
        var path = Path.Combine(store.WritableDataFolder, "fotos", "dni_2024-05-17-0905.jpg");

        // Neither folder exists yet, so the store has to create them. The bytes are PNG under a
        // .jpg name, so loading must go by content and not by extension.
        store.WriteAllBytes(path, codec.EncodePng(Pattern()));
        store.WriteAllBytes(folder.File("roto.jpg"), [1, 2, 3]);

        Assert.Equal(Pattern().Pixels, store.LoadImage(path)!.Pixels);
        Assert.Null(store.LoadImage(folder.File("roto.jpg")));
        Assert.Null(store.LoadImage(folder.File("no-existe.png")));
    }

    /// <summary>
    /// Writes the highest byte first: 8000 is 0x1F40, stored as 00 00 1F 40.
    /// </summary>
    private static void BitConverterBigEndian(byte[] data, int offset, int value)
    {
        data[offset] = (byte)(value >> 24);
        data[offset + 1] = (byte)(value >> 16);
        data[offset + 2] = (byte)(value >> 8);
        data[offset + 3] = (byte)value;
    }
}
