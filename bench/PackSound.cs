using System.Globalization;
using Platform;
using Posebox.Analysis;
using Posebox.Content;

namespace Posebox.Bench;

/// <summary>
/// What the default pack sounds like, measured on its files as decoded by the app: each song's
/// loudness, true peak, first onset, the first note of the character, the tail after the music,
/// how many notes sit on an onset; and how alike the songs' average spectra are.
/// <c>dotnet run -c Release --project bench -- pack-sound [PACK]</c>; without PACK it generates one.
/// </summary>
public static class PackSound
{
    public const string Mode = "pack-sound";

    /// <summary>A stretch at the end under this short-term level (dBFS, RMS over 100 ms) is the tail.</summary>
    private const double TailLevel = -35;

    public static int Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : DefaultPack.Ensure(Path.Combine(Path.GetTempPath(), "posebox-pack-sound"));
        var pack = ContentPack.Load(folder);
        using var manifest = JTree.Parse(File.ReadAllText(Path.Combine(folder, ContentPack.ManifestName)));
        var entries = manifest.Root["characters"];
        var culture = CultureInfo.InvariantCulture;
        var profiles = new List<(string Name, SpectrumProfile Profile)>();
        Console.WriteLine("song                 LUFS   dBTP  onset1  note1  char1 (bars)  tail  on-onset");
        foreach (var character in pack.Characters)
        {
            if (character.Song == null)
            {
                continue;
            }

            var song = entries[character.Index]["song"].AsString;
            var clip = AudioDecoders.Decode(Path.Combine(folder, song), character.Song.Name);
            var channels = clip.Channels;
            var rate = clip.SampleRate;
            var data = clip.Samples;
            var mono = Spectrogram.Mono(data, channels);
            var onsets = OnsetDetector.Detect(mono, rate);
            using var chart = JTree.Parse(character.ChartText);
            var notes = SongReader.ParseSongData(chart.Root);
            var bpm = chart.Root["song"]["bpm"].AsFloat;
            var noteTimes = notes.Select(n => n.time / 1000.0 + character.Offset / 1000.0).ToList();
            var firstChar = notes.FirstOrDefault(n => n.charAni)?.time / 1000.0 ?? double.NaN;
            var onOnset = OnsetDetector.Recall(noteTimes, onsets, 0.03);
            Console.WriteLine(string.Format(culture, "{0,-20} {1,6:F1} {2,6:F1} {3,6:F2} {4,6:F2} {5,6:F2} ({6:F1}) {7,5:F2} {8,7:P0}",
                clip.Name, LoudnessMeter.Integrated(data, channels, rate), LoudnessMeter.TruePeak(data, channels),
                onsets.Count > 0 ? onsets[0] : double.NaN, noteTimes.Count > 0 ? noteTimes[0] : double.NaN,
                firstChar, firstChar * bpm / 240.0, Tail(mono, rate), onOnset));
            profiles.Add((clip.Name, SpectrumProfile.Of(mono, rate)));
        }

        var pairs = new List<(double R, string A, string B)>();
        for (var i = 0; i < profiles.Count; i++)
        {
            for (var j = i + 1; j < profiles.Count; j++)
            {
                pairs.Add((profiles[i].Profile.Correlation(profiles[j].Profile), profiles[i].Name, profiles[j].Name));
            }
        }

        pairs.Sort((a, b) => b.R.CompareTo(a.R));
        if (pairs.Count > 0)
        {
            Console.WriteLine(string.Format(culture, "average spectra: median r {0:F3}, most alike {1} and {2} at {3:F3}",
                pairs[pairs.Count / 2].R, pairs[0].A, pairs[0].B, pairs[0].R));
        }

        return 0;
    }

    /// <summary>Seconds at the end of the song during which every 100 ms is under the tail level.</summary>
    public static double Tail(ReadOnlySpan<float> mono, int rate)
    {
        var block = rate / 10;
        var threshold = Math.Pow(10, TailLevel / 10);
        var end = mono.Length;
        while (end >= block)
        {
            var sum = 0.0;
            for (var i = end - block; i < end; i++)
            {
                sum += mono[i] * mono[i];
            }

            if (sum / block >= threshold)
            {
                break;
            }

            end -= block;
        }

        return (double)(mono.Length - end) / rate;
    }
}
