/*
 * Checks how audio files become clips: the decoder is picked by file extension, and a decoder that
 * can read a header lets the samples wait until they are first asked for. Files that can't be
 * opened throw InvalidDataException with the path in front, while damage found only at the late
 * decode gives silence and a logged error. The tests write real files into a temporary folder, and
 * the test world collects what is logged.
 */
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
    /// The upper-case .WAV shows that the extension's case does not matter.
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
        // These two checks must come before Samples is read, because reading it decodes the file.
        Assert.True(clip.IsDeferred);
        Assert.False(clip.IsLoaded);
        Assert.Equal(AudioDecoders.Decode(path, "again").Samples, clip.Samples);
        // The decoded sound is compared by signal-to-noise ratio instead of sample by sample,
        // since QOA is lossy.
        Assert.True(Signals.SnrDb(original, clip.Samples) > 48);
    }

    /// <summary>
    /// The song.qoa row holds WAV-like text and is still refused as QOA: the extension picks the
    /// decoder, not the content. Null content means that no file is written.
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
        // Skips the 8-byte file header and the whole first frame (8 header bytes, 16 of predictor
        // state for one channel, 256 slices of 8 bytes) to reach byte 3 of the second frame's
        // header. That is the low byte of its sample rate, so 32000 becomes 32001. The file header
        // stays intact, and the error counts frames from zero, hence "frame 1".
        bytes[8 + 8 + 16 + 256 * 8 + 3] ^= 1;
        File.WriteAllBytes(path, bytes);

        var samples = clip.Samples;

        // The length still comes from the header read at opening. Even the undamaged first frame
        // plays as silence.
        Assert.Equal(6000, samples.Length);
        Assert.All(samples, s => Assert.Equal(0f, s));
        var line = Assert.Single(Log.Captured);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("\"later\"", line.Text);
        Assert.Contains(path + ": frame 1", line.Text);
    }

    [Fact]
    public void RegisteredDecodersServeTheirExtension()
    {
        // A made-up format: the file's text is a frame count; the clip is that much silence at 1 kHz.
        var decodes = 0;
        // With no header reader, Open has to decode at once to learn the length, which is why the
        // count is 1 and the clip is not deferred. The name is given with a dot and capitals but
        // must match plain lower-case files.
        AudioDecoders.Register(".TestSilence", path =>
        {
            decodes++;
            return new AudioClip("ignored", new float[int.Parse(File.ReadAllText(path))], 1, 1000);
        });
        // The third argument reads only the header, so this clip can be deferred: 500 frames at
        // 1000 Hz give 0.5 s with nothing decoded.
        AudioDecoders.Register("testsilenceheader", path => new AudioClip("ignored", new float[int.Parse(File.ReadAllText(path))], 1, 1000), path => new AudioHeader(1, 1000, int.Parse(File.ReadAllText(path))));
        var eager = _folder.File("a.testsilence");
        var lazy = _folder.File("b.testsilenceheader");
        File.WriteAllText(eager, "250");
        File.WriteAllText(lazy, "500");

        var eagerClip = AudioDecoders.Open(eager, "a");
        var lazyClip = AudioDecoders.Open(lazy, "b");

        Assert.Equal(1, decodes);
        // The name passed to Open wins over the one the decoder gave its clip.
        Assert.Equal(("a", 0.25f, false), (eagerClip.Name, eagerClip.Length, eagerClip.IsDeferred));
        Assert.Equal(("b", 0.5f, true, false), (lazyClip.Name, lazyClip.Length, lazyClip.IsDeferred, lazyClip.IsLoaded));
        Assert.Contains("testsilence", AudioDecoders.Extensions);
        Assert.True(AudioDecoders.IsKnown("x/y/Z.TESTSILENCE"));
    }

    [Fact]
    public void ThrowsFromARegisteredDecoderBecomeOneKindOfError()
    {
        // The decoder's own exception type must not reach the caller; its message is kept behind
        // the path.
        AudioDecoders.Register("testbroken", _ => throw new FormatException("bad bits"));
        var path = _folder.File("c.testbroken");
        File.WriteAllText(path, "?");

        var error = Assert.Throws<InvalidDataException>(() => AudioDecoders.Open(path, "c"));

        Assert.Equal(path + ": bad bits", error.Message);
    }
}
