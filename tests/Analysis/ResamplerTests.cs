using Posebox.Analysis;
using Xunit;

namespace Posebox.Tests.Analysis;

[Collection(nameof(ResamplerTests))]
public class ResamplerTests
{
    [Theory]
    [InlineData(44100, 11025)]
    [InlineData(48000, 11025)]
    [InlineData(32000, 11025)]
    [InlineData(8000, 11025)]
    public void A_tone_keeps_its_pitch_level_and_place_in_time(int from, int to)
    {
        const double hz = 500;
        var input = new float[from * 2];
        var click = from / 2;
        for (var i = 0; i < input.Length; i++)
        {
            input[i] = i < click ? 0 : (float)(0.5 * Math.Sin(2 * Math.PI * hz * (i - click) / from));
        }

        var resampler = new Resampler(from, to);
        // Fed in uneven blocks, as a decoder gives them.
        var streamed = new List<float>();
        for (var at = 0; at < input.Length;)
        {
            var block = Math.Min(input.Length - at, 1000 + at % 777);
            streamed.AddRange(resampler.Write(input.AsSpan(at, block)));
            at += block;
        }

        streamed.AddRange(resampler.Finish());
        var output = streamed.ToArray();

        // Whatever the blocks, the output is that of the whole input at once.
        Assert.Equal(Resampler.Whole(input, from, to), output);

        Assert.Equal(2.0 * to, output.Length, 1.0);
        var start = to / 2;
        var crossings = 0;
        double peak = 0;
        for (var i = start + to / 10; i < start + to / 10 + to; i++)
        {
            if (output[i - 1] < 0 && output[i] >= 0)
            {
                crossings++;
            }

            peak = Math.Max(peak, Math.Abs(output[i]));
        }

        Assert.InRange(crossings, hz - 1, hz + 1);
        Assert.InRange(peak, 0.47, 0.53);

        // Before the tone starts there is (nearly) nothing: the filter moves nothing earlier.
        var before = output.AsSpan(0, start - to / 200).ToArray().Max(Math.Abs);
        Assert.True(before < 0.02, "sound before the tone: " + before);
    }

    [Fact]
    public void Frequencies_above_the_new_nyquist_are_filtered_out_not_folded_back()
    {
        const int from = 44100;
        var input = new float[from];
        for (var i = 0; i < input.Length; i++)
        {
            input[i] = (float)(0.5 * Math.Sin(2 * Math.PI * 9000 * i / from));
        }

        var output = Resampler.Whole(input, from, 11025);

        var rms = Math.Sqrt(output.Skip(500).Take(output.Length - 1000).Average(v => (double)v * v));
        Assert.True(rms < 0.005, "9 kHz folds back at " + rms);
    }
}
