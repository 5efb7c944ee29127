using Platform;

namespace Posebox.Tests.Content;

/// <summary>
/// A mono reader whose every sample is its own frame number, scaled exactly into floats, so any
/// sample mixed shows where in the clip it came from. Restarts only at multiples of 1000.
/// </summary>
public sealed class FrameIndexReader : IAudioFrameReader
{
    private int _frame;

    public static float Value(int frame) => (frame + 1) / 262144f;

    public static int Frame(float value) => (int)(value * 262144f) - 1;

    public int Seek(int frame)
    {
        _frame = frame / 1000 * 1000;
        return _frame;
    }

    public int Read(Span<float> output)
    {
        for (var f = 0; f < output.Length; f++)
        {
            output[f] = Value(_frame + f);
        }

        _frame += output.Length;
        return output.Length;
    }

    public void Dispose()
    {
    }
}
