using System.Diagnostics;
using System.Globalization;
using Platform;
using Posebox.Analysis;
using Posebox.Content;
using Posebox.Mine;
using Posebox.Packs;

namespace Posebox.Bench;

/// <summary>
/// Charts made from the default pack's audio against the charts written from its score: for each
/// song the precision and recall of note times within 50 ms, the tempo found against the score's,
/// and the time the analysis took; then the totals and the analysis time per minute of audio.
/// <c>taskset -c 0-7 dotnet run -c Release --project bench -- charts-from-audio [PACK]</c>;
/// without PACK it generates one. With <c>--real</c> it measures real recordings instead (<see cref="RealRecordings"/>).
/// </summary>
public static class ChartsFromAudio
{
    public const string Mode = "charts-from-audio";

    private const double Tolerance = 0.05;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == RealRecordings.Flag)
        {
            return RealRecordings.Run(args[1..]);
        }

        var folder = args.Length > 0 ? args[0] : DefaultPack.Ensure(Path.Combine(Path.GetTempPath(), "posebox-charts-from-audio"));
        var pack = ContentPack.Load(folder);
        using var manifest = JTree.Parse(File.ReadAllText(Path.Combine(folder, ContentPack.ManifestName)));
        var entries = manifest.Root["characters"];
        var culture = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(culture, "{0} cores; tolerance {1} ms", Environment.ProcessorCount, Tolerance * 1000));
        Console.WriteLine("song                 notes  found  precision  recall      F   bpm  found   tempo   audio s  analysis s");
        int matchedAll = 0, expectedAll = 0, foundAll = 0, tempoWithin = 0, songs = 0;
        double audioSeconds = 0, analysisSeconds = 0;
        var offsets = new List<double>();
        foreach (var character in pack.Characters)
        {
            if (character.Song == null)
            {
                continue;
            }

            var path = Path.Combine(folder, entries[character.Index]["song"].AsString);
            using var chart = JTree.Parse(character.ChartText);
            var expected = SongReader.ParseSongData(chart.Root).Select(n => (n.time - character.Offset) / 1000.0).ToList();
            var bpm = chart.Root["song"]["bpm"].AsFloat;

            var watch = Stopwatch.StartNew();
            var made = ChartMaker.Make(path, Environment.ProcessorCount);
            watch.Stop();

            using var madeChart = JTree.Parse(made.Chart);
            var found = SongReader.ParseSongData(madeChart.Root).Select(n => n.time / 1000.0).ToList();
            var matched = OnsetDetector.Matches(expected, found, Tolerance);
            Offsets(expected, found, offsets);
            var precision = found.Count > 0 ? (double)matched / found.Count : 0;
            var recall = expected.Count > 0 ? (double)matched / expected.Count : 0;
            var f = precision + recall > 0 ? 2 * precision * recall / (precision + recall) : 0;
            var tempoError = Math.Abs(made.Bpm / bpm - 1);
            var tempoOk = tempoError <= 0.02;
            Console.WriteLine(string.Format(culture, "{0,-20} {1,5} {2,6} {3,9:P1} {4,7:P1} {5,6:F3} {6,5:F0} {7,6:F1} {8,7} {9,9:F1} {10,11:F2}",
                character.Song.Name, expected.Count, found.Count, precision, recall, f, bpm, made.Bpm, tempoOk ? "ok" : "off " + tempoError.ToString("P0", culture),
                made.Seconds, watch.Elapsed.TotalSeconds));
            matchedAll += matched;
            expectedAll += expected.Count;
            foundAll += found.Count;
            tempoWithin += tempoOk ? 1 : 0;
            songs++;
            audioSeconds += made.Seconds;
            analysisSeconds += watch.Elapsed.TotalSeconds;
        }

        var p = foundAll > 0 ? (double)matchedAll / foundAll : 0;
        var r = expectedAll > 0 ? (double)matchedAll / expectedAll : 0;
        offsets.Sort();
        Console.WriteLine(string.Format(culture, "all: precision {0:P1}, recall {1:P1}, F {2:F3}; tempo within 2 % on {3} of {4}; median offset of matched notes {5:F1} ms",
            p, r, p + r > 0 ? 2 * p * r / (p + r) : 0, tempoWithin, songs, offsets.Count > 0 ? offsets[offsets.Count / 2] * 1000 : double.NaN));
        Console.WriteLine(string.Format(culture, "analysis: {0:F1} s for {1:F1} min of audio, {2:F2} s per minute of audio, on {3} cores",
            analysisSeconds, audioSeconds / 60, analysisSeconds / (audioSeconds / 60), Environment.ProcessorCount));
        return 0;
    }

    /// <summary>Found minus expected time of each expected note's nearest found note within the tolerance.</summary>
    private static void Offsets(List<double> expected, List<double> found, List<double> offsets)
    {
        var j = 0;
        foreach (var time in expected)
        {
            while (j + 1 < found.Count && found[j + 1] <= time)
            {
                j++;
            }

            var best = double.NaN;
            for (var k = Math.Max(0, j - 1); k <= Math.Min(found.Count - 1, j + 2); k++)
            {
                var d = found[k] - time;
                if (Math.Abs(d) <= Tolerance && (double.IsNaN(best) || Math.Abs(d) < Math.Abs(best)))
                {
                    best = d;
                }
            }

            if (!double.IsNaN(best))
            {
                offsets.Add(best);
            }
        }
    }
}
