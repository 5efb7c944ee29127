using System.Globalization;
using Platform;
using Posebox.Analysis;
using Posebox.Content;
using Posebox.Content.Music;
using Posebox.Packs;

namespace Posebox.Bench;

/// <summary>
/// What the default pack sounds like, measured on its files as decoded by the app: each song's
/// loudness, true peak, first onset, the first note of the character, the tail after the music,
/// how many notes sit on an onset, and (rendered apart from the composition) the melody's level
/// over the drums' and the chords' under the whole; then how alike the songs' average spectra are,
/// and how far apart the characters' voices are. A second table gives each song's shape: its
/// loudness range and the spread of its 3 s loudness, its stereo image, its power above 16 kHz,
/// its ending (the last chart note against the last onset, the steepest fall before -60 dB),
/// and how many of its four-bar chord patterns repeat one before them exactly.
/// <c>dotnet run -c Release --project bench -- pack-sound [PACK] [--wav DIR]</c>; without PACK it
/// generates one; with <c>--wav</c> it writes each song as decoded to DIR, for other tools.
/// </summary>
public static class PackSound
{
    public const string Mode = "pack-sound";

    public static int Run(string[] args)
    {
        var wav = Array.IndexOf(args, "--wav") is var w and >= 0 && w + 1 < args.Length ? args[w + 1] : null;
        var rest = args.Where((a, i) => a != "--wav" && (i == 0 || args[i - 1] != "--wav")).ToArray();
        var folder = rest.Length > 0 ? rest[0] : DefaultPack.Ensure(Path.Combine(Path.GetTempPath(), "posebox-pack-sound"));
        var pack = ContentPack.Load(folder);
        using var manifest = JTree.Parse(File.ReadAllText(Path.Combine(folder, ContentPack.ManifestName)));
        var entries = manifest.Root["characters"];
        var culture = CultureInfo.InvariantCulture;
        var characters = pack.Characters.Where(c => c.Song != null).ToList();
        var rows = new string[characters.Count];
        var shapes = new (string Row, SongShape Shape, double Repeats)[characters.Count];
        var profiles = new (string Name, BandProfile Profile)[characters.Count];
        Parallel.For(0, characters.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, k =>
        {
            var character = characters[k];
            var clip = AudioDecoders.Decode(Path.Combine(folder, entries[character.Index]["song"].AsString), character.Song!.Name);
            using var chart = JTree.Parse(character.ChartText);
            var notes = SongReader.ParseSongData(chart.Root);
            var bpm = chart.Root["song"]["bpm"].AsFloat;
            var noteTimes = notes.Select(n => n.time / 1000.0 + character.Offset / 1000.0).ToList();
            var firstChar = notes.FirstOrDefault(n => n.charAni)?.time / 1000.0 ?? double.NaN;
            var measures = SongMeasures.Of(clip.Samples, clip.Channels, clip.SampleRate, noteTimes, firstChar);
            var stems = Stems(character.Index, clip.Name);
            rows[k] = string.Format(culture, "{0,-18} {1,6:F1} {2,6:F1} {3,6:F2} {4,6:F2} {5,6:F2} ({6:F1}) {7,5:F2} {8,7:P0} {9,6} {10,6}",
                clip.Name, measures.Lufs, measures.TruePeak, measures.FirstOnset, measures.FirstNote, firstChar, firstChar * bpm / 240.0,
                measures.Tail, measures.OnOnsets, stems.Melody, stems.Chords);
            profiles[k] = (clip.Name, measures.Profile);
            var shape = SongShape.Of(clip.Samples, clip.Channels, clip.SampleRate);
            var repeats = Repeats(character.Index, clip.Name);
            var lastNote = noteTimes.Count > 0 ? noteTimes[^1] : double.NaN;
            shapes[k] = (string.Format(culture, "{0,-18} {1,5:F1} {2,6:F1} {3,7:F1} {4,6:F2} {5,6:F1} {6,7:P2} {7,7:F2} {8,6:F1} {9,7:P0}",
                clip.Name, shape.LoudnessRange, shape.ShortTermSpread, shape.SideOverMid, shape.Correlation, shape.MonoLoss, shape.HighShare,
                shape.LastOnset - lastNote, shape.SteepestFall, repeats), shape, repeats);
            if (wav != null)
            {
                Directory.CreateDirectory(wav);
                WavWriter.Write(Path.Combine(wav, clip.Name + ".wav"), clip.Samples, clip.Channels, clip.SampleRate);
            }
        });

        Console.WriteLine("song                 LUFS   dBTP  onset1  note1  char1 (bars)  tail  on-onset  lead/dr chords/mix (LU)");
        foreach (var row in rows)
        {
            Console.WriteLine(row);
        }

        Console.WriteLine();
        Console.WriteLine("song                 LRA  3s-sd  side/mid  L-R r  mono  >16 kHz  onset-note  fall  chords repeated (LU, dB, dB, LU, s, dB in 0.5 s)");
        foreach (var shape in shapes)
        {
            Console.WriteLine(shape.Row);
        }

        string Range(Func<(string Row, SongShape Shape, double Repeats), double> of, string format)
        {
            var values = shapes.Select(of).Order().ToList();
            return values.Count == 0 ? "-" : string.Format(culture, "{0} / {1} / {2}", values[0].ToString(format, culture), values[values.Count / 2].ToString(format, culture), values[^1].ToString(format, culture));
        }

        Console.WriteLine("min / median / max: LRA " + Range(s => s.Shape.LoudnessRange, "F1") + " LU; 3 s s.d. " + Range(s => s.Shape.ShortTermSpread, "F1")
            + " dB; side/mid " + Range(s => s.Shape.SideOverMid, "F1") + " dB; L-R r " + Range(s => s.Shape.Correlation, "F2") + "; mono loss " + Range(s => s.Shape.MonoLoss, "F1")
            + " LU; above 16 kHz " + Range(s => 100 * s.Shape.HighShare, "F2") + " %; steepest fall " + Range(s => s.Shape.SteepestFall, "F1") + " dB; chord patterns repeated " + Range(s => s.Repeats, "P0"));

        var pairs = new List<(double R, string A, string B)>();
        for (var i = 0; i < profiles.Length; i++)
        {
            for (var j = i + 1; j < profiles.Length; j++)
            {
                pairs.Add((profiles[i].Profile.Correlation(profiles[j].Profile), profiles[i].Name, profiles[j].Name));
            }
        }

        pairs.Sort((a, b) => b.R.CompareTo(a.R));
        if (pairs.Count > 0)
        {
            Console.WriteLine(string.Format(culture, "average spectra: median r {0:F3}, most alike {1} and {2} at {3:F3}",
                pairs[pairs.Count / 2].R, pairs[0].A, pairs[0].B, pairs[0].R));
            Console.WriteLine("next most alike: " + string.Join(", ", pairs.Skip(1).Take(6).Select(p => string.Format(culture, "{0}/{1} {2:F3}", p.A, p.B, p.R))));
        }

        Voices(folder, pack, entries);
        return 0;
    }

