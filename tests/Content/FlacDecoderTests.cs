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

    // Forty seconds of stereo noise at 8 kHz, 1.3 MB: long enough that a seek without seek points
    // bisects by byte offset before it steps from header to header. Every third frame hides in its
    // sound a frame header for the next frame with a wrong checksum, so a search that trusted a
    // sync code and a plausible number would land inside a frame.
    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(false, 20, false)]
    [InlineData(false, 20, true)]
    [InlineData(true, 0, false)]
    [InlineData(true, 7, false)]
    public void A_seek_lands_on_the_frame_that_holds_the_sample_and_plays_on_as_a_whole_decode_does(bool variable, int seekEvery, bool brokenTable)
    {
        const int rate = 8000;
        const int block = 1152;
        const int frames = 40 * rate + 321;
        var random = new Random(5);
        var samples = new short[frames * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)random.Next(short.MinValue, short.MaxValue + 1);
        }

        for (var frame = 0; (frame + 1) * block < frames; frame += 3)
        {
            var fake = FlacWriter.FakeHeader(frame + 1, block, 2);
            for (var i = 0; i < fake.Length; i++)
            {
                samples[(frame * block + 10 + i) * 2] = fake[i];
            }
        }

        var bytes = FlacWriter.Encode(samples, 2, rate, block, seekEvery, variable);
        if (brokenTable)
        {
            // Every seek point a few bytes off its frame.
            for (var at = 4 + 4 + 34 + 4; at + 18 <= 4 + 4 + 34 + 4 + (frames / block / seekEvery + 1) * 18; at += 18)
            {
                bytes[at + 15] += 3;
            }
        }

        var path = Path.Combine(Path.GetTempPath(), "posebox-flac-" + Guid.NewGuid().ToString("N") + ".flac");
        File.WriteAllBytes(path, bytes);
        try
        {
            var (whole, _, _) = FlacDecoder.Decode(path);
            Assert.Equal(FlacWriter.Floats(samples), whole);
            using var reader = AudioDecoders.OpenReader(path, out var header);
            Assert.Equal(new AudioHeader(2, rate, frames), header);
            var seeks = new Random(9);
            int[] targets = [0, 1, block - 1, block, block + 1, 10 * block + 11, frames / 2, frames - 1, frames - block - 1, .. Enumerable.Range(0, 20).Select(_ => seeks.Next(frames))];
            var read = new float[2 * 3000];
            foreach (var target in targets)
            {
                var at = reader.Seek(target);
                Assert.InRange(target - at, 0, block - 1);
                var got = 0;
                while (got < 3000 && at + got < frames)
                {
                    got += reader.Read(read.AsSpan(2 * got));
                }

                Assert.Equal(whole.AsSpan(2 * at, 2 * got).ToArray(), read.AsSpan(0, 2 * got).ToArray());
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("a sample changed", "damaged at 0:00.", "does not match its checksum")]
    [InlineData("cut inside a frame", "cut short at 0:00.", "the file ends inside a frame")]
    [InlineData("cut after a frame", "the sound stops after 3456 of 8000 frames", "the file is cut short")]
    public void Damage_found_while_playing_ends_the_sound_with_one_error_that_names_the_file(string damage, string where, string what)
    {
        var samples = new short[8000];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(i * 37);
        }

        // After "fLaC" and the stream information block, frames of 1152 samples in 2315 bytes:
        // an 8-byte header, the subframe's type, the samples, the checksum.
        var bytes = FlacWriter.Encode(samples, 1, 8000, 1152);
        const int audio = 4 + 4 + 34;
        bytes = damage switch
        {
            "a sample changed" => Flip(bytes, audio + 3 * 2315 + 1000),
            "cut inside a frame" => bytes[..(bytes.Length - 100)],
            _ => bytes[..(audio + 3 * 2315)],
        };
        var path = Path.Combine(Path.GetTempPath(), "posebox-flac-" + Guid.NewGuid().ToString("N") + ".flac");
        File.WriteAllBytes(path, bytes);
        try
        {
            using var reader = AudioDecoders.OpenReader(path, out var header);
            var read = new float[header.Frames];
            var error = Assert.Throws<InvalidDataException>(() =>
            {
                var got = 0;
                while (reader.Read(read.AsSpan(got)) is var n and > 0)
                {
                    got += n;
                }
            });

            Assert.Equal(8000, header.Frames);
            Assert.StartsWith(path + ": ", error.Message);
            Assert.Contains(where, error.Message);
            Assert.Contains(what, error.Message);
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
