namespace Posebox.Content;

/// <summary>
/// Writes a song from its plan: a form of four-bar sections (intro, verses, choruses, a bridge,
/// a climax, an outro), chord progressions in the plan's scale, a melody that walks the scale
/// and lands on chord tones on strong beats, a bass line, chords and drums. The same plan always
/// gives the same notes: every choice is drawn from a generator seeded by the character index.
/// </summary>
public static class SongComposer
{
    public const double LeadInMs = 500;
    public const double TailMs = 2000;
    public const int StepsPerBar = 16;

    private const int SectionSteps = SongSection.Bars * StepsPerBar;

    // One bar of melody rhythm in sixteenth steps; a negative length is a rest.
    private static readonly int[][] VerseCells =
    [
        [4, 4, 4, 4], [4, 2, 2, 4, 4], [6, 2, 4, 4], [4, 4, 8], [2, 2, 4, 2, 2, 4],
        [-4, 4, 4, 4], [4, -2, 2, 8], [6, 2, 8], [4, 4, 4, 2, 2], [-2, 2, 4, 4, 4],
    ];

    private static readonly int[][] ChorusCells =
    [
        [2, 2, 2, 2, 4, 4], [4, 4, 2, 2, 4], [8, 4, 4], [4, 2, 2, 8], [2, 2, 4, 8], [6, 6, 4], [4, 4, 4, 4], [6, 2, 2, 2, 4],
    ];

    private static readonly int[][] BridgeCells = [[8, 8], [12, 4], [4, 4, 8], [16], [6, 6, 4]];

    private static readonly int[][] EndingCells = [[4, 4, 8], [8, 8], [12, -4], [4, 12], [2, 2, 12], [6, 10]];

    private static readonly int[][] MajorProgressions = [[0, 4, 5, 3], [0, 5, 3, 4], [0, 3, 4, 4], [5, 3, 0, 4], [0, 3, 5, 4], [3, 4, 2, 5]];

    private static readonly int[][] MinorProgressions = [[0, 5, 2, 6], [0, 3, 4, 0], [0, 6, 5, 6], [0, 3, 6, 2], [5, 6, 0, 0], [0, 5, 3, 4]];

    public static Composition Compose(SongPlan plan, int sampleRate)
    {
        return new Writer(plan, sampleRate).Write();
    }

    private sealed class Writer
    {
        private readonly SongPlan _plan;
        private readonly int _sampleRate;
        private readonly SeededRandom _random;
        private readonly double _stepMs;
        private readonly List<NoteEvent> _events = new();
        private readonly List<NoteEvent> _melody = new();
        private readonly int[] _verseProgression;
        private readonly int[] _chorusProgression;
        private readonly int[] _bridgeProgression;
        private readonly bool _sevenths;
        private int _lastDegree;

        public Writer(SongPlan plan, int sampleRate)
        {
            _plan = plan;
            _sampleRate = sampleRate;
            _random = new SeededRandom(0x5EED_0000UL + (ulong)plan.Index * 7919, (ulong)plan.Index);
            _stepMs = 60000 / plan.Bpm / 4;
            var progressions = plan.Scale.IsMinor ? MinorProgressions : MajorProgressions;
            _verseProgression = _random.Pick(progressions);
            _chorusProgression = _random.Pick(progressions);
            _bridgeProgression = [3, 4, 5, 4];
            _sevenths = _random.Chance(0.4f);
            _lastDegree = plan.Scale.Melody.Length;
        }

