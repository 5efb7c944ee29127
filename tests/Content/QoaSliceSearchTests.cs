using Platform;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>The QOA encoder's scalefactor search in vector lanes against the scalar search.</summary>
public sealed class QoaSliceSearchTests
{
    public static TheoryData<string, int> Signals() => new()
    {
        { "silence", 1 }, { "quiet-noise", 2 }, { "loud-noise", 1 }, { "sine", 2 }, { "square", 1 }, { "bursts", 2 }, { "full-scale", 1 }, { "clicks", 2 },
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

    /// <summary>Signals that lead the predictor everywhere: nothing, noise, tones, edges, bursts, the rails.</summary>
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
                _ => i % 997 == 0 ? 32767 : 0,
            };
            samples[i] = (short)Math.Clamp(Math.Round(value), -32768, 32767);
        }

        return samples;
    }
}
