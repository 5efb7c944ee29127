namespace Platform;

/// <summary>
/// The four bytes that start an MPEG audio frame (MPEG 1, 2 and 2.5, layers I to III), read.
/// <see cref="Version"/> is 10 for MPEG 1, 20 for MPEG 2, 25 for MPEG 2.5, as the decoder numbers them.
/// </summary>
internal readonly record struct Mp3FrameHeader(uint Bits, int Version, int Layer, int BitRate, int SampleRate, int FrameLength, int SamplesPerFrame)
{
    // Kilobits a second by bit rate index, for MPEG 1 layers I, II, III and MPEG 2 and 2.5 layers I and II/III.
    private static readonly int[][] BitRates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
    ];

    private static readonly int[] Rates = [44100, 48000, 32000];

    public bool HasCrc => (Bits & 0x10000) == 0;

    public int ChannelMode => (int)(Bits >> 6) & 3;

    public int ModeExtension => (int)(Bits >> 4) & 3;

    public int Channels => ChannelMode == 3 ? 1 : 2;

    public int BitRateIndex => (int)(Bits >> 12) & 0xF;

    public int SampleRateIndex => (int)(Bits >> 10) & 3;

    public bool IsCopyrighted => (Bits & 0x8) != 0;

    /// <summary>The bytes of layer III side information after the header (and its CRC).</summary>
    public int SideInfoLength => Version == 10 ? (Channels == 1 ? 17 : 32) : (Channels == 1 ? 9 : 17);

    /// <summary>Whether <paramref name="other"/> can belong to the same stream: version, layer and rate alike.</summary>
    public bool Matches(Mp3FrameHeader other) => (Bits & 0xFFFE0C00) == (other.Bits & 0xFFFE0C00);

    /// <summary>Reads a frame header; false for anything that is not one (free-format bit rates included, which are not played).</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out Mp3FrameHeader header)
    {
        header = default;
        if (bytes.Length < 4)
        {
            return false;
        }

        var bits = (uint)(bytes[0] << 24 | bytes[1] << 16 | bytes[2] << 8 | bytes[3]);
        var versionBits = (int)(bits >> 19) & 3;
        var layerBits = (int)(bits >> 17) & 3;
        var rateBits = (int)(bits >> 12) & 0xF;
        var frequencyBits = (int)(bits >> 10) & 3;
        if ((bits & 0xFFE00000) != 0xFFE00000 || versionBits == 1 || layerBits == 0 || rateBits is 0 or 15 || frequencyBits == 3 || (bits & 3) == 2)
        {
            return false;
        }

        var version = versionBits switch { 3 => 10, 2 => 20, _ => 25 };
        var layer = 4 - layerBits;
        var table = version == 10 ? layer - 1 : (layer == 1 ? 3 : 4);
        var bitRate = BitRates[table][rateBits] * 1000;
        var rate = Rates[frequencyBits] / (version == 10 ? 1 : version == 20 ? 2 : 4);
        var padding = (int)(bits >> 9) & 1;
        var samples = layer == 1 ? 384 : layer == 3 && version != 10 ? 576 : 1152;
        var length = layer == 1 ? (12 * bitRate / rate + padding) * 4 : samples / 8 * bitRate / rate + padding;
        header = new Mp3FrameHeader(bits, version, layer, bitRate, rate, length, samples);
        return true;
    }
}
