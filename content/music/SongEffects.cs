using System.Runtime.Intrinsics;
using Posebox.Analysis;
using Posebox.Content.Sound;

namespace Posebox.Content.Music;

/// <summary>
/// What is done to a song once its notes are on the buses, in one pass: the shared reverb of the
/// send bus is added to the left and right, the sides lifted by the song's width, the song's
/// colour put on them, and the loudness of the result measured, ready for the master.
/// </summary>
/// <remarks>
/// The song is worked in fixed blocks side by side, each block in place. A block starts the room
/// empty about the reverb's decay time before it and runs it up to the block, so it enters the
/// block holding all but the last -60 dB of what a single pass would; the colour's filters and
/// the loudness meter's weighting are run in over the tenth of a second before the block, on the
/// dry frames there, which are copied aside first because the block before may already have
/// coloured them.
/// The blocks do not depend on how many workers share them, so neither does the result.
/// </remarks>
internal static class SongEffects
{
    /// <summary>The 100 ms loudness steps in a block: six seconds.</summary>
    private const int BlockSteps = 60;

    private const double PreDelaySeconds = 0.018;

    /// <summary>How long, as a share of the decay to -60 dB, a block runs the room before it starts.</summary>
    private const double WarmUpShare = 1.0;

    /// <summary>
    /// Puts the reverb and the colour of <paramref name="plan"/> on the first
    /// <paramref name="frames"/> frames of <paramref name="buses"/>; returns their loudness in LUFS.
    /// </summary>
    public static double Apply(SongBuses buses, int frames, int rate, SongPlan plan, int workers)
    {
        var step = LoudnessMeter.StepFrames(rate);
        var blockFrames = BlockSteps * step;
        var blocks = (frames + blockFrames - 1) / blockFrames;

        // The dry frames each block runs its filters in over, before any block colours them.
        var warm = step;
        var dry = new float[blocks * 2 * warm];
        for (var block = 1; block < blocks; block++)
        {
            var from = block * blockFrames;
            buses.Left.AsSpan(from - warm, warm).CopyTo(dry.AsSpan(block * 2 * warm, warm));
            buses.Right.AsSpan(from - warm, warm).CopyTo(dry.AsSpan(block * 2 * warm + warm, warm));
        }

        return buses.MeasuredBlocks(frames, rate, BlockSteps, workers, (block, from, to, energies, scratch) =>
            ApplyBlock(buses, frames, rate, plan, from, to, dry.AsSpan(block * 2 * warm, 2 * warm), energies, scratch));
    }

    private static void ApplyBlock(SongBuses buses, int frames, int rate, SongPlan plan, int from, int to, ReadOnlySpan<float> dry, Span<double> energies, RenderScratch scratch)
    {
        var step = LoudnessMeter.StepFrames(rate);
        var warm = Math.Min(from, step);
        var wet = plan.Reverb > 0f;

        // The room runs at half the rate, on the half-rate send; between its samples, frames take the mean of the two either side.
        var room = new Reverb(rate / 2, plan.ReverbSeconds, plan.ReverbDamping, plan.Reverb);
        var lines = scratch.EffectOf(room.LineFrames);
        lines.AsSpan(0, room.LineFrames).Clear();
        var colour = new ColourFilter(plan.Colour, rate);
        var widen = plan.WidthDb != 0f;
        var width = MathF.Pow(10f, plan.WidthDb / 20f);
        var weighting = KWeighting.For(rate);
        var weighShelf = BiquadBank.Stereo(weighting.Shelf);
        var weighHighPass = BiquadBank.Stereo(weighting.HighPass);
        var send = buses.Send;
        var leftBus = buses.Left;
        var rightBus = buses.Right;
        var preDelay = (int)Math.Round(PreDelaySeconds * rate / 2);
        var start = from - warm;
        var roomStart = wet ? Math.Max(0, start - (int)(WarmUpShare * plan.ReverbSeconds * rate)) & ~1 : start;
        float lastLeft = 0f, lastRight = 0f, nextLeft = 0f, nextRight = 0f;
        var measured = from + energies.Length * step;
        var sum = 0.0;
        for (var i = roomStart; i < to; i++)
        {
            float wetLeft = 0f, wetRight = 0f;
            if (wet)
            {
                if ((i & 1) == 0)
                {
                    var at = (i >> 1) - preDelay;
                    (lastLeft, lastRight) = (nextLeft, nextRight);
                    room.Step(lines, at >= 0 && at < send.Length ? 0.5f * send[at] : 0f, out nextLeft, out nextRight);
                    (wetLeft, wetRight) = (0.5f * (lastLeft + nextLeft), 0.5f * (lastRight + nextRight));
                }
                else
                {
                    (wetLeft, wetRight) = (nextLeft, nextRight);
                }
            }

            if (i < start)
            {
                continue;
            }

            var left = (i < from ? dry[i - start] : leftBus[i]) + wetLeft;
            var right = (i < from ? dry[warm + i - start] : rightBus[i]) + wetRight;
            if (widen)
            {
                var middle = 0.5f * (left + right);
                var side = 0.5f * width * (left - right);
                (left, right) = (middle + side, middle - side);
            }

            var (l, r) = colour.Process(left, right);

            // Measured as the loudness meter measures: each side weighted, the steps' energies summed.
            var weighted = weighHighPass.Process(weighShelf.Process(Vector256.Create(l, r, 0, 0)));
            var (weightedLeft, weightedRight) = (weighted.GetElement(0), weighted.GetElement(1));
            if (i < from)
            {
                continue;
            }

            leftBus[i] = l;
            rightBus[i] = r;
            if (i < measured)
            {
                sum += weightedLeft * weightedLeft + weightedRight * weightedRight;
                if ((i - from + 1) % step == 0)
                {
                    energies[(i - from) / step] = sum;
                    sum = 0;
                }
            }
        }
    }
}
