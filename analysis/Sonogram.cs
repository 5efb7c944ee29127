namespace Posebox.Analysis;

/// <summary>
/// Magnitude spectra of a mono signal, frame by frame: Hann-windowed frames of
/// <see cref="Size"/> samples every <see cref="Hop"/> samples.
/// </summary>
public sealed class Sonogram
{
    public int Size { get; }
    public int Hop { get; }
    public int SampleRate { get; }

    /// <summary>Frame by frame, the magnitudes of bins 0 to Size/2.</summary>
    public float[][] Frames { get; }

    private Sonogram(int size, int hop, int sampleRate, float[][] frames)
    {
        Size = size;
        Hop = hop;
        SampleRate = sampleRate;
        Frames = frames;
    }

    /// <summary>Seconds from the start of the signal to the centre of frame <paramref name="frame"/>.</summary>
    public double TimeOf(int frame) => ((double)frame * Hop + Size / 2.0) / SampleRate;

    /// <summary>The centre frequency of bin <paramref name="bin"/> in Hz.</summary>
    public double FrequencyOf(int bin) => (double)bin * SampleRate / Size;

    public static Sonogram Of(ReadOnlySpan<float> mono, int sampleRate, int size = 2048, int hop = 512)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(hop, 1);
        var count = mono.Length < size ? 0 : (mono.Length - size) / hop + 1;
        var frames = new float[count][];
        var window = Fft.Hann(size);
        var re = new double[size];
        var im = new double[size];
        for (var f = 0; f < count; f++)
        {
            var start = f * hop;
            for (var i = 0; i < size; i++)
            {
                re[i] = mono[start + i] * window[i];
                im[i] = 0;
            }

            Fft.Forward(re, im);
            var magnitudes = new float[size / 2 + 1];
            for (var b = 0; b < magnitudes.Length; b++)
            {
                magnitudes[b] = (float)Math.Sqrt(re[b] * re[b] + im[b] * im[b]);
            }

            frames[f] = magnitudes;
        }

        return new Sonogram(size, hop, sampleRate, frames);
    }

    /// <summary>Interleaved samples of <paramref name="channels"/> channels averaged to one.</summary>
    public static float[] Mono(ReadOnlySpan<float> interleaved, int channels)
    {
        var mono = new float[interleaved.Length / channels];
        for (var f = 0; f < mono.Length; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                sum += interleaved[f * channels + c];
            }

            mono[f] = sum / channels;
        }

        return mono;
    }
}
