using Platform;
using Posebox.Analysis;
using Posebox.Content;
using Posebox.Content.Music;
using Posebox.Packs;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>
/// The whole default pack, generated once for the tests of its sound into a temp folder, and
/// measured as the app would play it: every song decoded from its file and held to its chart,
/// every voice decoded from its clips. The balance of a song's parts needs them apart, which
/// only the composition gives: those are rendered apart, unmastered, and the whole is their sum.
/// </summary>
public sealed class GeneratedPack : IDisposable
{
    private readonly TempFolder _folder = new();

    public GeneratedPack()
    {
        Folder = DefaultPack.Ensure(_folder.Path);
        Bytes = Directory.GetFiles(Folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        var pack = ContentPack.Load(Folder);
        using var manifest = JTree.Parse(File.ReadAllText(Path.Combine(Folder, ContentPack.ManifestName)));
        var entries = manifest.Root["characters"];
        var songs = new SongSound[SongPlans.Count];
        var voices = new VoiceMeasures[SongPlans.Count];
        var voiceClips = new float[SongPlans.Count][][];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 6) };
        Parallel.For(0, SongPlans.Count, options, index =>
        {
            var character = pack.Characters[index];
            var clip = AudioDecoders.Decode(Path.Combine(Folder, entries[index]["song"].AsString), character.Song!.Name);
            using var chart = JTree.Parse(character.ChartText);
            var notes = SongReader.ParseSongData(chart.Root);
            var times = notes.Select(n => (n.time + character.Offset) / 1000.0).ToList();
            var firstOfCharacter = notes.First(n => n.charAni).time / 1000.0;
            var measures = SongMeasures.Of(clip.Samples, clip.Channels, clip.SampleRate, times, firstOfCharacter);
            var shape = SongShape.Of(clip.Samples, clip.Channels, clip.SampleRate);
            songs[index] = new SongSound(SongPlans.For(index).Name, clip.Channels, clip.SampleRate, chart.Root["song"]["bpm"].AsDouble, times, measures, Stems(index), shape);
            var clips = Enumerable.Range(0, Direction.Names.Count)
                .Select(d => AudioDecoders.Decode(Path.Combine(Folder, entries[index]["voices"][d].AsString), Direction.Names[d]))
                .ToArray();
            voices[index] = VoiceMeasures.Of(clips.Select(c => c.Samples).ToArray(), clips[0].SampleRate);
            voiceClips[index] = clips.Select(c => c.Samples).ToArray();
        });

        Songs = songs;
        Voices = voices;
        VoiceClips = voiceClips;
    }

    public string Folder { get; }

    /// <summary>The pack's size on disk, every file counted.</summary>
    public long Bytes { get; }

    public IReadOnlyList<SongSound> Songs { get; }

    public IReadOnlyList<VoiceMeasures> Voices { get; }

    /// <summary>Each character's four voice clips as decoded, mono samples, left to right.</summary>
    public IReadOnlyList<float[][]> VoiceClips { get; }

    public void Dispose() => _folder.Dispose();

    /// <summary>The loudness of the melody, the drums and the chords of a song, and of the whole, each in LUFS before mastering.</summary>
    private static StemLoudness Stems(int index)
    {
        var composition = DefaultPack.Compose(index);
        var rate = composition.SampleRate;
        float[]? whole = null;
        double Measure(Func<Instrument, bool> keep)
        {
            var stem = SongStems.Render(composition, keep);
            if (whole == null)
            {
                whole = stem;
            }
            else
            {
                for (var i = 0; i < stem.Length; i++)
                {
                    whole[i] += stem[i];
                }
            }

            return LoudnessMeter.Integrated(stem, SongRenderer.Channels, rate);
        }

        // The four parts take every instrument once, so they add up to the song.
        var melody = Measure(SongStems.IsMelody);
        var drums = Measure(SongStems.IsDrum);
        var chords = Measure(SongStems.IsChord);
        Measure(i => i == Instrument.Bass);
        return new StemLoudness(melody, drums, chords, LoudnessMeter.Integrated(whole!, SongRenderer.Channels, rate));
    }
}

public sealed record SongSound(string Name, int Channels, int SampleRate, double Bpm, IReadOnlyList<double> NoteTimes, SongMeasures Measures, StemLoudness Stems, SongShape Shape);

public sealed record StemLoudness(double Melody, double Drums, double Chords, double Whole);

[CollectionDefinition(Name)]
public sealed class GeneratedPackCollection : ICollectionFixture<GeneratedPack>
{
    public const string Name = "generated default pack";
}
