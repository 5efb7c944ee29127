namespace Posebox.Analysis;

/// <summary>
/// Finds the notes of a song's most prominent line. Each onset of the sound (a peak of its
/// spectral flux) is a candidate; the line's pitch just after it is the semitone of the greatest
/// salience, leaning towards the upper register where tunes live (so the bass, loud as it may be,
/// does not take over). The onset starts a note of the line when that pitch's salience rises
/// there clearly: by a good share of the song's usual level of its line, and by a good share of
/// its own level after, so a drum hit under a held note, or a note of the chords fading in
/// below the tune, does not count.
/// </summary>
public static class MelodyTracker
{
    /// <summary>The lowest pitch taken for the line (MIDI): C3, above most bass lines.</summary>
    public const int LowestLinePitch = 48;

    /// <summary>How much more the top of the range weighs than its bottom, less one.</summary>
    private const double RegisterTilt = 2.0;

    /// <summary>The rise that starts a note, as a share of the song's usual salience after an onset (its 90th percentile).</summary>
    private const double RiseOfUsual = 0.3;

    /// <summary>The rise that starts a note, as a share of the pitch's own salience after the onset.</summary>
    private const double RiseOfOwn = 0.3;

    /// <summary>Frames (of 11.6 ms) either side of an onset that are left out of before and after: the long frame straddles the onset there.</summary>
    private const int Straddle = 3;

    /// <summary>Frames averaged before and after an onset, past the straddle.</summary>
    private const int Span = 7;

    /// <summary>Frames either side of an onset's peak whose flux places the attack between frames.</summary>
    private const int CentreRadius = 2;

    /// <summary>How far the attack lies after the centre of its flux, in seconds (measured on plucks and tones).</summary>
    private const double FluxLead = 0.006;

    /// <summary>A note ends where its pitch falls under this share of its salience after the onset.</summary>
    private const double EndShare = 0.3;

    public static List<MelodyNote> Track(AudioFeatures features)
    {
        var tuning = Tuning(features);
        var onsets = OnsetPeaks(features.Flux);
        var pitches = AudioFeatures.Pitches;
        var weight = new double[pitches];
        for (var p = 0; p < pitches; p++)
        {
            var pitch = AudioFeatures.LowestPitch + p;
            weight[p] = pitch < LowestLinePitch ? 0 : 1 + RegisterTilt * p / (pitches - 1);
        }

        var semitones = new float[pitches];
        var before = new double[pitches];
        var after = new double[pitches];
        var candidates = new List<(int Frame, int Pitch, double After, double Rise)>(onsets.Count);
        var reach = Straddle + Span;
        for (var o = 0; o < onsets.Count; o++)
        {
            var frame = onsets[o];

            // Before the song's first frame is silence; after its last, only what is there counts.
            // What sounds after the next onset is that onset's: a click or the end of a note just
            // before a note starts must not take the note's rise as its own.
            var afterEnd = Math.Min(features.Frames, o + 1 < onsets.Count ? onsets[o + 1] - Straddle + 1 : int.MaxValue);
            Array.Clear(before);
            Array.Clear(after);
            var counted = 0;
            for (var k = Straddle; k < reach; k++)
            {
                if (frame - k >= 0)
                {
                    Pool(features, frame - k, tuning, semitones);
                    Accumulate(before, semitones, weight);
                }

                if (frame + k < afterEnd)
                {
                    Pool(features, frame + k, tuning, semitones);
                    Accumulate(after, semitones, weight);
                    counted++;
                }
            }

            if (counted == 0)
            {
                continue;
            }

            for (var p = 0; p < pitches; p++)
            {
                after[p] *= (double)Span / counted;
            }

            var best = 0;
            for (var p = 1; p < pitches; p++)
            {
                if (after[p] > after[best])
                {
                    best = p;
                }
            }

            if (after[best] > 0)
            {
                candidates.Add((frame, best, after[best] / Span, (after[best] - before[best]) / Span));
            }
        }

        var usual = Percentile(candidates.Select(c => (float)c.After).ToArray(), 0.9);
        var notes = new List<MelodyNote>();
        foreach (var (frame, pitch, level, rise) in candidates)
        {
            if (rise < RiseOfUsual * usual || rise < RiseOfOwn * level)
            {
                continue;
            }

            var end = End(features, tuning, frame, pitch, level / weight[pitch], semitones);
            var time = OnsetTime(features.Flux, frame);
            notes.Add(new MelodyNote(time, Math.Max(0, AudioFeatures.TimeOf(end) - time), AudioFeatures.LowestPitch + pitch, rise / usual));
        }

        return notes;
    }

    private static void Accumulate(double[] into, float[] semitones, double[] weight)
    {
        for (var p = 0; p < into.Length; p++)
        {
            into[p] += semitones[p] * weight[p];
        }
    }