        public Composition Write()
        {
            var kinds = Form(_plan.Sections);
            var phrases = new Dictionary<SectionKind, List<(int Step, int Length, int Degree)>>();
            var sections = new List<SongSection>(kinds.Count);
            for (var s = 0; s < kinds.Count; s++)
            {
                var kind = kinds[s];
                var firstBar = s * SongSection.Bars;
                sections.Add(new SongSection(s, kind, firstBar, Time(firstBar * StepsPerBar), Time((firstBar + SongSection.Bars) * StepsPerBar)));
                var progression = Progression(kind);

                // A section that comes back repeats its phrase with a new last bar: call, answer.
                List<(int Step, int Length, int Degree)> phrase;
                if (phrases.TryGetValue(kind, out var earlier) && kind is SectionKind.Verse or SectionKind.Chorus)
                {
                    phrase = earlier.Where(n => n.Step < 3 * StepsPerBar).ToList();
                    phrase.AddRange(Bar(3, _random.Pick(EndingCells), progression, kind));
                }
                else
                {
                    phrase = Phrase(kind, progression);
                    phrases[kind] = phrase;
                }

                var baseStep = firstBar * StepsPerBar;
                foreach (var note in phrase)
                {
                    var start = baseStep + note.Step;
                    var pitch = _plan.Scale.MelodyPitch(_plan.Key, note.Degree);
                    var gate = _plan.Lead == LeadTone.Chip ? 0.75 : 0.92;
                    var length = (Time(start + note.Length) - Time(start)) * gate;
                    _melody.Add(new NoteEvent(Instrument.Lead, Time(start), length, pitch, note.Step % 8 == 0 ? 1f : 0.85f));
                }

                for (var bar = 0; bar < SongSection.Bars; bar++)
                {
                    var chord = _plan.Scale.Chord(progression[bar], _sevenths && kind != SectionKind.Intro);
                    AddBass(kind, firstBar + bar, bar, chord[0]);
                    AddChords(kind, firstBar + bar, bar, chord);
                    AddDrums(kind, s, kinds.Count, firstBar + bar, bar);
                }
            }

            if (_plan.SpecialMs is { } special)
            {
                AddSpecialMoment(special);
            }

            _events.AddRange(_melody);
            _events.Sort(CompareEvents);
            _melody.Sort(CompareEvents);
            var last = _events.Max(e => e.EndMs);
            var lengthMs = Snap(Math.Max(last, sections[^1].EndMs) + TailMs);
            return new Composition(_plan, _sampleRate, lengthMs, _events.ToArray(), _melody.ToArray(), sections);
        }

        /// <summary>Intro, then verses and choruses in pairs with a bridge two thirds in, a climax, an outro.</summary>
        private static List<SectionKind> Form(int count)
        {
            var kinds = new List<SectionKind> { SectionKind.Intro };
            var body = count - 3;
            var bridgeAt = body * 2 / 3;
            for (var i = 0; i < body; i++)
            {
                if (i == bridgeAt && body >= 6)
                {
                    kinds.Add(SectionKind.Bridge);
                    continue;
                }

                kinds.Add(i % 4 < 2 ? SectionKind.Verse : SectionKind.Chorus);
            }

            kinds.Add(SectionKind.Climax);
            kinds.Add(SectionKind.Outro);
            return kinds;
        }

        private int[] Progression(SectionKind kind) => kind switch
        {
            SectionKind.Chorus or SectionKind.Climax => _chorusProgression,
            SectionKind.Bridge => _bridgeProgression,
            _ => _verseProgression,
        };

        private List<(int Step, int Length, int Degree)> Phrase(SectionKind kind, int[] progression)
        {
            var notes = new List<(int Step, int Length, int Degree)>();
            switch (kind)
            {
                case SectionKind.Intro:
                    notes.AddRange(Bar(2, [8, 8], progression, kind));
                    notes.AddRange(Bar(3, [12, -4], progression, kind));
                    break;
                case SectionKind.Outro:
                    notes.AddRange(Bar(0, [4, 4, 8], progression, kind));
                    _lastDegree = ClosestRoot(_lastDegree);
                    notes.Add((StepsPerBar, 2 * StepsPerBar, _lastDegree));
                    break;
                default:
                    var cells = kind switch
                    {
                        SectionKind.Verse => VerseCells,
                        SectionKind.Bridge => BridgeCells,
                        _ => ChorusCells,
                    };
                    var motif = _random.Pick(cells);
                    var second = _random.Pick(cells);
                    if (kind == SectionKind.Climax)
                    {
                        // The climax opens on a long high note.
                        _lastDegree = Math.Max(_lastDegree, TopDegree - 2);
                        motif = [8, 4, 4];
                    }

                    notes.AddRange(Bar(0, motif, progression, kind));
                    notes.AddRange(Bar(1, second, progression, kind));
                    notes.AddRange(Bar(2, motif, progression, kind));
                    notes.AddRange(Bar(3, _random.Pick(EndingCells), progression, kind));
                    break;
            }

            return notes;
        }

