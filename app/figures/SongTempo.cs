using System.Text.Json;
using Platform;

namespace Posebox.Figures;

/// <summary>
/// Where a song's beats fall on its chart clock: beat k at <see cref="PhaseMs"/> + k ×
/// <see cref="BeatMs"/>. The tempo is the chart's own "bpm" where it gives one; otherwise it is
/// found from the notes, as the beat length between 60 and 180 beats a minute on which the notes'
/// times line up best. The phase is where the notes fall on that beat, on average.
/// </summary>
public readonly record struct SongTempo(double BeatMs, double PhaseMs)
{
    public const double DefaultBpm = 120;
    public const double SlowestBpm = 60;
    public const double FastestBpm = 180;

    /// <summary>Notes past this many are not needed to find the beat.</summary>
    private const int MostNotes = 512;

    private const double BpmStep = 0.25;

    public double Bpm => 60000 / BeatMs;

    public static SongTempo Default => new(60000 / DefaultBpm, 0);

    /// <summary>The song's position in beats at <paramref name="clockMs"/> on the chart clock.</summary>
    public double BeatsAt(double clockMs) => (clockMs - PhaseMs) / BeatMs;

    /// <summary>The tempo of a chart, <paramref name="chart"/> as its JSON text and <paramref name="notes"/> as parsed from it.</summary>
    public static SongTempo Of(string? chart, IReadOnlyList<Note> notes)
    {
        var bpm = ChartBpm(chart);
        var beatMs = bpm is { } given ? 60000 / given : FindBeat(notes);
        return new SongTempo(beatMs, Phase(notes, beatMs));
    }

    /// <summary>The chart's "song"."bpm", when it is a plausible tempo.</summary>
    public static double? ChartBpm(string? chart)
    {
        if (string.IsNullOrWhiteSpace(chart))
        {
            return null;
        }

        try
        {
            var bpm = JNode.Parse(chart)["song"]["bpm"];
            if (bpm.Kind == JsonValueKind.Number && bpm.AsDouble is >= 20 and <= 400 and var value)
            {
                return value;
            }
        }
        catch (JsonException)
        {
            // A chart that is not JSON has no tempo to give; its notes (none) decide.
        }

        return null;
    }

    /// <summary>The beat length, in milliseconds, on which the notes line up best; 120 beats a minute without notes.</summary>
    public static double FindBeat(IReadOnlyList<Note> notes)
    {
        var count = Math.Min(notes.Count, MostNotes);
        if (count < 4)
        {
            return 60000 / DefaultBpm;
        }

        var bestBpm = DefaultBpm;
        var bestScore = -1.0;
        for (var bpm = SlowestBpm; bpm <= FastestBpm + 1e-9; bpm += BpmStep)
        {
            var score = Alignment(notes, count, 60000 / bpm, out _);
            if (score > bestScore + 1e-9)
            {
                bestScore = score;
                bestBpm = bpm;
            }
        }

        return 60000 / bestBpm;
    }

    /// <summary>Where on the beat the notes fall, on average, in milliseconds from 0 to one beat.</summary>
    public static double Phase(IReadOnlyList<Note> notes, double beatMs)
    {
        var count = Math.Min(notes.Count, MostNotes);
        if (count == 0)
        {
            return 0;
        }

        Alignment(notes, count, beatMs, out var angle);
        var phase = angle / (2 * Math.PI) * beatMs;
        return phase < 0 ? phase + beatMs : phase;
    }

    /// <summary>How closely the notes keep to a beat of <paramref name="beatMs"/>: 1 all on it, near 0 scattered; and the mean angle on it.</summary>
    private static double Alignment(IReadOnlyList<Note> notes, int count, double beatMs, out double angle)
    {
        double sumX = 0, sumY = 0;
        var used = 0;
        var last = double.NaN;
        for (var i = 0; i < count; i++)
        {
            // Notes struck together (both figures, a chord) count once.
            var time = notes[i].time;
            if (time == last)
            {
                continue;
            }

            last = time;
            var (sin, cos) = Math.SinCos(2 * Math.PI * time / beatMs);
            sumX += cos;
            sumY += sin;
            used++;
        }

        angle = Math.Atan2(sumY, sumX);
        return used == 0 ? 0 : Math.Sqrt(sumX * sumX + sumY * sumY) / used;
    }
}
