/*
 * Tests audio decoding end to end, on QOA and WAV files written on the spot, on Ogg and MP3
 * fixtures, and on formats the tests register themselves. A test puts a file in a temporary folder
 * or picks a fixture, opens it by path through AudioDecoders, and compares the clip or reader with
 * the source signal or with a whole decode of the same file. Failures are expected as an
 * InvalidDataException that names the path first, except for a body damaged after opening, which
 * becomes silence and a logged error. xUnit builds a new instance per test, so the folder and the
 * test world are not shared.
 */
using System.Runtime.CompilerServices;
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Content;

public sealed class AudioDecodersTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestWorld _world = new();

    public void Dispose()
    {
        _folder.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// 7,000 frames need two QOA frames, which hold up to 5,120 samples per channel, and the
    /// upper-case .WAV shows that the extension is matched whatever its case.
    /// </summary>
    [Theory]
    [InlineData("songs/beat.qoa", 1, 32000, 7000)]
    [InlineData("voices/hey.WAV", 2, 22050, 300)]
    public void OpenGivesADeferredClipWithTheHeaderLength(string relative, int channels, int frequency, int frames)
    {
        var path = _folder.File(relative);
        var original = Signals.Sine(frames, channels, frequency, 440);
        if (relative.EndsWith(".qoa"))
        {
            QoaEncoder.Write(path, original, channels, frequency);
        }
        else
        {
            WavWriter.Write(path, original, channels, frequency);
        }

        var clip = AudioDecoders.Open(path, "my-clip");

        Assert.Equal(("my-clip", channels, frequency, frames), (clip.Name, clip.Channels, clip.SampleRate, clip.Frames));
        Assert.True(clip.IsDeferred);
        Assert.False(clip.IsLoaded);
        // Reading Samples makes the deferred clip decode, so this has to come after the IsLoaded
        // check.
        Assert.Equal(AudioDecoders.Decode(path, "again").Samples, clip.Samples);
        // The decoded sound need not equal the source: 48 dB lets the error's RMS reach about
        // 1/251 of the signal's.
        Assert.True(Signals.SnrDb(original, clip.Samples) > 48);
    }

    /// <summary>
    /// A null content leaves the file unwritten. The song.qoa row holds the start of a WAV file,
    /// which shows that the extension picks the decoder and not the bytes.
    /// </summary>
    [Theory]
    [InlineData("missing.qoa", null, "file not found")]
    [InlineData("song.xyz", "data", "no audio decoder for \".xyz\" files (known: ")]
    [InlineData("noext", "data", "no audio decoder for files without an extension")]
    [InlineData("song.qoa", "RIFF....WAVEjunkjunk", "not a QOA file")]
    [InlineData("voice.wav", "qoaf", "too short to be a WAV file")]
    public void OpenRefusesMissingUnknownAndUndecodableFiles(string relative, string? content, string problem)
    {
        var path = _folder.File(relative);
        if (content != null)
        {
            File.WriteAllText(path, content);
        }

        var error = Assert.Throws<InvalidDataException>(() => AudioDecoders.Open(path, "x"));

        Assert.StartsWith(path + ": ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void ABodyDamagedAfterOpeningPlaysSilenceAndLogsOneError()
    {
        _world.ExpectError("Can't decode audio clip \"later\"");
        var path = _folder.File("later.qoa");
        var bytes = QoaEncoder.Encode(Signals.Sine(6000, 1, 32000, 440), 1, 32000);
        File.WriteAllBytes(path, bytes);
        var clip = AudioDecoders.Open(path, "later");
        // The offset is 2,083: 8 bytes of file header, then frame 0 with its 8-byte header, 16
        // bytes of predictor state for one channel and 256 slices of 8 bytes, then 3 bytes into
        // frame 1. That is the low byte of the sample rate repeated there, so 32000 becomes 32001.
        // The 6,000 samples are more than the 5,120 of one frame, so frame 1 exists.
        bytes[8 + 8 + 16 + 256 * 8 + 3] ^= 1;
        File.WriteAllBytes(path, bytes);

        // The body is first read here, from the damaged file; Open saw the good one.
        var samples = clip.Samples;

        Assert.Equal(6000, samples.Length);
        Assert.All(samples, s => Assert.Equal(0f, s));
        var line = Assert.Single(Log.Captured);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("\"later\"", line.Text);
        Assert.Contains(path + ": frame 1", line.Text);
    }

    // The fixtures (tests/Content/ogg, tests/Content/mp3, their README says how they were made)
    // hold half a second of silence, a second of tone, half a second of silence. The length is
    // the header's: the last page's granule position for Vorbis, the Xing or Info frame count less
    // the LAME tag's delay and padding for MP3, else the frames counted, all 1,152 samples each.
    [Theory]
    [InlineData("ogg/tone.ogg", 2, 44100, 88200)]
    [InlineData("ogg/tone-mono.ogg", 1, 22050, 44100)]
    [InlineData("ogg/long-mono.ogg", 1, 8000, 720000)]
    [InlineData("mp3/tone-cbr.mp3", 2, 44100, 88200)]
    [InlineData("mp3/tone-vbr.mp3", 2, 44100, 88200)]
    [InlineData("mp3/tone-mono22.mp3", 1, 22050, 44100)]
    [InlineData("mp3/long-mono.mp3", 1, 8000, 240000)]
    [InlineData("mp3/tone-noxing.mp3", 2, 44100, 78 * 1152)]
    public void Ogg_and_mp3_give_their_length_from_the_header_and_decode_to_it(string file, int channels, int rate, int frames)
    {
        var path = Fixture(file);

        var header = AudioDecoders.ReadHeader(path);
        var clip = AudioDecoders.Open(path, "song");
        var whole = AudioDecoders.Decode(path, "whole");

        // The last row has no frame count to trim by, so it keeps the encoder's delay and padding:
        // 78 * 1152 = 89,856 frames against 88,200 for the other 44.1 kHz files.
        Assert.Equal(new AudioHeader(channels, rate, frames), header);
        Assert.Equal((channels, rate, frames), (clip.Channels, clip.SampleRate, clip.Frames));
        Assert.True(clip.IsStreaming);
        Assert.Equal(frames * channels, whole.Samples.Length);
    }

    // The encoder's delay and padding cut, the tone starts at 0.5 s and stops at 1.5 s as it did
    // in what was encoded; a decoder delay left in would put it 529 samples or more late.
    [Theory]
    [InlineData("ogg/tone.ogg")]
    [InlineData("ogg/tone-mono.ogg")]
    [InlineData("mp3/tone-cbr.mp3")]
    [InlineData("mp3/tone-vbr.mp3")]
    [InlineData("mp3/tone-mono22.mp3")]
    public void The_tone_is_heard_where_it_was_encoded(string file)
    {
        var clip = AudioDecoders.Decode(Fixture(file), "tone");
        // Looks at the first channel alone: Samples is interleaved, so frame f starts at f *
        // Channels.
        var loud = Enumerable.Range(0, clip.Frames).Where(f => Math.Abs(clip.Samples[f * clip.Channels]) > 0.25f).ToArray();

        // A sine starts from zero and takes a few samples to pass 0.25, hence the slack of 32. At
        // 44.1 kHz the first loud frame may be 22,050 to 22,082 and the last 66,118 to 66,150.
        Assert.InRange(loud[0], clip.SampleRate / 2, clip.SampleRate / 2 + 32);
        Assert.InRange(loud[^1], clip.SampleRate * 3 / 2 - 32, clip.SampleRate * 3 / 2);
    }

    // Both decoders can restart exactly: a seek anywhere (into a frame or packet, on its edge,
    // at either end) reads what a whole decode has there, sample for sample.
    [Theory]
    [InlineData("ogg/tone.ogg")]
    [InlineData("ogg/tone-mono.ogg")]
    [InlineData("ogg/long-mono.ogg")]
    [InlineData("mp3/tone-cbr.mp3")]
    [InlineData("mp3/tone-vbr.mp3")]
    [InlineData("mp3/tone-mono22.mp3")]
    [InlineData("mp3/long-mono.mp3")]
    public void Ogg_and_mp3_seek_to_the_very_sample(string file)
    {
        var path = Fixture(file);
        var whole = AudioDecoders.Decode(path, "whole").Samples;
        // One reader serves all the targets, so a seek also has to discard what the previous read
        // left behind.
        using var reader = AudioDecoders.OpenReader(path, out var header);
        var channels = header.Channels;
        var random = new Random(3);
        // 576 and 1,152 are the lengths of an MP3 granule and of an MPEG-1 frame, tried on the
        // edge and one sample beside it. The second 0 jumps back from near the end, and the fixed
        // seed keeps the twelve random targets the same from run to run.
        int[] targets = [0, 1, 575, 576, 1151, 1152, 1153, header.Frames / 2, header.Frames - 1, header.Frames - 2000, 0, .. Enumerable.Range(0, 12).Select(_ => random.Next(header.Frames))];
        var read = new float[3000 * channels];
        foreach (var target in targets)
        {
            // Seek returns the frame it landed on, which may be earlier than asked for in other
            // readers; these two must hit the target itself.
            Assert.Equal(target, reader.Seek(target));
            var got = 0;
            // Read counts frames, not samples, and may return fewer than fit, so the loop goes on
            // from where it stopped. It counts on getting at least one frame until the header's
            // length is reached.
            while (got < 3000 && target + got < header.Frames)
            {
                got += reader.Read(read.AsSpan(got * channels));
            }

            // Near the end less than a full block is left: a seek to Frames - 1 must give exactly
            // one frame.
            Assert.Equal(Math.Min(3000, header.Frames - target), got);
            Assert.Equal(whole.AsSpan(target * channels, got * channels).ToArray(), read.AsSpan(0, got * channels).ToArray());
        }
    }

    [Theory]
    [InlineData("ogg/tone.ogg", "not ogg", "not an Ogg file")]
    [InlineData("ogg/long-mono.ogg", "a byte changed", "damaged at byte")]
    [InlineData("mp3/tone-cbr.mp3", "not mp3", "not an MP3 file")]
    [InlineData("mp3/tone-cbr.mp3", "cut", "the file is cut short")]
    [InlineData("mp3/long-mono.mp3", "zeros in the middle", "damaged at 0:1")]
    public void A_damaged_or_cut_file_ends_in_one_error_that_starts_with_its_name(string file, string damage, string problem)
    {
        var original = File.ReadAllBytes(Fixture(file));
        // The damage text both labels the row and picks the bytes; "zeros in the middle" falls to
        // the last arm. The made-up bytes come from a formula, so they are the same in each run.
        var bytes = damage switch
        {
            "not ogg" or "not mp3" => Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7919 >> 3)).ToArray(),
            "a byte changed" => Changed(original, original.Length / 2),
            "cut" => original[..(original.Length * 3 / 5)],
            _ => Zeroed(original, original.Length / 2, 300),
        };
        // The extension is kept because it chooses the decoder.
        var path = _folder.File("damaged" + Path.GetExtension(file));
        File.WriteAllBytes(path, bytes);

        // Opening and reading sit in one lambda because the error may come from either: from the
        // header, or from a block far into the file. Read returns 0 at the end, so a file that
        // decodes to its end without an error fails the test.
        var error = Assert.Throws<InvalidDataException>(() =>
        {
            using var reader = AudioDecoders.OpenReader(path, out var header);
            var block = new float[4096 * header.Channels];
            while (reader.Read(block) > 0)
            {
            }
        });

        Assert.StartsWith(path + ": ", error.Message);
        // For the zeroed file, "0:1" fits any time from 0:10 to 0:19; its middle is near 0:15, as
        // it lasts 30 s.
        Assert.Contains(problem, error.Message);
    }

    // Nothing in a Vorbis stream says how long it was meant to be: one cut off plays what its
    // whole pages hold, and the partial page at its end is left out rather than taken as damage.
    [Fact]
    public void A_vorbis_file_cut_short_plays_up_to_its_last_whole_page()
    {
        var original = File.ReadAllBytes(Fixture("ogg/long-mono.ogg"));
        var path = _folder.File("cut.ogg");
        File.WriteAllBytes(path, original[..(original.Length * 2 / 3)]);
        var whole = AudioDecoders.Decode(Fixture("ogg/long-mono.ogg"), "whole").Samples;

        var cut = AudioDecoders.Decode(path, "cut").Samples;

        // With 720,000 samples in the whole, the cut may have 360,000 to 480,000. The lower bound
        // also keeps the length less 2048 below from going negative.
        Assert.InRange(cut.Length, whole.Length / 2, whole.Length * 2 / 3);
        // The last 2,048 samples before the cut are left out of the comparison.
        Assert.Equal(whole.AsSpan(0, cut.Length - 2048).ToArray(), cut.AsSpan(0, cut.Length - 2048).ToArray());
    }

    [Fact]
    public void RegisteredDecodersServeTheirExtension()
    {
        // A made-up format: the file's text is a frame count; the clip is that much silence at 1 kHz.
        var decodes = 0;
        // Registered with a dot and capitals, yet found below for a lower-case file name. With no
        // header function, Open has to decode to learn the length.
        AudioDecoders.Register(".TestSilence", path =>
        {
            decodes++;
            return new AudioClip("ignored", new float[int.Parse(File.ReadAllText(path))], 1, 1000);
        });
        // The third argument reads the header by itself, which lets Open put off decoding.
        AudioDecoders.Register("testsilenceheader", path => new AudioClip("ignored", new float[int.Parse(File.ReadAllText(path))], 1, 1000), path => new AudioHeader(1, 1000, int.Parse(File.ReadAllText(path))));
        var eager = _folder.File("a.testsilence");
        var lazy = _folder.File("b.testsilenceheader");
        File.WriteAllText(eager, "250");
        File.WriteAllText(lazy, "500");

        var eagerClip = AudioDecoders.Open(eager, "a");
        var lazyClip = AudioDecoders.Open(lazy, "b");

        // The one call came from opening the eager clip; the lazy format's decoder does not touch
        // this counter.
        Assert.Equal(1, decodes);
        // The clip carries the name given to Open, not the decoder's "ignored", and 250 frames at
        // 1 kHz last 0.25 s.
        Assert.Equal(("a", 0.25f, false), (eagerClip.Name, eagerClip.Length, eagerClip.IsDeferred));
        Assert.Equal(("b", 0.5f, true, false), (lazyClip.Name, lazyClip.Length, lazyClip.IsDeferred, lazyClip.IsLoaded));
        Assert.Contains("testsilence", AudioDecoders.Extensions);
        // The path does not exist: the answer comes from its extension.
        Assert.True(AudioDecoders.IsKnown("x/y/Z.TESTSILENCE"));
    }

    [Fact]
    public void ThrowsFromARegisteredDecoderBecomeOneKindOfError()
    {
        AudioDecoders.Register("testbroken", _ => throw new FormatException("bad bits"));
        var path = _folder.File("c.testbroken");
        File.WriteAllText(path, "?");

        var error = Assert.Throws<InvalidDataException>(() => AudioDecoders.Open(path, "c"));

        // The decoder's FormatException comes out as InvalidDataException, its message kept after
        // the path.
        Assert.Equal(path + ": bad bits", error.Message);
    }

    /// <summary>
    /// The compiler fills in here with the path of this source file, so fixtures are read from
    /// beside the source and not from the build's output. Callers must leave the second argument
    /// out.
    /// </summary>
    private static string Fixture(string relative, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, relative);

    /// <summary>
    /// Flips one bit, so the byte is sure to differ whatever it was, and works on a copy so the
    /// caller's bytes stay whole.
    /// </summary>
    private static byte[] Changed(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>
    /// Clears a range in a copy; at + count must lie within the array, or AsSpan throws.
    /// </summary>
    private static byte[] Zeroed(byte[] bytes, int at, int count)
    {
        var copy = (byte[])bytes.Clone();
        copy.AsSpan(at, count).Clear();
        return copy;
    }
}