    /// <summary>Each character's voice: its pitch and the nearest other voice; then the closest pairs.</summary>
    private static void Voices(string folder, ContentPack pack, JNode entries)
    {
        var culture = CultureInfo.InvariantCulture;
        var clips = pack.Characters.Select(c =>
            Enumerable.Range(0, Direction.Names.Count).Select(d => AudioDecoders.Decode(Path.Combine(folder, entries[c.Index]["voices"][d].AsString), Direction.Names[d]).Samples).ToArray()).ToList();
        var voices = clips.Select(c => VoiceMeasures.Of(c, DefaultPack.SampleRate)).ToList();
        var loudness = clips.SelectMany(c => c.Select(clip => LoudnessMeter.Integrated(clip, 1, DefaultPack.SampleRate))).Order().ToList();
        var high = clips.SelectMany(c => c.Select(clip => SongShape.HighShareOf(clip, DefaultPack.SampleRate))).Max();
        Console.WriteLine(string.Format(culture, "voice clips: loudness {0:F1} to {1:F1} LUFS ({2:F1} LU apart), at most {3:P2} of their power above 16 kHz",
            loudness[0], loudness[^1], loudness[^1] - loudness[0], high));
        var pairs = new List<(double D, int A, int B)>();
        for (var a = 0; a < voices.Count; a++)
        {
            for (var b = a + 1; b < voices.Count; b++)
            {
                pairs.Add((voices[a].DistanceFrom(voices[b]), a, b));
            }
        }

        pairs.Sort((x, y) => x.D.CompareTo(y.D));
        Console.WriteLine("voices (pitch: geometric mean over the four directions; distance 1 = 2 semitones or 3 dB of spectral shape):");
        Console.WriteLine("  " + string.Join(", ", voices.Select((v, i) => string.Format(culture, "{0} {1:F0} Hz", i, v.Pitch))));
        Console.WriteLine("  closest: " + string.Join(", ", pairs.Take(5).Select(p => string.Format(culture, "{0}/{1} {2:F2} ({3:F1} st, {4:F1} dB)",
            p.A, p.B, p.D, voices[p.A].SemitonesFrom(voices[p.B]), voices[p.A].TimbreFrom(voices[p.B])))));
    }

    /// <summary>For a song of the default pack, the share of its four-bar chord patterns that repeat one before them exactly.</summary>
    private static double Repeats(int index, string name) =>
        index < SongPlans.Count && SongPlans.For(index).Name == name ? SongHarmony.RepeatedShare(DefaultPack.Compose(index)) : double.NaN;

    /// <summary>For a song of the default pack, the melody over the drums and the chords under the whole, in LU.</summary>
    private static (string Melody, string Chords) Stems(int index, string name)
    {
        if (index >= SongPlans.Count || SongPlans.For(index).Name != name)
        {
            return ("-", "-");
        }

        var composition = DefaultPack.Compose(index);
        var melody = SongStems.Loudness(composition, SongStems.IsMelody);
        var drums = SongStems.Loudness(composition, SongStems.IsDrum);
        var chords = SongStems.Loudness(composition, SongStems.IsChord);
        var whole = SongStems.Loudness(composition, _ => true);
        var culture = CultureInfo.InvariantCulture;
        return ((melody - drums).ToString("+0.0;-0.0", culture), (chords - whole).ToString("+0.0;-0.0", culture));
    }
}
