/*
 * Checksums bytes in one pass with a 256-entry table, which the static initializer builds once and
 * later calls only read.
 */
namespace Trazalia.Server.Photos;

/// <summary>The CRC-32 that PNG chunks carry (polynomial 0xEDB88320).</summary>
internal static class PngCrc
{
    private static readonly uint[] Table = BuildTable();

    public static uint Of(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            // The table entry holds eight single-bit steps already worked out, so one lookup takes
            // in a whole byte.
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        // Empty input gives 0, since this inversion cancels the starting value.
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
