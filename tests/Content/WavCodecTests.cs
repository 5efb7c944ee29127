using Platform;
using Xunit;

namespace Posebox.Tests.Content;

public sealed class WavCodecTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(1, 8000, 1)]
    [InlineData(1, 32000, 4000)]
    [InlineData(2, 44100, 1234)]
    public void SixteenBitRoundTripKeepsHeaderAndSamples(int channels, int frequency, int frames)
    {
        var path = _folder.File("tone.wav");
        var original = Signals.Sine(frames, channels, frequency, 440);

        WavWriter.Write(path, original, channels, frequency);
        var header = WavReader.ReadHeader(path);
        var decoded = WavReader.Decode(path);

        Assert.Equal(new AudioHeader(channels, frequency, frames), header);
        Assert.Equal(44 + frames * channels * 2, new FileInfo(path).Length);
        Assert.Equal(original.Length, decoded.Length);
        for (var i = 0; i < original.Length; i++)
        {
            // Written as round(x * 32767), read back as n / 32768.
            Assert.InRange(decoded[i] - original[i], -1.5f / 32767, 1.5f / 32767);
        }
    }

    [Theory]
    [InlineData(1, 8, new byte[] { 0, 64, 128, 192, 255 }, new[] { -1f, -0.5f, 0f, 0.5f, 127f / 128 })]
    [InlineData(1, 16, new byte[] { 0x00, 0x80, 0x00, 0xC0, 0x00, 0x00, 0xFF, 0x7F }, new[] { -1f, -0.5f, 0f, 32767f / 32768 })]
    [InlineData(1, 24, new byte[] { 0x00, 0x00, 0x80, 0x00, 0x00, 0x40, 0xFF, 0xFF, 0xFF }, new[] { -1f, 0.5f, -1f / 8388608 })]
    [InlineData(1, 32, new byte[] { 0x00, 0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0x40 }, new[] { -1f, 0.5f })]
    [InlineData(3, 32, new byte[] { 0x00, 0x00, 0x80, 0xBF, 0x00, 0x00, 0x00, 0x3F, 0x00, 0x00, 0x00, 0x40 }, new[] { -1f, 0.5f, 1f })]
    public void ReadsEveryPcmAndFloatLayout(int formatTag, int bits, byte[] data, float[] expected)
    {
        var path = _folder.File("layout.wav");
        File.WriteAllBytes(path, WavFile(formatTag, 1, 22050, bits, data));

        var header = WavReader.ReadHeader(path);
        var decoded = WavReader.Decode(path);

        Assert.Equal(new AudioHeader(1, 22050, expected.Length), header);
        Assert.Equal(expected, decoded);
    }

    [Fact]
    public void SkipsUnknownChunksAndReadsExtensibleFormat()
    {
        var path = _folder.File("extensible.wav");
        var bytes = WavFile(0xFFFE, 2, 48000, 16, [0x00, 0x40, 0x00, 0xC0], subFormat: 1, extraChunk: "LIST", extraLength: 3);
        File.WriteAllBytes(path, bytes);

        Assert.Equal(new AudioHeader(2, 48000, 1), WavReader.ReadHeader(path));
        Assert.Equal(new[] { 0.5f, -0.5f }, WavReader.Decode(path));
    }

    [Theory]
    [InlineData(8u, true)]
    [InlineData(uint.MaxValue, false)]
    public void A_data_chunk_the_file_ends_inside_is_cut_short_unless_its_size_is_a_streams(uint size, bool cutShort)
    {
        // Two mono frames there, under a size of four frames, or the size a writer to a pipe leaves.
        var path = _folder.File("sized.wav");
        var bytes = WavFile(1, 1, 8000, 16, [0, 0, 0, 0]);
        var data = bytes.AsSpan().IndexOf("data"u8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(data + 4), size);
        File.WriteAllBytes(path, bytes);

        Assert.Equal(new AudioHeader(1, 8000, 2) { CutShort = cutShort }, WavReader.ReadHeader(path));
        Assert.Equal(2, WavReader.Decode(path).Length);
    }

    [Theory]
    [InlineData("not-riff", "not a WAV file")]
    [InlineData("no-fmt", "data chunk comes before the fmt chunk")]
    [InlineData("twelve-bit", "unsupported PCM sample size of 12 bits")]
    [InlineData("three-channels", "3 channels")]
    [InlineData("cut-short", "the data chunk is cut short")]
    [InlineData("adpcm", "unsupported sample format 2")]
    [InlineData("missing", "file not found")]
    public void RefusesBadFilesNamingThem(string damage, string problem)
    {
        var path = _folder.File(damage + ".wav");
        var bytes = damage switch
        {
            "not-riff" => "RIFX\0\0\0\0WAVE"u8.ToArray(),
            "no-fmt" => [.. "RIFF\0\0\0\0WAVEdata\u0002\0\0\0"u8.ToArray(), 0, 0],
            "twelve-bit" => WavFile(1, 1, 8000, 12, [0, 0]),
            "three-channels" => WavFile(1, 3, 8000, 16, [0, 0, 0, 0, 0, 0]),
            "cut-short" => WavFile(1, 1, 8000, 16, [0, 0, 0, 0])[..^3],
            "adpcm" => WavFile(2, 1, 8000, 16, [0, 0]),
            _ => null,
        };
        if (bytes != null)
        {
            File.WriteAllBytes(path, bytes);
        }

        var error = Assert.Throws<InvalidDataException>(() => WavReader.ReadHeader(path));

        Assert.StartsWith(path + ": ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    internal static byte[] WavFile(int formatTag, int channels, int frequency, int bits, byte[] data, int subFormat = 0, string? extraChunk = null, int extraLength = 0)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        var fmtLength = formatTag == 0xFFFE ? 40 : 16;
        writer.Write("RIFF"u8);
        writer.Write(0);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(fmtLength);
        writer.Write((ushort)formatTag);
        writer.Write((ushort)channels);
        writer.Write(frequency);
        writer.Write(frequency * channels * bits / 8);
        writer.Write((ushort)(channels * bits / 8));
        writer.Write((ushort)bits);
        if (formatTag == 0xFFFE)
        {
            writer.Write((ushort)22);
            writer.Write((ushort)bits);
            writer.Write(0);
            writer.Write((ushort)subFormat);
            writer.Write(new byte[14]);
        }

        if (extraChunk != null)
        {
            writer.Write(System.Text.Encoding.ASCII.GetBytes(extraChunk));
            writer.Write(extraLength);
            writer.Write(new byte[extraLength + (extraLength & 1)]);
        }

        writer.Write("data"u8);
        writer.Write(data.Length);
        writer.Write(data);
        writer.Flush();
        var bytes = stream.ToArray();
        BitConverter.TryWriteBytes(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