        private int TopDegree => _plan.Scale.Melody.Length == 7 ? 9 : 7;

        private int BottomDegree => _plan.Scale.Melody.Length == 7 ? -3 : -2;

        /// <summary>One bar of melody: a rhythm cell, pitches by a walk that lands on chord tones on the strong beats.</summary>
        private IEnumerable<(int Step, int Length, int Degree)> Bar(int bar, int[] cell, int[] progression, SectionKind kind)
        {
            var chord = _plan.Scale.Chord(progression[bar], seventh: false);
            var notes = new List<(int, int, int)>();
            var step = 0;
            foreach (var length in cell)
            {
                if (length < 0)
                {
                    step -= length;
                    continue;
                }

                var move = _random.Next(8) switch
                {
                    0 or 1 => 1,
                    2 or 3 => -1,
                    4 => 2,
                    5 => -2,
                    6 => kind == SectionKind.Chorus ? 3 : 0,
                    _ => _random.Chance(0.5f) ? 4 : -3,
                };
                var degree = _lastDegree + move;
                if (degree > TopDegree)
                {
                    degree = TopDegree - (degree - TopDegree) - 1;
                }

                if (degree < BottomDegree)
                {
                    degree = BottomDegree + (BottomDegree - degree) + 1;
                }

                if (step % 8 == 0 || length >= 8)
                {
                    degree = NearestChordTone(degree, chord);
                }

                _lastDegree = degree;
                notes.Add((bar * StepsPerBar + step, length, degree));
                step += length;
            }

            return notes;
        }

        private int NearestChordTone(int degree, int[] chord)
        {
            int[] offsets = [0, 1, -1, 2, -2, 3, -3];
            foreach (var offset in offsets)
            {
                var candidate = degree + offset;
                var pitchClass = (_plan.Scale.MelodyPitch(0, candidate) % 12 + 12) % 12;
                if (candidate <= TopDegree && candidate >= BottomDegree && Array.IndexOf(chord, pitchClass) >= 0)
                {
                    return candidate;
                }
            }

            return degree;
        }

        private int ClosestRoot(int degree)
        {
            var count = _plan.Scale.Melody.Length;
            var below = (int)Math.Floor((double)degree / count) * count;
            return degree - below <= count / 2 ? below : below + count;
        }

        private void AddBass(SectionKind kind, int bar, int barInSection, int rootClass)
        {
            var root = 36 + (_plan.Key + rootClass) % 12;
            if (kind == SectionKind.Intro && barInSection < 2)
            {
                return;
            }

            if (kind == SectionKind.Outro)
            {
                if (barInSection == 0)
                {
                    Add(Instrument.Bass, bar * StepsPerBar, 2 * StepsPerBar, root, 0.9f);
                }

                return;
            }

            (int Step, int Length, int Octave)[] figure = kind == SectionKind.Bridge || _plan.Bass == BassTone.Sub
                ? [(0, 6, 0), (6, 2, 0), (8, 8, 0)]
                : _plan.Bass == BassTone.Pulse
                    ? [(0, 2, 0), (2, 2, _plan.Groove == Groove.Disco ? 1 : 0), (4, 2, 0), (6, 2, _plan.Groove == Groove.Disco ? 1 : 0), (8, 2, 0), (10, 2, 0), (12, 2, 0), (14, 2, 1)]
                    : [(0, 3, 0), (3, 3, 0), (6, 2, 1), (8, 3, 0), (11, 3, 0), (14, 2, 1)];
            foreach (var (step, length, octave) in figure)
            {
                Add(Instrument.Bass, bar * StepsPerBar + step, length, root + 12 * octave, step == 0 ? 1f : 0.8f);
            }
        }

