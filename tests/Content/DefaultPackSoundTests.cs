using Posebox.Analysis;
using Posebox.Content;
using Posebox.Content.Music;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>
/// What the generated default pack sounds like, measured on its audio: loud alike and clean at
/// the peaks, no two songs alike, the melody the poses follow on top, no silence to wait through
/// at either end, notes where the audio has onsets, songs that rise and fall, spread across the
/// field, clean at the top of the band and dying away at their end, and 27 voices each its own.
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

    /// <summary>The least loudness range (EBU R 128 LRA) and spread of the 3 s loudness a song has: sections that differ.</summary>
    private const double LeastLoudnessRange = 5;
    private const double LeastShortTermSpread = 3;

    /// <summary>The stereo field: side over mid energy, the left-right correlation, what the mono fold-down may lose.</summary>
    private const double LeastSide = -10;
    private const double MostSide = -2;
    private const double MostCorrelation = 0.8;
    private const double MostMonoLoss = 3;

    /// <summary>The most of a song's or a voice's power above 16 kHz.</summary>
    private const double MostHighShare = 0.005;

    /// <summary>How near the last chart note is to the music's last onset, and the steepest fall of the tail in half a second before -60 dB.</summary>
    private const double LastNoteToLastOnset = 1.5;
    private const double SteepestTailFall = 30;

    /// <summary>How far apart in loudness the quietest and the loudest voice clip may be, in LU.</summary>
    private const double VoiceLoudnessRange = 2;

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

    [Theory]
    [MemberData(nameof(Songs))]
    public void ASongRisesAndFallsThroughItsSections(int index)
    {
        var song = pack.Songs[index];

        Assert.True(song.Shape.LoudnessRange >= LeastLoudnessRange, $"{song.Name}: loudness range {song.Shape.LoudnessRange:F2} LU");
        Assert.True(song.Shape.ShortTermSpread >= LeastShortTermSpread, $"{song.Name}: 3 s loudness spread {song.Shape.ShortTermSpread:F2} dB");
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void ASongIsSpreadAcrossTheFieldAndStillHoldsTogetherInMono(int index)
    {
        var shape = pack.Songs[index].Shape;
        var name = pack.Songs[index].Name;

        Assert.True(shape.SideOverMid is >= LeastSide and <= MostSide, $"{name}: side over mid {shape.SideOverMid:F2} dB");
        Assert.True(shape.Correlation <= MostCorrelation, $"{name}: left-right correlation {shape.Correlation:F3}");
        Assert.True(shape.MonoLoss <= MostMonoLoss, $"{name}: the mono fold-down loses {shape.MonoLoss:F2} LU");
    }

    [Fact]
    public void NoSongOrVoiceHasMoreThanATraceAboveSixteenKilohertz()
    {
        var loud = pack.Songs.Where(s => s.Shape.HighShare > MostHighShare).Select(s => $"{s.Name} {s.Shape.HighShare:P2}").ToList();
        for (var c = 0; c < pack.VoiceClips.Count; c++)
        {
            for (var d = 0; d < Direction.Names.Count; d++)
            {
                var share = SongShape.HighShareOf(pack.VoiceClips[c][d], DefaultPack.SampleRate);
                if (share > MostHighShare)
                {
                    loud.Add($"voice {c} {Direction.Names[d]} {share:P2}");
                }
            }
        }

        Assert.True(loud.Count == 0, string.Join(", ", loud));
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void ASongEndsOnItsLastNoteAndDiesAwayWithoutACliff(int index)
    {
        var song = pack.Songs[index];

        Assert.True(Math.Abs(song.Shape.LastOnset - song.NoteTimes[^1]) <= LastNoteToLastOnset, $"{song.Name}: last onset {song.Shape.LastOnset:F2} s, last note {song.NoteTimes[^1]:F2} s");
        Assert.True(song.Shape.SteepestFall <= SteepestTailFall, $"{song.Name}: the tail falls {song.Shape.SteepestFall:F1} dB in {SongShape.FallSeconds} s");
    }

    [Fact]
    public void EveryVoiceClipIsAsLoudAsEveryOther()
    {
        var loudness = pack.VoiceClips.SelectMany((clips, c) => clips.Select((clip, d) => (Lufs: LoudnessMeter.Integrated(clip, 1, DefaultPack.SampleRate), Which: $"{c} {Direction.Names[d]}"))).ToList();
        var (quietest, loudest) = (loudness.MinBy(l => l.Lufs), loudness.MaxBy(l => l.Lufs));

        Assert.True(loudest.Lufs - quietest.Lufs <= VoiceLoudnessRange, $"voice {quietest.Which} at {quietest.Lufs:F1} LUFS, {loudest.Which} at {loudest.Lufs:F1}");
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
