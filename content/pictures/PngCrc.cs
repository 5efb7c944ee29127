/*
 * Looks up each byte in a table built once; Compute checks one whole buffer, Update carries a
 * running value across several.
 */
namespace Posebox.Content.Pictures;

/// <summary>The CRC-32 of PNG chunks (polynomial 0xEDB88320, over chunk type and data).</summary>
public static class PngCrc
{
    private static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> bytes) => Update(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    /// <summary>
    /// Start from 0xFFFFFFFF and invert only the final result; inverting between pieces would break
    /// the chain.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ crc >> 8;
        }

        return crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // The shift binds before the XOR, so c = 1 gives 0 ^ 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ c >> 1 : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
