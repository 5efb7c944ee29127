namespace Posebox.Content.Music;

/// <summary>
/// What the composer is told about one character's song: its tempo, key and scale; who plays
/// it and how; the shape of the song; and the room it is played in.
/// </summary>
public sealed record SongPlan
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public required double Bpm { get; init; }

    /// <summary>The tonic as a MIDI pitch around middle C: where the melody centres.</summary>
    public required int Key { get; init; }

    public required MusicScale Scale { get; init; }

    public required Patch Lead { get; init; }
    public required Patch Bass { get; init; }

    /// <summary>The sound of the chords.</summary>
    public required Patch Keys { get; init; }

    /// <summary>Chords held softly under the others, or none.</summary>
    public Patch? Pad { get; init; }

    public required Accompaniment Chords { get; init; }
    public required BassLine BassLine { get; init; }
    public required DrumKit Kit { get; init; }
    public required Groove Groove { get; init; }

    /// <summary>Sections of intro before the first verse: one or two.</summary>
    public int IntroSections { get; init; } = 1;

    /// <summary>The bar in which the kick and snare first play; hats and percussion may come sooner.</summary>
    public int DrumsFrom { get; init; }

    /// <summary>Whether the drums drop out for a section before the climax.</summary>
    public bool Breakdown { get; init; }

    /// <summary>Semitones the climax and the outro move up by.</summary>
    public int KeyChange { get; init; }

    /// <summary>How late off-beats come, in sixteenths: 0 straight, 2/3 a triplet shuffle.</summary>
    public double Swing { get; init; }

    /// <summary>Whether the swing is on the sixteenths rather than the eighths.</summary>
    public bool SwingSixteenths { get; init; }

    /// <summary>How loud the melody's first echo is against the melody (the second is as much quieter again); 0 for none.</summary>
    public float Echo { get; init; }

    /// <summary>The echo's delay in beats.</summary>
    public double EchoBeats { get; init; } = 0.75;

    public float Reverb { get; init; } = 0.3f;
    public double ReverbSeconds { get; init; } = 1.2;

    /// <summary>How fast the room takes the highs out of its tail: 0 bright, towards 1 dark.</summary>
    public float ReverbDamping { get; init; } = 0.3f;

    /// <summary>
    /// Decibels the mix's sides are lifted by against its middle, once the room is added: how
    /// wide the song is spread. The drums, the bass and the melody sit in the middle and stay.
    /// </summary>
    public float WidthDb { get; init; }

    /// <summary>The equaliser over the whole mix.</summary>
    public ToneColour Colour { get; init; } = ToneColour.Flat;

    public required int Sections { get; init; }
    public double? SpecialMs { get; init; }

    /// <summary>The display title: "city-of-glass" becomes "City of Glass".</summary>
    public string Title
    {
        get
        {
            var words = Name.Split('-');
            for (var i = 0; i < words.Length; i++)
            {
                var small = i > 0 && words[i] is "of" or "and" or "the" or "at" or "in";
                words[i] = small ? words[i] : char.ToUpperInvariant(words[i][0]) + words[i][1..];
            }

            return string.Join(' ', words);
        }
    }
}
