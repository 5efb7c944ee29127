using Platform;

namespace Posebox.Tests.Content;

/// <summary>
/// A reader of an endless made-up sound whose every sample says which frame and channel it is;
/// it gives nothing until its gate opens, standing for a decoder that is slow to start.
/// </summary>
public sealed class CountingReader(ManualResetEventSlim gate, int channels) : IAudioFrameReader
{
    private int _frame;

    public static float Value(int frame, int channel) => (frame % 4096 + 1) / 8192f * (channel == 0 ? 1 : -1);

    public int Seek(int frame)
    {
        // Restarts only at multiples of 1000, as a block codec would.
        _frame = frame / 1000 * 1000;
        return _frame;
    }

    public int Read(Span<float> output)
    {
        gate.Wait();
        var frames = Math.Min(output.Length / channels, 777);
        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < channels; c++)
            {
                output[f * channels + c] = Value(_frame + f, c);
            }
        }

        _frame += frames;
        return frames;
    }

    public void Dispose()
    {
    }
}
