using Platform;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>The QOA encoder's scalefactor search in vector lanes against the scalar search.</summary>
public sealed class QoaSliceSearchTests
{
    public static TheoryData<string, int> Signals() => new()
    {
        { "silence", 1 }, { "quiet-noise", 2 }, { "loud-noise", 1 }, { "sine", 2 }, { "square", 1 }, { "bursts", 2 }, { "full-scale", 1 }, { "clicks", 2 },
        { "bursts", 3 }, { "jumps", 2 },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void BothSearchesEncodeTheSameBytes(string kind, int channels)
    {
        var samples = Signal(kind, 30_011 * channels);

        var lanes = Encode(samples, channels, inLanes: true);
        var scalar = Encode(samples, channels, inLanes: false);

        Assert.Equal(scalar, lanes);
        var decoded = QoaDecoder.Decode(lanes, kind, out var header);
        Assert.Equal(samples.Length, decoded.Length);
        Assert.Equal(channels, header.Channels);
    }

    /// <summary>
    /// The search tries the scalefactors near the last slice's first; a jump from near silence
    /// to a loud tone is far beyond them, and the slice it starts in must still get a scalefactor
    /// large enough for it, in either search. Measured: 770 against the tone's 20,000, where
    /// trying only the scalefactors near the last slice's gives 2,118.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASliceAfterAJumpFromSilenceGetsAScalefactorLargeEnough(bool inLanes)
    {
        var samples = Signal("jumps", 2 * 8000);

        var decoded = QoaDecoder.Decode(Encode(samples, 2, inLanes), "jumps", out _);

        // The tone starts at frame 4000, on a slice's edge.
        var first = RmsError(samples, decoded, 4000, 4020);
        Assert.True(first < 0.05 * 20000, $"the first slice's error is {first:F0}");
    }

    private static double RmsError(short[] original, short[] decoded, int fromFrame, int toFrame)
    {
        var sum = 0.0;
        for (var i = 2 * fromFrame; i < 2 * toFrame; i++)
        {
            var error = (double)original[i] - decoded[i];
            sum += error * error;
        }

        return Math.Sqrt(sum / (2 * (toFrame - fromFrame)));
    }

    private static byte[] Encode(short[] samples, int channels, bool inLanes)
    {
        var before = QoaEncoder.SearchInLanes;
        QoaEncoder.SearchInLanes = inLanes;
        try
        {
            return QoaEncoder.Encode(samples, channels, 44100);
        }
        finally
        {
            QoaEncoder.SearchInLanes = before;
        }
    }

    /// <summary>Signals that lead the predictor everywhere: nothing, noise, tones, edges, bursts, the rails, jumps.</summary>
    private static short[] Signal(string kind, int count)
    {
        var random = new Random(kind.Length * 7919 + kind[0]);
        var samples = new short[count];
        for (var i = 0; i < count; i++)
        {
            double value = kind switch
            {
                "silence" => 0,
                "quiet-noise" => random.Next(-40, 41),
                "loud-noise" => random.Next(-30000, 30001),
                "sine" => 20000 * Math.Sin(2 * Math.PI * 440 * i / 44100),
                "square" => i / 50 % 2 == 0 ? 25000 : -25000,
                "bursts" => i % 4410 < 300 ? random.Next(-32768, 32768) : 100 * Math.Sin(i * 0.01),
                "full-scale" => i % 7 < 3 ? 32767 : -32768,
                "jumps" => i / 2 % 8000 < 4000 ? random.Next(-3, 4) : 20000 * Math.Sin(2 * Math.PI * 440 * (i / 2) / 44100),
                _ => i % 997 == 0 ? 32767 : 0,
            };
            samples[i] = (short)Math.Clamp(Math.Round(value), -32768, 32767);
        }

        return samples;
    }
}
