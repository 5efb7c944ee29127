using Posebox.Analysis;
using Posebox.Content;
using Posebox.Content.Music;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>
/// What the generated default pack sounds like, measured on its audio: loud alike and clean at
/// the peaks, no two songs alike, the melody the poses follow on top, no silence to wait through
/// at either end, notes where the audio has onsets, and 27 voices each its own.
/// </summary>
[Collection(GeneratedPackCollection.Name)]
public sealed class DefaultPackSoundTests(GeneratedPack pack)
{
    /// <summary>Integrated loudness every song is mastered to, and how far off it may be (EBU R 128's ±1 LU).</summary>
    private const double TargetLufs = -14;
    private const double LoudnessTolerance = 1;

    private const double TruePeakCeiling = -1;

    /// <summary>The most alike two songs' average spectra may be, as a correlation of their third-octave band levels.</summary>
    private const double SpectrumCeiling = 0.85;

    /// <summary>How much louder than the drums the melody stem must be, and how far under the whole song the chords may be, in LU.</summary>
    private const double MelodyOverDrums = 2;
    private const double ChordsUnderSong = 12;

    private const double FirstSoundSeconds = 1.5;
    private const double CharacterWithinBars = 4;
    private const double TailSeconds = 2;

    private const double NotesOnOnsets = 0.9;

    /// <summary>The least distance between two voices (1 is two semitones, or three decibels of spectral shape).</summary>
    private const double VoiceDistance = 1;

    public static TheoryData<int> Songs()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < SongPlans.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void ASongIsStereoAtTheTargetLoudnessWithItsTruePeakUnderTheCeiling(int index)
    {
        var song = pack.Songs[index];

        Assert.Equal((2, 44100), (song.Channels, song.SampleRate));
        Assert.InRange(song.Measures.Lufs, TargetLufs - LoudnessTolerance, TargetLufs + LoudnessTolerance);
        Assert.True(song.Measures.TruePeak < TruePeakCeiling, $"{song.Name}: true peak {song.Measures.TruePeak:F2} dBTP");
    }

    [Fact]
    public void NoTwoSongsHaveAlikeSpectra()
    {
        var pairs = new List<(double R, string A, string B)>();
        for (var a = 0; a < pack.Songs.Count; a++)
        {
            for (var b = a + 1; b < pack.Songs.Count; b++)
            {
                pairs.Add((pack.Songs[a].Measures.Profile.Correlation(pack.Songs[b].Measures.Profile), pack.Songs[a].Name, pack.Songs[b].Name));
            }
        }

        var closest = pairs.MaxBy(p => p.R);
        Assert.True(closest.R < SpectrumCeiling, $"{closest.A} and {closest.B} correlate at {closest.R:F3}");

        // And they are not merely under the ceiling but spread: most pairs are far from it.
        var median = pairs.Select(p => p.R).Order().ElementAt(pairs.Count / 2);
        Assert.True(median < 0.7, $"median correlation {median:F3}");
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void TheMelodyIsOnTopOfTheDrumsAndTheChordsAreHeard(int index)
    {
        var song = pack.Songs[index];
        var stems = song.Stems;

        Assert.True(stems.Melody - stems.Drums >= MelodyOverDrums, $"{song.Name}: melody {stems.Melody:F1} LUFS, drums {stems.Drums:F1}");
        Assert.True(stems.Chords - stems.Whole >= -ChordsUnderSong, $"{song.Name}: chords {stems.Chords:F1} LUFS, whole {stems.Whole:F1}");
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void ASongStartsAtOnceWithTheCharacterAndEndsWithoutALongSilence(int index)
    {
        var song = pack.Songs[index];
        var measures = song.Measures;

        Assert.InRange(measures.FirstOnset, 0, FirstSoundSeconds);
        Assert.InRange(measures.FirstNote, 0, FirstSoundSeconds);
        var bars = measures.FirstCharacterNote * song.Bpm / 240;
        Assert.True(bars < CharacterWithinBars, $"{song.Name}: the character first moves {measures.FirstCharacterNote:F2} s in, bar {bars:F1}");
        Assert.True(measures.Tail < TailSeconds, $"{song.Name}: {measures.Tail:F1} s under {SongMeasures.TailLevel} dBFS at the end");
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void NotesSitOnOnsetsInTheAudio(int index)
    {
        var song = pack.Songs[index];

        Assert.True(song.Measures.OnOnsets >= NotesOnOnsets, $"{song.Name}: {song.Measures.OnOnsets:P1} of {song.NoteTimes.Count} notes within 30 ms of an onset");
    }

    [Fact]
    public void NoTwoCharactersSoundAlike()
    {
        var closest = (Distance: double.MaxValue, A: -1, B: -1);
        for (var a = 0; a < pack.Voices.Count; a++)
        {
            for (var b = a + 1; b < pack.Voices.Count; b++)
            {
                var distance = pack.Voices[a].DistanceFrom(pack.Voices[b]);
                if (distance < closest.Distance)
                {
                    closest = (distance, a, b);
                }
            }
        }

        var (x, y) = (pack.Voices[closest.A], pack.Voices[closest.B]);
        Assert.True(closest.Distance >= VoiceDistance,
            $"characters {closest.A} and {closest.B}: {x.SemitonesFrom(y):F1} semitones and {x.TimbreFrom(y):F1} dB apart, distance {closest.Distance:F2}");
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void ACharactersFourDirectionsAreSungAtPitchesWellApart(int character)
    {
        // Left, down, up, right: down lowest, then left, right, and up highest, at least a minor third between neighbours.
        var pitches = pack.Voices[character].Pitches;
        var (left, down, up, right) = (pitches[Direction.Left], pitches[Direction.Down], pitches[Direction.Up], pitches[Direction.Right]);

        Assert.All(new[] { (down, left), (left, right), (right, up) }, pair =>
            Assert.True(12 * Math.Log2(pair.Item2 / pair.Item1) >= 2.5, $"character {character}: {pair.Item1:F0} Hz then {pair.Item2:F0} Hz"));
    }

    [Fact]
    public void ThePackAndItsVoicesAreSmall()
    {
        Assert.True(pack.Bytes < 150L << 20, $"{pack.Bytes / (1024.0 * 1024):F1} MiB");
        var voices = Directory.GetFiles(Path.Combine(pack.Folder, "voices"));
        Assert.Equal(SongPlans.Count * Direction.Names.Count, voices.Length);
        Assert.All(voices, v => Assert.InRange(new FileInfo(v).Length, 1000, 60_000));
    }
}
