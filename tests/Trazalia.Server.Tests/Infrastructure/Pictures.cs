using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using SkiaSharp;

namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>Small pictures built byte by byte, so the tests need no image library.</summary>
public static class Pictures
{
    /// <summary>A 2×2 baseline JPEG frame: markers, quantisation and Huffman tables, one scan.</summary>
    public static byte[] Jpeg()
    {
        var b = new List<byte> { 0xFF, 0xD8 };
        Segment(b, 0xE0, [.. "JFIF\0"u8, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        Segment(b, 0xDB, [0, .. Enumerable.Repeat((byte)1, 64)]);
        Segment(b, 0xC0, [8, 0, 2, 0, 2, 1, 1, 0x11, 0]);
        Segment(b, 0xC4, [0x00, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        Segment(b, 0xC4, [0x10, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        Segment(b, 0xDA, [1, 1, 0x00, 0, 63, 0]);
        b.AddRange([0x00, 0x00, 0xFF, 0xD9]);
        return [.. b];
    }

    /// <summary>A 1×1 RGBA PNG with valid chunk checksums.</summary>
    public static byte[] Png()
    {
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        Chunk(b, "IHDR", [0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0]);
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write([0, 200, 30, 30, 255]);
        }

        Chunk(b, "IDAT", data.ToArray());
        Chunk(b, "IEND", []);
        return [.. b];
    }

    /// <summary>Width and height of a served picture, which must be a JPEG.</summary>
    public static (int Width, int Height) SizeOfJpeg(byte[] bytes)
    {
        using var codec = SKCodec.Create(SKData.CreateCopy(bytes));
        Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        return (codec.Info.Width, codec.Info.Height);
    }

    /// <summary>
    /// A 16×8 JPEG, blue with its top-left quarter red, whose Exif tag says how the camera was held
    /// (6: "turn a quarter clockwise to view").
    /// </summary>
    public static byte[] JpegTurned(ushort orientation)
    {
        using var bitmap = new SKBitmap(16, 8);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Blue);
            canvas.DrawRect(0, 0, 8, 4, new SKPaint { Color = SKColors.Red });
        }

        var jpeg = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Jpeg, 95).ToArray();
        byte[] exif =
        [
            0xFF, 0xE1, 0, 34, .. "Exif\0\0"u8, .. "MM"u8, 0, 42, 0, 0, 0, 8,
            0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, (byte)(orientation >> 8), (byte)orientation, 0, 0, 0, 0, 0, 0,
        ];
        return [.. jpeg[..2], .. exif, .. jpeg[2..]];
    }

    /// <summary>The colour at a point of a served picture.</summary>
    public static SKColor ColourAt(byte[] picture, int x, int y)
    {
        using var bitmap = SKBitmap.Decode(picture);
        return bitmap.GetPixel(x, y);
    }

    /// <summary>A PNG whose header claims a picture far larger than its few bytes of data.</summary>
    public static byte[] PngClaiming(uint width, uint height)
    {
        var png = Png();
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc(png[12..29]));
        return png;
    }

    private static void Segment(List<byte> b, byte marker, byte[] body)
    {
        b.AddRange([0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2)]);
        b.AddRange(body);
    }

    private static void Chunk(List<byte> b, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)data.Length);
        b.AddRange(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        b.AddRange(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        b.AddRange(crc);
    }

    private static uint Crc(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var value in data)
        {
            crc ^= value;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
