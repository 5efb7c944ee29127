using System.Runtime.CompilerServices;
using Platform;
using Xunit;

namespace Posebox.Tests.Content;

public class FlacDecoderTests
{
    // A tone of 0 Hz means the channel is noise, so only its level is checked. Decode checks the
    // MD5 of the decoded samples against the one the encoder stored, so a wrong sample anywhere fails.
    [Theory]
    [InlineData("stereo16.flac", 2, 44100, 22050, 440, 660)]
    [InlineData("mono24.flac", 1, 48000, 14400, 1000, 0)]
    [InlineData("noise.flac", 2, 22050, 4410, 0, 0)]
    [InlineData("stereo-mix.flac", 2, 44100, 22050, 0, 0)]
    [InlineData("wasted.flac", 1, 22050, 13230, 0, 0)]
    public void DecodesWhatARealEncoderWrote(string file, int channels, int rate, int frames, int leftTone, int rightTone)
    {
        var path = Data(file);

        var (samples, decodedChannels, decodedRate) = FlacDecoder.Decode(path);
        var header = FlacDecoder.ReadHeader(path);

        Assert.Equal(new AudioHeader(channels, rate, frames), header);
        Assert.Equal((channels, rate), (decodedChannels, decodedRate));
        Assert.Equal(frames * channels, samples.Length);
        int[] tones = { leftTone, rightTone };
        for (var c = 0; c < channels; c++)
        {
            var (frequency, peak) = Measure(samples, channels, c, rate);
            Assert.InRange(peak, 0.05f, 1f);
            if (tones[c] > 0)
            {
                Assert.InRange(frequency, tones[c] * 0.99, tones[c] * 1.01);
            }
        }
    }

    [Theory]
    [InlineData("checksum", "damaged: its decoded sound does not match the checksum inside it")]
    [InlineData("truncated", "ends inside a frame")]
    [InlineData("not flac", "not a FLAC file")]
    [InlineData("no header", "ends inside its header")]
    public void ADamagedFileIsRefusedWithItsName(string damage, string message)
    {
        var original = File.ReadAllBytes(Data("stereo16.flac"));
        var bytes = damage switch
        {
            "checksum" => Flip(original, 4 + 4 + 18),
            "truncated" => original[..8000],
            "not flac" => "RIFF....WAVEfmt "u8.ToArray(),
            _ => original[..20],
        };
        var path = Path.Combine(Path.GetTempPath(), "posebox-flac-" + Guid.NewGuid().ToString("N") + ".flac");
        File.WriteAllBytes(path, bytes);
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => FlacDecoder.Decode(path));
            Assert.StartsWith(path + ": ", error.Message);
            Assert.Contains(message, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string Data(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "flac", name);

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0xFF;
        return copy;
    }

    /// <summary>The frequency (upward zero crossings a second) over the second half of a channel, and its peak.</summary>
    private static (double Frequency, float Peak) Measure(float[] samples, int channels, int channel, int rate)
    {
        var frames = samples.Length / channels;
        var crossings = 0;
        var peak = 0f;
        for (var i = frames / 2 + 1; i < frames; i++)
        {
            var before = samples[(i - 1) * channels + channel];
            var now = samples[i * channels + channel];
            if (before < 0 && now >= 0)
            {
                crossings++;
            }

            peak = Math.Max(peak, Math.Abs(now));
        }

        return (crossings / ((frames - frames / 2 - 1) / (double)rate), peak);
    }
}
