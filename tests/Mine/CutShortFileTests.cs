/*
 * Checks how chart making copes with audio files that stop half way. Each test gets a whole file
 * from Make, writes the first half of its bytes to a temporary folder, and compares the two. The
 * theory goes through Read, which counts the samples delivered, while the fact runs the full
 * SongAdding path on a WAV and checks the line it reports.
 */
using System.Runtime.CompilerServices;
using Platform;
using Posebox.Analysis;
using Posebox.Mine;
using Posebox.Tests.Content;
using Xunit;

namespace Posebox.Tests.Mine;

/// <summary>
/// A file of every format, whole and cut half way as a copy cut short leaves it: the chart's
/// reading takes all the sound there is and says where it stops, and the whole file says nothing.
/// </summary>
public sealed class CutShortFileTests : IDisposable
{
    private const int Rate = 22050;
    /// <summary>
    /// The expected text "0:03.0" below is half of this, so the two must change together.
    /// </summary>
    private const int Seconds = 6;

    private readonly TempFolder _folder = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own folder and the
    /// fixed file names never collide.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("wav")]
    [InlineData("qoa")]
    [InlineData("flac")]
    [InlineData("ogg/long-mono.ogg")]
    [InlineData("mp3/long-mono.mp3")]
    [InlineData("mp3/tone-noxing.mp3")]
    public void A_cut_file_is_read_up_to_its_cut_and_says_where_that_is(string format)
    {
        var whole = Make(format);
        // GetFileName drops a fixture's "ogg/" or "mp3/" prefix but keeps the extension, and the
        // copy leaves the fixture itself untouched.
        var cut = _folder.File("cut-" + Path.GetFileName(whole));
        var bytes = File.ReadAllBytes(whole);
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);

        var (wholeReading, wholeSamples) = Read(whole);
        var (cutReading, cutSamples) = Read(cut);

        Assert.Null(wholeReading.EndsEarlyAt);
        var seconds = (double)wholeSamples / AudioFeatures.SampleRate;
        var at = Assert.NotNull(cutReading.EndsEarlyAt);
        // Half the bytes need not be half the time in a compressed format, hence the wide range.
        Assert.InRange(at, 0.3 * seconds, 0.7 * seconds);
        // The reported end must also agree with the sound actually delivered, to 0.05 s.
        Assert.Equal(at, (double)cutSamples / AudioFeatures.SampleRate, 0.05);
    }

    [Fact]
    public void Adding_a_cut_file_charts_what_is_there_with_one_line_that_says_it_ends_early()
    {
        var whole = Make("wav");
        var cut = _folder.File("cut.wav");
        var bytes = File.ReadAllBytes(whole);
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);

        var added = SongAdding.Add(_folder.File("data"), 4, cut, workers: 2);
        var line = SongAdding.EndsEarlyLine(cut, added);

        Assert.Equal(Seconds / 2.0, added.Made.Seconds, 0.05);
        Assert.Equal("cut.wav: the file ends early, at 0:03.0; the chart covers the sound up to there", line);
        Assert.Null(SongAdding.EndsEarlyLine(whole, SongAdding.Add(_folder.File("data"), 5, whole, workers: 2)));
    }

    private static (MonoSignal.Reading Reading, long Samples) Read(string path)
    {
        long samples = 0;
        var reading = MonoSignal.Read(path, AudioFeatures.SampleRate, block => samples += block.Length);
        return (reading, samples);
    }

    /// <summary>A file of that format: made here for the formats the platform writes, else a real encoder's fixture.</summary>
    private string Make(string format, [CallerFilePath] string here = "")
    {
        if (format.Contains('/'))
        {
            // The compiler fills in the path of this source file, so fixtures resolve to the
            // Content folder beside Mine, and callers must leave that argument out.
            return Path.Combine(Path.GetDirectoryName(here)!, "..", "Content", format);
        }

        // Plucks on every half second, so there is something to chart.
        var samples = new float[Seconds * Rate * 2];
        for (var i = 0; i < samples.Length / 2; i++)
        {
            // Time restarts every 11025 frames, giving twelve plucks in 6 s, each faded to about
            // e^-6 before the next.
            var t = (double)(i % (Rate / 2)) / Rate;
            samples[2 * i] = samples[2 * i + 1] = (float)(0.5 * Math.Exp(-t * 12) * Math.Sin(2 * Math.PI * 330 * t));
        }

        var path = _folder.File("song." + format);
        var shorts = samples.Select(WavWriter.ToShort).ToArray();
        switch (format)
        {
            case "wav":
                WavWriter.Write(path, samples, 2, Rate);
                break;
            case "qoa":
                File.WriteAllBytes(path, QoaEncoder.Encode(samples, 2, Rate));
                break;
            default:
                File.WriteAllBytes(path, FlacWriter.Encode(shorts, 2, Rate, 4096));
                break;
        }

        return path;
    }
}
