using System.Collections.Concurrent;

namespace Posebox.Content.Music;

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
        Send = new float[(frames + 1) / 2];
    }

    public int Capacity => Left.Length;

    public float[] Left { get; }

    public float[] Right { get; }

    /// <summary>
    /// What the parts send to the shared reverb, at half the rate: frames 2k and 2k + 1 both go
    /// into sample k. The room is dark; at half the rate it costs half, and takes half the memory.
    /// </summary>
    public float[] Send { get; }

    /// <summary>The integrated loudness in LUFS of the song the buses hold, once its effects are on; NaN before.</summary>
    public double Loudness { get; internal set; } = double.NaN;

    internal RenderScratch TakeScratch() => _scratch.TryTake(out var scratch) ? scratch : new RenderScratch();

    internal void ReturnScratch(RenderScratch scratch) => _scratch.Add(scratch);
}
