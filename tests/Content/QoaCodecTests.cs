using System.Buffers.Binary;
using Platform;
using Xunit;

namespace Posebox.Tests.Content;

public sealed class QoaCodecTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 19)]
    [InlineData(1, 20)]
    [InlineData(2, 21)]
    [InlineData(1, 5119)]
    [InlineData(2, 5120)]
    [InlineData(1, 5121)]
    [InlineData(2, 12345)]
    public void KeepsExactLengthAcrossSliceAndFrameEdges(int channels, int frames)
    {
        var bytes = QoaEncoder.Encode(Signals.Sine(frames, channels, 32000, 330), channels, 32000);

        var decoded = QoaDecoder.Decode(bytes, "test", out var header);

        Assert.Equal(new AudioHeader(channels, 32000, frames), header);
        Assert.Equal(frames * channels, decoded.Length);
        var frameCount = (frames + 5119) / 5120;
        var sliceCount = (frames + 19) / 20;
        Assert.Equal(8 + frameCount * (8 + 16 * channels) + sliceCount * 8 * channels, bytes.Length);
    }

    [Theory]
    [InlineData(1, 32000, 440.0, 0.5f)]
    [InlineData(1, 44100, 1000.0, 0.9f)]
    [InlineData(2, 32000, 220.0, 0.3f)]
    [InlineData(1, 8000, 1000.0, 0.5f)]
    public void SineSurvivesEncodingWithHighSignalToNoise(int channels, int frequency, double hz, float amplitude)
    {
        var path = _folder.File("sine.qoa");
        var original = Signals.Sine(frequency * 2, channels, frequency, hz, amplitude);

        QoaEncoder.Write(path, original, channels, frequency);
        var decoded = QoaDecoder.Decode(path);

        // Measured at 51 to 72 dB for these cases (the 1 kHz tone at 8 kHz is the hardest).
        var snr = Signals.SnrDb(original, decoded);
        Assert.True(snr > 48, $"SNR {snr:F1} dB");
    }

    [Theory]
    [InlineData(1, 5120 * 3 + 7)]
    [InlineData(2, 5120 + 1)]
    [InlineData(1, 19)]
    [InlineData(2, 5120 * 64)]
    [InlineData(3, 5120 * 130 + 21)]
    public void FilesWrittenAFrameAtATimeOrChannelsSideBySideMatchTheEncodingInMemory(int channels, int frames)
    {
        var floats = Signals.Sine(frames, channels, 32000, 330, 0.8f);
        var shorts = floats.Select(WavWriter.ToShort).ToArray();
        var fromFloats = _folder.File("floats.qoa");
        var fromShorts = _folder.File("shorts.qoa");
        var sideBySide = _folder.File("side-by-side.qoa");

        QoaEncoder.Write(fromFloats, floats, channels, 32000);
        QoaEncoder.Write(fromShorts, shorts, channels, 32000);
        QoaEncoder.WriteInParts(sideBySide, shorts, channels, 32000, parts: 1);

        var expected = QoaEncoder.Encode(shorts, channels, 32000);
        Assert.Equal(expected, QoaEncoder.Encode(floats, channels, 32000));
        Assert.Equal(expected, File.ReadAllBytes(fromFloats));
        Assert.Equal(expected, File.ReadAllBytes(fromShorts));
        Assert.Equal(expected, File.ReadAllBytes(sideBySide));
    }

    [Theory]
    [InlineData(2, 5120 * 7 + 13, 3)]
    [InlineData(1, 5120 * 2, 2)]
    [InlineData(2, 5120 * 3, 8)]
    public void FilesWrittenInPartsDecodeAsWellAsTheWholeEncoding(int channels, int frames, int parts)
    {
        var floats = Signals.Sine(frames, channels, 44100, 330, 0.8f);
        var shorts = floats.Select(WavWriter.ToShort).ToArray();
        var path = _folder.File("parts.qoa");

        QoaEncoder.WriteInParts(path, shorts, channels, 44100, parts);

        var whole = QoaEncoder.Encode(shorts, channels, 44100);
        var inParts = File.ReadAllBytes(path);
        Assert.Equal(whole.Length, inParts.Length);

        // The first part is the whole encoding's beginning; the others start afresh, as well.
        var frameCount = (frames + 5119) / 5120;
        var firstPart = 8 + frameCount / Math.Min(parts, frameCount) * (8 + 16 * channels + 256 * 8 * channels);
        Assert.Equal(whole.AsSpan(0, firstPart).ToArray(), inParts.AsSpan(0, firstPart).ToArray());
        var wholePath = _folder.File("whole.qoa");
        File.WriteAllBytes(wholePath, whole);
        var decoded = QoaDecoder.Decode(path, out var header);
        Assert.Equal(new AudioHeader(channels, 44100, frames), header);
        var wholeSnr = Signals.SnrDb(floats, QoaDecoder.Decode(wholePath));
        var partsSnr = Signals.SnrDb(floats, decoded);
        Assert.True(partsSnr > wholeSnr - 0.5, $"in parts {partsSnr:F1} dB, whole {wholeSnr:F1} dB");
    }

    [Fact]
    public void WritesHeadersAndStartStateAsTheFormatLaysThemOut()
    {
        var bytes = QoaEncoder.Encode(new short[] { 100, -100, 200 }, 1, 44100);

        Assert.Equal("qoaf"u8.ToArray(), bytes[..4]);
        Assert.Equal(3u, BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4)));
        Assert.Equal(new byte[] { 1, 0x00, 0xAC, 0x44, 0x00, 0x03, 0x00, 0x20 }, bytes[8..16]);
        Assert.Equal(new byte[8], bytes[16..24]);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0xE0, 0x00, 0x40, 0x00 }, bytes[24..32]);
        Assert.Equal(40, bytes.Length);
    }

    // Slices made by hand: scalefactor 4 bits, then 3-bit codes from the top. Expected samples
    // worked out with the predictor starting at weights (0, 0, -8192, 16384) and no history.
    [Theory]
    [InlineData(0x0010000000000000UL, new short[] { 1, 3, 8 })]
    [InlineData(0x0248000000000000UL, new short[] { -1, -3, -6 })]
    [InlineData(0xFD80000000000000UL, new short[] { 14336, 32767 })]
    public void DecodesHandMadeSlices(ulong slice, short[] expected)
    {
        var frames = expected.Length;
        var bytes = new byte[40];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, 0x716f6166UL << 32 | (uint)frames);
        BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(8), 1UL << 56 | 8000UL << 32 | (ulong)frames << 16 | 32);
        BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(24), 0x00000000E0004000UL);
        BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(32), slice);

        var decoded = QoaDecoder.Decode(bytes[..40], "hand-made", out _);

        Assert.Equal(expected, decoded);
    }

    [Theory]
    [InlineData("magic", "not a QOA file")]
    [InlineData("streaming", "without a total sample count")]
    [InlineData("no-channels", "the first frame has 0 channels")]
    [InlineData("no-rate", "sample rate of 0")]
    [InlineData("frame-size", "frame 0 says 6000 samples")]
    [InlineData("cut-short", "cut short")]
    [InlineData("tiny", "too short to be a QOA file")]
    public void RefusesADamagedHeaderNamingTheFile(string damage, string problem)
    {
        var path = _folder.File(damage + ".qoa");
        var bytes = QoaEncoder.Encode(Signals.Sine(6000, 1, 32000, 440), 1, 32000);
        switch (damage)
        {
            case "magic":
                bytes[0] = (byte)'Q';
                break;
            case "streaming":
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), 0);
                break;
            case "no-channels":
                bytes[8] = 0;
                break;
            case "no-rate":
                bytes[9] = bytes[10] = bytes[11] = 0;
                break;
            case "frame-size":
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(12), 6000);
                break;
            case "cut-short":
                bytes = bytes[..100];
                break;
            case "tiny":
                bytes = bytes[..12];
                break;
        }

        File.WriteAllBytes(path, bytes);

        var error = Assert.Throws<InvalidDataException>(() => QoaDecoder.ReadHeader(path));

        Assert.StartsWith(path + ": ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void RefusesALaterFrameThatDisagreesWithTheFirst()
    {
        var path = _folder.File("later.qoa");
        var bytes = QoaEncoder.Encode(Signals.Sine(6000, 1, 32000, 440), 1, 32000);
        var secondFrame = 8 + 8 + 16 + 256 * 8;
        bytes[secondFrame + 3] ^= 0x01;
        File.WriteAllBytes(path, bytes);

        Assert.Equal(new AudioHeader(1, 32000, 6000), QoaDecoder.ReadHeader(path));
        var error = Assert.Throws<InvalidDataException>(() => QoaDecoder.Decode(path));
        Assert.Contains("frame 1 has 1 channels at 32001 Hz", error.Message);
    }
}