        private void AddChords(SectionKind kind, int bar, int barInSection, int[] chord)
        {
            var start = bar * StepsPerBar;
            var held = _plan.Chords == Accompaniment.Organ ? Instrument.Organ : Instrument.Pad;
            if (kind == SectionKind.Outro)
            {
                if (barInSection == 0)
                {
                    foreach (var pitch in Voicing(chord, 55))
                    {
                        Add(held, start, 2 * StepsPerBar, pitch, 0.8f);
                    }
                }

                return;
            }

            switch (_plan.Chords)
            {
                case Accompaniment.Pad or Accompaniment.Organ:
                    foreach (var pitch in Voicing(chord, 55))
                    {
                        Add(held, start, StepsPerBar, pitch, 0.7f);
                    }

                    break;
                case Accompaniment.Stabs:
                    int[] hits = _plan.Groove == Groove.Disco ? [2, 6, 10, 14] : [0, 3, 6, 10];
                    foreach (var step in hits)
                    {
                        if (kind == SectionKind.Intro && barInSection < 2 && step != 0)
                        {
                            continue;
                        }

                        foreach (var pitch in Voicing(chord, 57))
                        {
                            Add(Instrument.Stab, start + step, 1, pitch, step == 0 ? 0.9f : 0.7f);
                        }
                    }

                    break;
                case Accompaniment.Arpeggio:
                    var tones = Voicing(chord, 60);
                    int[] order = tones.Length == 4 ? [0, 1, 2, 3, 2, 1, 2, 3] : [0, 1, 2, 1, 0, 1, 2, 1];
                    for (var i = 0; i < 8; i++)
                    {
                        var octave = i >= 4 && kind is SectionKind.Chorus or SectionKind.Climax ? 12 : 0;
                        Add(Instrument.Arp, start + 2 * i, 2, tones[order[i]] + octave, i % 2 == 0 ? 0.8f : 0.6f);
                    }

                    break;
            }
        }

        /// <summary>The chord's tones, each in the octave above <paramref name="floor"/>, lowest first.</summary>
        private int[] Voicing(int[] chord, int floor)
        {
            var pitches = new int[chord.Length];
            for (var i = 0; i < chord.Length; i++)
            {
                pitches[i] = floor + ((_plan.Key + chord[i] - floor) % 12 + 12) % 12;
            }

            Array.Sort(pitches);
            return pitches;
        }

        private void AddDrums(SectionKind kind, int section, int sectionCount, int bar, int barInSection)
        {
            var start = bar * StepsPerBar;
            if (barInSection == 0 && kind is SectionKind.Chorus or SectionKind.Climax or SectionKind.Outro || (section == 1 && barInSection == 0))
            {
                Add(Instrument.Crash, start, 16, 0, 0.9f);
            }

            if (kind == SectionKind.Outro)
            {
                if (barInSection == 0)
                {
                    Add(Instrument.Kick, start, 4, 0, 1f);
                }

                return;
            }

            var (kick, snare, hat, open) = Pattern(kind == SectionKind.Bridge ? Groove.HalfTime : _plan.Groove);
            var clap = _plan.Groove is Groove.FourOnTheFloor or Groove.Disco ? Instrument.Clap : Instrument.Snare;
            var fill = barInSection == SongSection.Bars - 1 && section % 2 == 1 && section < sectionCount - 2;
            for (var step = 0; step < StepsPerBar; step++)
            {
                var intro = kind == SectionKind.Intro;
                if (fill && step >= 12)
                {
                    Add(Instrument.Snare, start + step, 1, 0, 0.5f + 0.12f * (step - 12));
                    continue;
                }

                if (kick[step] == 'x' && !(intro && barInSection < 2))
                {
                    Add(Instrument.Kick, start + step, 4, 0, step % 4 == 0 ? 1f : 0.8f);
                }

                if (snare[step] == 'x' && !intro)
                {
                    Add(clap, start + step, 4, 0, 0.9f);
                }

                if (open[step] == 'x' && kind != SectionKind.Verse && !intro)
                {
                    Add(Instrument.OpenHat, start + step, 4, 0, 0.7f);
                }
                else if (hat[step] == 'x')
                {
                    Add(Instrument.Hat, start + step, 1, 0, step % 4 == 0 ? 0.8f : step % 2 == 0 ? 0.6f : 0.4f);
                }
            }
        }