    /// <summary>The frame where the note's pitch has faded under <see cref="EndShare"/> of its level.</summary>
    private static int End(AudioFeatures features, int tuning, int frame, int pitch, double level, float[] semitones)
    {
        var end = frame + Straddle;
        while (end < features.Frames)
        {
            Pool(features, end, tuning, semitones);
            if (semitones[pitch] < EndShare * level)
            {
                break;
            }

            end++;
        }

        return end;
    }

    /// <summary>Frames where the flux peaks, in order: the largest within 35 ms and above the mean around.</summary>
    public static List<int> OnsetPeaks(float[] flux)
    {
        var peaks = new List<int>();
        var radius = AudioFeatures.FrameAt(0.035);
        var meanRadius = AudioFeatures.FrameAt(0.15);
        var prefix = new double[flux.Length + 1];
        for (var i = 0; i < flux.Length; i++)
        {
            prefix[i + 1] = prefix[i] + flux[i];
        }

        for (var f = 0; f < flux.Length - 1; f++)
        {
            var value = flux[f];
            var isPeak = value > 0;
            for (var k = Math.Max(0, f - radius); k <= Math.Min(flux.Length - 1, f + radius) && isPeak; k++)
            {
                // Ties go to the earlier frame, so a flat top gives one onset.
                isPeak = flux[k] < value || (flux[k] == value && k >= f);
            }

            if (!isPeak)
            {
                continue;
            }

            var from = Math.Max(0, f - meanRadius);
            var to = Math.Min(flux.Length, f + meanRadius + 1);
            if (value > 1.2 * (prefix[to] - prefix[from]) / (to - from))
            {
                peaks.Add(f);
            }
        }

        return peaks;
    }

    /// <summary>
    /// When the attack of the onset peaking at <paramref name="frame"/> is, in seconds: between
    /// frames, at the centre of the flux around the peak, which the frames' 11.6 ms steps would
    /// otherwise round to, less the lead of the flux. The log rise is greatest while the attack is
    /// still in the leading half of the short window, so the flux's centre comes about 6 ms
    /// before the attack itself (5.5 ms for a 5 ms attack, 7 for an instant one).
    /// </summary>
    public static double OnsetTime(float[] flux, int frame)
    {
        // Only the peak's own hill: a neighbouring onset's flux past a dip is not part of it.
        var from = frame;
        while (from > Math.Max(0, frame - CentreRadius) && flux[from - 1] <= flux[from])
        {
            from--;
        }

        var to = frame;
        while (to < Math.Min(flux.Length - 1, frame + CentreRadius) && flux[to + 1] <= flux[to])
        {
            to++;
        }

        double sum = 0, weights = 0;
        for (var f = from; f <= to; f++)
        {
            sum += f * (double)flux[f];
            weights += flux[f];
        }

        var centre = weights > 0 ? sum / weights : frame;
        return Math.Max(0, centre * AudioFeatures.Hop / AudioFeatures.SampleRate + FluxLead);
    }

    /// <summary>Which of the bins within a semitone most often holds a frame's greatest salience: how far the song is tuned from A 440.</summary>
    private static int Tuning(AudioFeatures features)
    {
        var counts = new int[AudioFeatures.BinsPerSemitone];
        var bins = AudioFeatures.SalienceBins;
        for (var f = 0; f < features.Frames; f++)
        {
            var row = features.SalienceAt(f);
            var best = 0;
            for (var b = 1; b < bins; b++)
            {
                if (row[b] > row[best])
                {
                    best = b;
                }
            }

            if (row[best] > 0)
            {
                counts[best % AudioFeatures.BinsPerSemitone]++;
            }
        }

        var most = 0;
        for (var i = 1; i < counts.Length; i++)
        {
            if (counts[i] > counts[most])
            {
                most = i;
            }
        }

        return most;
    }

    /// <summary>The salience of each semitone of frame <paramref name="frame"/>: the greatest of its bins around the tuned centre.</summary>
    private static void Pool(AudioFeatures features, int frame, int tuning, float[] semitones)
    {
        var bins = AudioFeatures.SalienceBins;
        var row = features.SalienceAt(frame);
        var half = AudioFeatures.BinsPerSemitone / 2;
        for (var s = 0; s < semitones.Length; s++)
        {
            var centre = s * AudioFeatures.BinsPerSemitone + tuning;
            var best = 0f;
            for (var b = centre - half; b <= centre + half; b++)
            {
                if (b >= 0 && b < bins)
                {
                    best = Math.Max(best, row[b]);
                }
            }

            semitones[s] = best;
        }
    }

    /// <summary>The value under which <paramref name="share"/> of <paramref name="values"/> lie.</summary>
    public static double Percentile(float[] values, double share)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        var sorted = (float[])values.Clone();
        Array.Sort(sorted);
        return sorted[(int)Math.Min(sorted.Length - 1, share * sorted.Length)];
    }
}
