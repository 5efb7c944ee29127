using System.Collections.Concurrent;
using Posebox.Analysis;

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

    /// <summary>What one block of <see cref="MeasuredBlocks"/> does: frames <c>from</c> to <c>to</c>, measuring into <c>energies</c> the loudness steps that begin there.</summary>
    internal delegate void MeasuredBlock(int block, int from, int to, Span<double> energies, RenderScratch scratch);

    /// <summary>
    /// Runs <paramref name="work"/> over the first <paramref name="frames"/> frames in blocks of
    /// <paramref name="blockSteps"/> whole loudness steps, side by side on up to
    /// <paramref name="workers"/> workers, each with a scratch of its own; returns the integrated
    /// loudness of what the blocks measured.
    /// </summary>
    internal double MeasuredBlocks(int frames, int rate, int blockSteps, int workers, MeasuredBlock work)
    {
        var step = LoudnessMeter.StepFrames(rate);
        var blockFrames = blockSteps * step;
        var energies = new double[frames / step];
        var blocks = (frames + blockFrames - 1) / blockFrames;
        Parallel.For(0, blocks, new ParallelOptions { MaxDegreeOfParallelism = workers }, block =>
        {
            var scratch = TakeScratch();
            try
            {
                var from = block * blockFrames;
                var to = Math.Min(frames, from + blockFrames);
                var firstStep = from / step;
                var steps = Math.Max(0, Math.Min(energies.Length, to / step) - firstStep);
                work(block, from, to, energies.AsSpan(firstStep, steps), scratch);
            }
            finally
            {
                ReturnScratch(scratch);
            }
        });

        return LoudnessMeter.Integrated(energies, step);
    }

    internal RenderScratch TakeScratch() => _scratch.TryTake(out var scratch) ? scratch : new RenderScratch();

    internal void ReturnScratch(RenderScratch scratch) => _scratch.Add(scratch);
}