        private static (string Kick, string Snare, string Hat, string Open) Pattern(Groove groove) => groove switch
        {
            Groove.FourOnTheFloor => ("x...x...x...x...", "....x.......x...", "x.x.x.x.x.x.x.x.", "..x...x...x...x."),
            Groove.Backbeat => ("x.......x.x.....", "....x.......x...", "x.x.x.x.x.x.x.x.", "................"),
            Groove.HalfTime => ("x.........x.....", "........x.......", "x.x.x.x.x.x.x.x.", "..............x."),
            Groove.Breakbeat => ("x.....x...x.....", "....x.......x..x", "x.xxx.x.x.xxx.x.", "................"),
            Groove.Disco => ("x...x...x...x...", "....x.......x...", "xxxxxxxxxxxxxxxx", "..x...x...x...x."),
            _ => ("x.....x.x.......", "....x.......x...", "x.x.x.x.x.x.x.x.", "................"),
        };

        /// <summary>
        /// The special moment: one beat of silence before it, then a crash, a kick and the full
        /// chord; the climax's first melody note is already there, long and high.
        /// </summary>
        private void AddSpecialMoment(double special)
        {
            var silenceStart = special - 60000 / _plan.Bpm;
            Trim(_events, silenceStart, special);
            Trim(_melody, silenceStart, special);
            var bar = (int)Math.Round((special - LeadInMs) / (_stepMs * StepsPerBar));
            var chord = _plan.Scale.Chord(_chorusProgression[0], seventh: true);
            foreach (var pitch in Voicing(chord, 48).Concat(Voicing(chord, 60)))
            {
                Add(Instrument.Stab, bar * StepsPerBar, 6, pitch, 1f);
            }

            Add(Instrument.Kick, bar * StepsPerBar, 4, 0, 1f);
            Add(Instrument.Crash, bar * StepsPerBar, 16, 0, 1f);
        }

        private static void Trim(List<NoteEvent> events, double from, double to)
        {
            events.RemoveAll(e => e.TimeMs >= from && e.TimeMs < to);
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.TimeMs < from && e.EndMs > from)
                {
                    events[i] = e with { LengthMs = from - e.TimeMs };
                }
            }
        }

        private void Add(Instrument instrument, int step, int steps, int pitch, float velocity)
        {
            var time = Time(step);
            _events.Add(new NoteEvent(instrument, time, Time(step + steps) - time, pitch, velocity));
        }

        /// <summary>The time of a sixteenth step, late on off-beat eighths in a shuffle, on the sample grid.</summary>
        private double Time(int step)
        {
            var ms = LeadInMs + step * _stepMs;
            if (_plan.Groove == Groove.Shuffle && step % 4 == 2)
            {
                ms += _stepMs / 3;
            }

            return Snap(ms);
        }

        private double Snap(double ms) => Math.Round(ms * _sampleRate / 1000) * 1000 / _sampleRate;

        private static int CompareEvents(NoteEvent a, NoteEvent b)
        {
            var byTime = a.TimeMs.CompareTo(b.TimeMs);
            if (byTime != 0)
            {
                return byTime;
            }

            var byInstrument = a.Instrument.CompareTo(b.Instrument);
            return byInstrument != 0 ? byInstrument : a.Pitch.CompareTo(b.Pitch);
        }
    }
}
