/*
 * Tells JPEG and PNG bytes apart by following their block structure, without decoding pixels.
 * ContentTypeOf tries the JPEG walk first and the PNG walk second. Each walk hops from block to
 * block by the length the block states, after checking that length against the buffer. A walk that
 * runs out of bytes before reaching its closing condition counts as no picture.
 */
using System.Buffers.Binary;

namespace Trazalia.Server.Photos;

/// <summary>
/// Accepts only bytes that parse as a JPEG or PNG picture: the file structure is walked up to
/// the image data and the frame must have a size. Anything else is not kept.
/// </summary>
internal static class PictureCheck
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture's content type, or null when the bytes are not a picture.</summary>
    public static string? ContentTypeOf(ReadOnlySpan<byte> bytes)
    {
        if (IsJpeg(bytes))
        {
            return "image/jpeg";
        }

        return IsPng(bytes) ? "image/png" : null;
    }

    private static bool IsJpeg(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8)
        {
            return false;
        }

        var frameSeen = false;
        // Starts after the two header bytes FF D8; the loop needs four more bytes for a marker and
        // its length.
        var i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF)
            {
                return false;
            }

            var marker = b[i + 1];
            if (marker == 0xFF)
            {
                // FF may be repeated as padding before a marker, so step one byte and read the
                // marker again.
                i++;
                continue;
            }

            if (marker is 0xD9)
            {
                return false;
            }

            // The length counts its own two bytes but not the marker, hence the minimum of 2. A
            // segment at 2 with length 16 puts the next one at 20.
            var length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            if (length < 2 || i + 2 + length > b.Length)
            {
                return false;
            }

            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                // The component count sits at i + 9 and a length of 8 ends the segment at i + 10,
                // so a shorter one could not hold it.
                if (length < 8)
                {
                    return false;
                }

                var height = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]);
                var width = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]);
                var components = b[i + 9];
                frameSeen = height > 0 && width > 0 && components is >= 1 and <= 4;
                if (!frameSeen)
                {
                    return false;
                }
            }

            if (marker == 0xDA)
            {
                // Start of scan: the entropy-coded data follows and the picture must end with its end marker.
                return frameSeen && EndsWithEndOfImage(b[(i + 2 + length)..]);
            }

            i += 2 + length;
        }

        return false;
    }

    private static bool EndsWithEndOfImage(ReadOnlySpan<byte> rest) => rest.IndexOf([(byte)0xFF, (byte)0xD9]) >= 0;

    private static bool IsPng(ReadOnlySpan<byte> b)
    {
        // The shortest valid start is the 8-byte signature plus an IHDR chunk of 25: 4 length, 4
        // type, 13 data and 4 checksum.
        if (b.Length < 8 + 25 || !b[..8].SequenceEqual(PngSignature))
        {
            return false;
        }

        var i = 8;
        var first = true;
        var sawData = false;
        while (i + 12 <= b.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(b[i..]);
            // Summed as long so a huge length cannot wrap; once this passes, the int casts below
            // are exact.
            if (length > int.MaxValue || i + 12 + (long)length > b.Length)
            {
                return false;
            }

            var type = b.Slice(i + 4, 4);
            var typeAndData = b.Slice(i + 4, 4 + (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(b[(i + 8 + (int)length)..]);
            // The checksum covers the type and the data, but not the length field.
            if (PngCrc.Of(typeAndData) != crc)
            {
                return false;
            }

            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    return false;
                }

                var width = BinaryPrimitives.ReadUInt32BigEndian(b[(i + 8)..]);
                var height = BinaryPrimitives.ReadUInt32BigEndian(b[(i + 12)..]);
                if (width == 0 || height == 0)
                {
                    return false;
                }

                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                sawData = true;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                // IEND ends the walk, and the picture counts only if an IDAT chunk came before it.
                return sawData;
            }

            i += 12 + (int)length;
        }

        return false;
    }
}
