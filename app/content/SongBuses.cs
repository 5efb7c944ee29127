using System.Collections.Concurrent;

namespace Posebox.Content;

/// <summary>
/// The whole-song buffers a song is rendered into: left, right and the send to the shared
/// reverb, and the workers' scratch. Kept from song to song, so the longest song sets their size.
/// </summary>
public sealed class SongBuses
{
    private readonly ConcurrentBag<RenderScratch> _scratch = new();

    public SongBuses(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Left = new float[frames];
        Right = new float[frames];
        Send = new float[frames];
    }

    public int Capacity => Left.Length;

    public float[] Left { get; private set; }

    public float[] Right { get; private set; }

    public float[] Send { get; private set; }

    /// <summary>Makes what the send bus holds the left (0) or right (1) side, and that side's old buffer the send.</summary>
    internal void TakeSendAs(int side)
    {
        var send = Send;
        if (side == 0)
        {
            Send = Left;
            Left = send;
        }
        else
        {
            Send = Right;
            Right = send;
        }
    }

    internal RenderScratch TakeScratch() => _scratch.TryTake(out var scratch) ? scratch : new RenderScratch();

    internal void ReturnScratch(RenderScratch scratch) => _scratch.Add(scratch);
}
