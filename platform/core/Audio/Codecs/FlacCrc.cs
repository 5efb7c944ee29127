/*
 * Computes both checksums a byte at a time from tables built once, when the class is first used.
 * The frame decoder runs them over the bytes before a stored checksum and compares the two. Both
 * start from zero and take the top bit first.
 */
namespace Platform;

/// <summary>The two checksums of a FLAC frame: CRC-8 over its header, CRC-16 over all of it.</summary>
internal static class FlacCrc
{
    private static readonly byte[] Table8 = Table8Of(0x07);
    private static readonly ushort[] Table16 = Table16Of(0x8005);

    public static int Crc8(ReadOnlySpan<byte> bytes)
    {
        var crc = 0;
        foreach (var b in bytes)
        {
            crc = Table8[crc ^ b];
        }

        return crc;
    }

    public static int Crc16(ReadOnlySpan<byte> bytes)
    {
        var crc = 0;
        foreach (var b in bytes)
        {
            // The mask keeps the register to 16 bits, so its high byte stays a valid index into
            // the table.
            crc = ((crc << 8) ^ Table16[(crc >> 8) ^ b]) & 0xFFFF;
        }

        return crc;
    }

    private static byte[] Table8Of(int polynomial)
    {
        var table = new byte[256];
        for (var i = 0; i < 256; i++)
        {
            var crc = i;
            for (var bit = 0; bit < 8; bit++)
            {
                // Bits pushed above the eighth don't matter: the test looks only at 0x80 and the
                // cast drops them. Entry 1 reaches 0x80 after seven shifts, then becomes 0x107,
                // stored as 0x07.
                crc = (crc & 0x80) != 0 ? (crc << 1) ^ polynomial : crc << 1;
            }

            table[i] = (byte)crc;
        }

        return table;
    }

    private static ushort[] Table16Of(int polynomial)
    {
        var table = new ushort[256];
        for (var i = 0; i < 256; i++)
        {
            var crc = i << 8;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 0x8000) != 0 ? (crc << 1) ^ polynomial : crc << 1;
            }

            table[i] = (ushort)crc;
        }

        return table;
    }
}
