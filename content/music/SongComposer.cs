namespace Posebox.Content.Music;

/// <summary>
/// Writes a song from its plan: a form of four-bar sections (one or two of intro, verses and
/// choruses, a bridge, perhaps a breakdown, a climax, perhaps in a higher key, an outro), chord
/// progressions in the plan's scale, a melody that walks the scale and lands on chord tones on
/// strong beats, a bass line, chords in the plan's pattern, drums and percussion.
/// The band starts at once and the melody, which the poses follow, on the second beat, so a song
/// is heard and seen from its first moments. The same plan
/// always gives the same notes: every choice is drawn from a generator seeded by the character.
/// </summary>
public static class SongComposer
{
    /// <summary>Silence before the first note: just enough that its attack is heard as one.</summary>
    public const double LeadInMs = 60;

    /// <summary>
    /// How long a song goes on from its final chord, struck with the last melody note: the chord
    /// rings for most of it while the song dies away to silence at its end.
    /// </summary>
    public const double DieAwayMs = 2600;

    /// <summary>How long before the song's end the final chord is let go, when it has all but died away.</summary>
    private const double LetGoMs = 300;

    public const int StepsPerBar = 16;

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

    private static readonly int[][] IntroCells = [[4, 4, 8], [8, 4, 4], [6, 2, 8], [4, 4, 4, 4], [12, 4]];

    /// <summary>
    /// The song's first bar of melody, which comes in on the second beat: the band is heard from
    /// the start, and the first pose comes once the sound is surely playing.
    /// </summary>
    private static readonly int[][] EnteringCells = [[-4, 4, 8], [-4, 4, 4, 4], [-4, 12], [-4, 6, 2, 4], [-4, 8, 4]];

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
        /// <summary>Where the outro's last chord falls, and how long it is held, in steps.</summary>
        private const int FinalBar = 1;
        private readonly int _finalSteps;

        private readonly SongPlan _plan;
        private readonly int _sampleRate;
        private readonly SeededRandom _random;
        private readonly double _stepMs;
        private readonly double _originMs;
        private readonly List<NoteEvent> _events = new();
        private readonly List<NoteEvent> _melody = new();

        /// <summary>Where in the events the last held note of each part and pitch is, for ties.</summary>
        private readonly Dictionary<(Instrument, int), int> _held = new();
        private readonly int[] _verseProgression;
        private readonly int[] _chorusProgression;
        private readonly int[] _bridgeProgression;
        private readonly bool _sevenths;
        private readonly List<int> _barChords = new();
        private int _lastDegree;
        private int _key;

        // How hard the band plays, from the start of the section being written to its end.
        private int _sectionStep;
        private float _energyFrom = 1f;
        private float _energyTo = 1f;

        public Writer(SongPlan plan, int sampleRate)
        {
            _plan = plan;
            _sampleRate = sampleRate;
            _random = new SeededRandom(0x5EED_0000UL + (ulong)plan.Index * 7919, (ulong)plan.Index);
            _stepMs = 60000 / plan.Bpm / 4;
            var progressions = plan.Scale.IsMinor ? MinorProgressions : MajorProgressions;
            _verseProgression = _random.Pick(progressions);
            _chorusProgression = _random.Pick(progressions);
            if (_chorusProgression.AsSpan().SequenceEqual(_verseProgression))
            {
                // The chorus goes somewhere the verse did not.
                _chorusProgression = progressions[(Array.IndexOf(progressions, _chorusProgression) + 1) % progressions.Length];
            }

            _bridgeProgression = [3, 4, 5, 4];
            _sevenths = _random.Chance(0.4f);
            _lastDegree = plan.Scale.Melody.Length;
            _key = plan.Key;
            _finalSteps = Math.Max(4, (int)Math.Floor((DieAwayMs - LetGoMs) / _stepMs));

            // Bar one starts at once; a song with a special moment sets its bar one so that the
            // climax begins on the moment, and the drums lead in to it.
            _originMs = plan.SpecialMs is { } special
                ? special - (plan.Sections - 2) * SongSection.Bars * StepsPerBar * _stepMs
                : LeadInMs;
        }

        public Composition Write()
        {
            var kinds = Form();
            var phrases = new Dictionary<SectionKind, List<(int Step, int Length, int Degree)>>();
            var occurrences = new Dictionary<SectionKind, int>();
            var sections = new List<SongSection>(kinds.Count);
            for (var s = 0; s < kinds.Count; s++)
            {
                var kind = kinds[s];
                var occurrence = occurrences.GetValueOrDefault(kind);
                occurrences[kind] = occurrence + 1;
                var firstBar = s * SongSection.Bars;
                _key = _plan.Key + (kind is SectionKind.Climax or SectionKind.Outro ? _plan.KeyChange : 0);
                sections.Add(new SongSection(s, kind, firstBar, s == 0 ? 0 : Time(firstBar * StepsPerBar), Time((firstBar + SongSection.Bars) * StepsPerBar)));
                var progression = Progression(kind, kind == SectionKind.Climax ? occurrences.GetValueOrDefault(SectionKind.Chorus) : occurrence);
                (_energyFrom, _energyTo) = Energy(kind, occurrence, kinds, s);
                _sectionStep = firstBar * StepsPerBar;

                // A section that comes back repeats its phrase with a new last bar: call, answer.
                List<(int Step, int Length, int Degree)> phrase;
                if (phrases.TryGetValue(kind, out var earlier) && kind is SectionKind.Verse or SectionKind.Chorus or SectionKind.Intro)
                {
                    phrase = earlier.Where(n => n.Step >= 0 && n.Step < 3 * StepsPerBar).ToList();
                    phrase.AddRange(Bar(3, _random.Pick(EndingCells), progression, kind));
                }
                else
                {
                    phrase = Phrase(kind, progression, entering: s == 0);
                    phrases[kind] = phrase;
                }

                AddMelody(firstBar, phrase);
                for (var bar = 0; bar < SongSection.Bars; bar++)
                {
                    var chord = _plan.Scale.Chord(progression[bar], _sevenths && kind != SectionKind.Intro);
                    var next = _plan.Scale.Chord(progression[(bar + 1) % SongSection.Bars], seventh: false);
                    _barChords.Add(Mask(chord));
                    AddBass(kind, firstBar + bar, bar, chord, next[0]);
                    AddChords(kind, firstBar + bar, bar, chord);
                    AddPad(kind, firstBar + bar, bar, chord);
                    AddDrums(kind, s, kinds.Count, firstBar + bar, bar);
                }
            }

            (_energyFrom, _energyTo) = (1f, 1f);
            AddLeadIn();
            if (_plan.SpecialMs is { } special)
            {
                AddSpecialMoment(special);
            }

            _events.AddRange(_melody);
            _events.Sort(CompareEvents);
            _melody.Sort(CompareEvents);

            // The last melody note comes with the final chord; what still sounds after it, its
            // echoes and the room included, dies away with the song.
            var ending = _melody[^1].TimeMs;
            return new Composition(_plan, _sampleRate, Snap(ending + DieAwayMs), _events.ToArray(), _melody.ToArray(), sections, _barChords.ToArray(), ending);
        }

        /// <summary>A chord as the set of pitch classes it sounds in the current key.</summary>
        private int Mask(int[] chord)
        {
            var mask = 0;
            foreach (var tone in chord)
            {
                mask |= 1 << ((_key + tone) % 12 + 12) % 12;
            }

            return mask;
        }

        /// <summary>
        /// How hard the band plays through a section, at its start and its end, as a share of
        /// full: the intro builds from quiet, verses sit back, choruses and the climax lift to
        /// full, the bridge steps back, the breakdown drops right down and builds again, the
        /// outro comes back down to the last chord. Sections of a kind that come later play a
        /// little harder than the first.
        /// </summary>
        private (float From, float To) Energy(SectionKind kind, int occurrence, List<SectionKind> kinds, int section)
        {
            var later = Math.Min(0.1f, 0.05f * occurrence);
            switch (kind)
            {
                case SectionKind.Intro:
                    var intros = _plan.IntroSections;
                    return (0.25f + 0.25f * occurrence / intros, 0.25f + 0.25f * (occurrence + 1) / intros);
                case SectionKind.Verse:
                    // The verse before a chorus leans into it.
                    var rising = section + 1 < kinds.Count && kinds[section + 1] == SectionKind.Chorus ? 0.1f : 0f;
                    return (0.37f + later, 0.37f + later + rising);
                case SectionKind.Chorus:
                    return (0.92f + later, 0.92f + later);
                case SectionKind.Bridge:
                    return (0.5f, 0.62f);
                case SectionKind.Breakdown:
                    return (0.22f, 0.42f);
                case SectionKind.Climax:
                    return (1f, 1f);
                default:
                    return (0.8f, 0.7f);
            }
        }

        /// <summary>How hard a note at <paramref name="step"/> of the section being written is played: its velocity scaled by the energy there.</summary>
        private float Played(int step, float velocity)
        {
            var along = Math.Clamp((step - _sectionStep) / (float)(SongSection.Bars * StepsPerBar), 0f, 1f);
            return velocity * (_energyFrom + (_energyTo - _energyFrom) * along);
        }

        /// <summary>
        /// Intro, then verses and choruses in pairs with a bridge two thirds in, perhaps a
        /// breakdown, the climax and the outro.
        /// </summary>
        private List<SectionKind> Form()
        {
            var kinds = new List<SectionKind>();
            for (var i = 0; i < _plan.IntroSections; i++)
            {
                kinds.Add(SectionKind.Intro);
            }

            var body = _plan.Sections - kinds.Count - 2 - (_plan.Breakdown ? 1 : 0);
            var bridgeAt = body * 2 / 3;
            for (var i = 0; i < body; i++)
            {
                if (i == bridgeAt && (body >= 6 || (body >= 3 && !_plan.Breakdown)))
                {
                    kinds.Add(SectionKind.Bridge);
                    continue;
                }

                kinds.Add(i % 4 < 2 ? SectionKind.Verse : SectionKind.Chorus);
            }

            if (_plan.Breakdown)
            {
                kinds.Add(SectionKind.Breakdown);
            }

            kinds.Add(SectionKind.Climax);
            kinds.Add(SectionKind.Outro);
            return kinds;
        }

        /// <summary>
        /// The chords of the <paramref name="occurrence"/>th section of a kind: the kind's own
        /// progression, and each time it comes back a bar or two of it swapped for a chord a
        /// third away, so the harmony goes on moving; the climax takes a variant the choruses did
        /// not, the outro its own cadence, dominant to tonic.
        /// </summary>
        private int[] Progression(SectionKind kind, int occurrence) => kind switch
        {
            SectionKind.Intro => Varied(_verseProgression, occurrence + 3),
            SectionKind.Chorus or SectionKind.Climax => Varied(_chorusProgression, occurrence),
            SectionKind.Bridge => Varied(_bridgeProgression, occurrence),
            SectionKind.Breakdown => Varied(_bridgeProgression, occurrence + 1),
            SectionKind.Outro => [4, 0, 0, 0],
            _ => Varied(_verseProgression, occurrence),
        };

        /// <summary>A progression with bars swapped for their substitutes: none the first time, then bar 4, bar 2, both, bar 3, bars 3 and 4.</summary>
        private int[] Varied(int[] progression, int variant)
        {
            int[][] swaps = [[], [3], [1], [1, 3], [2], [2, 3]];
            var varied = (int[])progression.Clone();
            foreach (var bar in swaps[variant % swaps.Length])
            {
                varied[bar] = Substitute(varied[bar], varied[(bar + 3) % 4], varied[(bar + 1) % 4]);
            }

            return varied;
        }

        /// <summary>The chord a third below (or above) a degree, unless diminished or the same as a neighbour's.</summary>
        private int Substitute(int degree, int before, int after)
        {
            foreach (var shift in (ReadOnlySpan<int>)[5, 2, 3, 4])
            {
                var candidate = (degree + shift) % 7;
                if (!_plan.Scale.IsDiminished(candidate) && candidate != before && candidate != after)
                {
                    return candidate;
                }
            }

            return degree;
        }

        private List<(int Step, int Length, int Degree)> Phrase(SectionKind kind, int[] progression, bool entering)
        {
            var notes = new List<(int Step, int Length, int Degree)>();
            switch (kind)
            {
                case SectionKind.Outro:
                    notes.AddRange(Bar(0, [4, 4, 8], progression, kind));
                    _lastDegree = ClosestRoot(_lastDegree);
                    notes.Add((FinalBar * StepsPerBar, _finalSteps, _lastDegree));
                    break;
                default:
                    var cells = kind switch
                    {
                        SectionKind.Intro => IntroCells,
                        SectionKind.Verse => VerseCells,
                        SectionKind.Bridge or SectionKind.Breakdown => BridgeCells,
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

                    notes.AddRange(Bar(0, entering ? _random.Pick(EnteringCells) : motif, progression, kind));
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

        private void AddMelody(int firstBar, List<(int Step, int Length, int Degree)> phrase)
        {
            var baseStep = firstBar * StepsPerBar;
            var gate = _plan.Lead.Bits > 0 ? 0.75 : 0.92;
            foreach (var note in phrase)
            {
                var start = baseStep + note.Step;
                var pitch = _plan.Scale.MelodyPitch(_key, note.Degree);
                var length = (Time(start + note.Length) - Time(start)) * gate;
                _melody.Add(new NoteEvent(Instrument.Lead, Time(start), length, pitch, Played(start, note.Step % 8 == 0 ? 1f : 0.85f)));
            }
        }

        private void AddBass(SectionKind kind, int bar, int barInSection, int[] chord, int nextRootClass)
        {
            var root = Bass(chord[0]);
            var start = bar * StepsPerBar;
            if (kind == SectionKind.Intro && bar < Math.Min(2, _plan.DrumsFrom))
            {
                return;
            }

            if (kind == SectionKind.Outro)
            {
                if (barInSection == FinalBar)
                {
                    Add(Instrument.Bass, start, _finalSteps, root, 1f);
                }
                else if (barInSection < FinalBar)
                {
                    Add(Instrument.Bass, start, StepsPerBar, root, 0.9f);
                }

                return;
            }

            if (kind == SectionKind.Breakdown)
            {
                if (barInSection < SongSection.Bars - 1)
                {
                    Add(Instrument.Bass, start, StepsPerBar, root, 0.8f);
                }

                return;
            }

            var line = kind == SectionKind.Bridge ? BassLine.Long : _plan.BassLine;
            var fifth = Bass(chord[Math.Min(2, chord.Length - 1)]);
            (int Step, int Length, int Pitch)[] figure = line switch
            {
                BassLine.Eighths => [(0, 2, root), (2, 2, root), (4, 2, root), (6, 2, root), (8, 2, root), (10, 2, root), (12, 2, root), (14, 2, root + 12)],
                BassLine.Octaves => [(0, 2, root), (2, 2, root + 12), (4, 2, root), (6, 2, root + 12), (8, 2, root), (10, 2, root + 12), (12, 2, root), (14, 2, root + 12)],
                BassLine.Syncopated => [(0, 3, root), (3, 3, root), (6, 2, root + 12), (8, 3, root), (11, 3, root), (14, 2, root + 12)],
                BassLine.Walking => [(0, 4, root), (4, 4, Bass(chord[1])), (8, 4, fifth), (12, 4, Approach(nextRootClass, fifth))],
                BassLine.Tresillo => [(0, 3, root), (3, 3, root), (6, 2, fifth), (8, 3, root), (11, 3, fifth), (14, 2, root + 12)],
                _ => [(0, 6, root), (6, 2, root), (8, 8, root)],
            };
            foreach (var (step, length, pitch) in figure)
            {
                Add(Instrument.Bass, start + step, length, pitch, step == 0 ? 1f : 0.8f);
            }
        }

        /// <summary>A chord tone's pitch class in the bass's octave, C2 to B2.</summary>
        private int Bass(int pitchClass) => 36 + (_key + pitchClass) % 12;

        /// <summary>The note a half step above or below the next chord's root, whichever is nearer the last note.</summary>
        private int Approach(int nextRootClass, int from)
        {
            var target = Bass(nextRootClass);
            var below = target - 1;
            var above = target + 1;
            return Math.Abs(below - from) <= Math.Abs(above - from) ? below : above;
        }

        private void AddChords(SectionKind kind, int bar, int barInSection, int[] chord)
        {
            var start = bar * StepsPerBar;
            if (kind == SectionKind.Outro)
            {
                if (barInSection == FinalBar)
                {
                    AddChord(Instrument.Chord, start, _finalSteps, Voicing(chord, 55), 0.9f);
                }
                else if (barInSection < FinalBar)
                {
                    AddChord(Instrument.Chord, start, StepsPerBar, Voicing(chord, 55), 0.75f);
                }

                return;
            }

            var style = kind == SectionKind.Breakdown ? Accompaniment.Held : _plan.Chords;
            var sparse = kind == SectionKind.Intro && bar < Math.Min(2, _plan.DrumsFrom);
            switch (style)
            {
                case Accompaniment.Held:
                    AddChord(Instrument.Chord, start, StepsPerBar, Voicing(chord, 55), 0.7f, tie: true);
                    break;
                case Accompaniment.Stabs:
                    int[] hits = _plan.Groove == Groove.Disco ? [2, 6, 10, 14] : [0, 3, 6, 10];
                    foreach (var step in hits)
                    {
                        if (!sparse || step == hits[0])
                        {
                            AddChord(Instrument.Chord, start + step, 2, Voicing(chord, 57), step == hits[0] ? 0.9f : 0.75f);
                        }
                    }

                    break;
                case Accompaniment.Arpeggio:
                    var tones = Voicing(chord, 60);
                    int[] order = tones.Length == 4 ? [0, 1, 2, 3, 2, 1, 2, 3] : [0, 1, 2, 1, 0, 1, 2, 1];
                    var fast = _plan.Bpm < 110;
                    var length = fast ? 1 : 2;
                    for (var i = 0; i < StepsPerBar / length; i++)
                    {
                        var octave = (i * length) >= 8 && kind is SectionKind.Chorus or SectionKind.Climax ? 12 : 0;
                        var pan = i % 2 == 0 ? -0.4f : 0.4f;
                        Add(Instrument.Chord, start + i * length, length, tones[order[i % order.Length]] + octave, i % 2 == 0 ? 0.8f : 0.6f, pan);
                    }

                    break;
                case Accompaniment.Strum:
                    var guitar = GuitarVoicing(chord);
                    int[] strokes = [0, 3, 6, 8, 11, 14];
                    for (var k = 0; k < strokes.Length; k++)
                    {
                        if (sparse && k > 0)
                        {
                            break;
                        }

                        var end = k + 1 < strokes.Length ? strokes[k + 1] : StepsPerBar;
                        Strum(start + strokes[k], end - strokes[k], guitar, up: k % 2 == 1, k == 0 ? 0.9f : 0.7f);
                    }

                    break;
                case Accompaniment.Comp:
                    (int Step, int Length)[] comps = [(0, 4), (6, 2), (10, 4)];
                    foreach (var (step, steps) in comps)
                    {
                        if (!sparse || step == 0)
                        {
                            AddChord(Instrument.Chord, start + step, steps, Voicing(chord, 55), step == 0 ? 0.85f : 0.7f);
                        }
                    }

                    break;
                case Accompaniment.Skank:
                    for (var step = 2; step < StepsPerBar; step += 4)
                    {
                        AddChord(Instrument.Chord, start + step, 1, Voicing(chord, 57), 0.8f);
                    }

                    break;
            }
        }

        private void AddPad(SectionKind kind, int bar, int barInSection, int[] chord)
        {
            // Verses leave the pad out, so the chorus opens up when it comes in.
            if (_plan.Pad == null || kind == SectionKind.Verse || kind == SectionKind.Outro && barInSection > FinalBar)
            {
                return;
            }

            var steps = kind == SectionKind.Outro && barInSection == FinalBar ? _finalSteps : StepsPerBar;
            var pitches = Voicing(chord, 52);
            for (var j = 0; j < pitches.Length; j++)
            {
                Tie(Instrument.Pad, bar * StepsPerBar, steps, pitches[j], kind == SectionKind.Breakdown ? 0.9f : 0.7f, j % 2 == 0 ? -0.6f : 0.6f);
            }
        }

        /// <summary>A chord's tones together, spread from left (lowest) to right (highest); held tones the last chord also held are tied over.</summary>
        private void AddChord(Instrument instrument, int step, int steps, int[] pitches, float velocity, bool tie = false)
        {
            for (var j = 0; j < pitches.Length; j++)
            {
                var pan = pitches.Length > 1 ? -0.35f + 0.7f * j / (pitches.Length - 1) : 0f;
                if (tie)
                {
                    Tie(instrument, step, steps, pitches[j], velocity, pan);
                }
                else
                {
                    Add(instrument, step, steps, pitches[j], velocity, pan);
                }
            }
        }

        /// <summary>
        /// A held note, or if the same part held the same pitch right up to it, that note held on:
        /// a tone two chords share sounds on rather than being struck again.
        /// </summary>
        private void Tie(Instrument instrument, int step, int steps, int pitch, float velocity, float pan)
        {
            var time = Time(step);
            var end = Time(step + steps);
            if (_held.TryGetValue((instrument, pitch), out var index) && _events[index].EndMs == time)
            {
                _events[index] = _events[index] with { LengthMs = end - _events[index].TimeMs };
                return;
            }

            _held[(instrument, pitch)] = _events.Count;
            _events.Add(new NoteEvent(instrument, time, end - time, pitch, Played(step, velocity), pan));
        }

        /// <summary>A strum: the strings a few milliseconds apart, low to high down, high to low up.</summary>
        private void Strum(int step, int steps, int[] strings, bool up, float velocity)
        {
            var time = Time(step);
            var length = Time(step + steps) - time;
            for (var j = 0; j < strings.Length; j++)
            {
                var order = up ? strings.Length - 1 - j : j;
                var offset = Snap(time + 9.0 * j) - time;
                var pan = -0.45f + 0.9f * order / Math.Max(1, strings.Length - 1);
                _events.Add(new NoteEvent(Instrument.Chord, time + offset, Math.Max(1, length - offset), strings[order], Played(step, velocity * (up ? 0.8f : 1f)), pan));
            }
        }

        /// <summary>The chord's tones, each in the octave above <paramref name="floor"/>, lowest first.</summary>
        private int[] Voicing(int[] chord, int floor)
        {
            var pitches = new int[chord.Length];
            for (var i = 0; i < chord.Length; i++)
            {
                pitches[i] = floor + ((_key + chord[i] - floor) % 12 + 12) % 12;
            }

            Array.Sort(pitches);
            return pitches;
        }

        /// <summary>Five strings: root, fifth, octave, third and fifth above; a power chord for a distorted guitar.</summary>
        private int[] GuitarVoicing(int[] chord)
        {
            var root = 40 + ((_key + chord[0] - 40) % 12 + 12) % 12;
            var third = (chord[1] - chord[0] + 12) % 12;
            var fifth = (chord[2] - chord[0] + 12) % 12;
            return _plan.Keys.Drive > 1f
                ? [root, root + fifth, root + 12]
                : [root, root + fifth, root + 12, root + 12 + third, root + 12 + fifth];
        }

        private void AddDrums(SectionKind kind, int section, int sectionCount, int bar, int barInSection)
        {
            var start = bar * StepsPerBar;
            var kit = _plan.Kit;
            var intro = kind == SectionKind.Intro;
            var drumsIn = !intro || bar >= _plan.DrumsFrom;
            var hatsIn = !intro || bar >= _plan.DrumsFrom - 2;
            var firstWithDrums = bar == _plan.DrumsFrom || (bar == 0 && _plan.DrumsFrom == 0);
            // Crashes take turns on the two sides, section by section, so neither side is the louder.
            var crashSide = section % 2 == 0 ? -0.55f : 0.55f;
            if ((barInSection == 0 && kind is SectionKind.Chorus or SectionKind.Climax) || (firstWithDrums && _plan.DrumsFrom > 0))
            {
                Add(Instrument.Crash, start, 16, 0, 0.9f, crashSide);
            }

            if (kind == SectionKind.Outro)
            {
                if (barInSection == FinalBar)
                {
                    Add(Instrument.Crash, start, Math.Min(16, _finalSteps), 0, 1f, crashSide);
                    Add(Instrument.Kick, start, 4, 0, 1f);
                    return;
                }

                if (barInSection > FinalBar)
                {
                    return;
                }
            }

            if (kind == SectionKind.Breakdown)
            {
                // The drums are out; in the last bar the snare builds back in.
                if (barInSection == SongSection.Bars - 1)
                {
                    for (var step = 8; step < StepsPerBar; step++)
                    {
                        Add(Instrument.Snare, start + step, 1, 0, 0.35f + 0.06f * (step - 8), 0.05f);
                    }
                }

                AddShaker(start, 0.5f);
                return;
            }

            var groove = kind == SectionKind.Bridge ? Groove.HalfTime : _plan.Groove;
            var (kick, snare, hat, open) = Pattern(groove);
            var clapping = groove is Groove.FourOnTheFloor or Groove.Disco or Groove.Tropical || kit == DrumKits.Industrial;
            var snaring = !(groove is Groove.FourOnTheFloor or Groove.Disco or Groove.Tropical) || kit == DrumKits.Industrial;
            var ride = groove == Groove.Shuffle && kit.Tone > 0f;
            var fill = barInSection == SongSection.Bars - 1 && section % 2 == 1 && section < sectionCount - 2 && drumsIn;
            for (var step = 0; step < StepsPerBar; step++)
            {
                if (fill && step >= 12)
                {
                    if (kit.PercBend < 1f && kit == DrumKits.Acoustic)
                    {
                        Add(Instrument.Perc, start + step, 1, 50 - 3 * (step - 12), 0.8f, 0.4f - 0.25f * (step - 12));
                    }
                    else
                    {
                        Add(Instrument.Snare, start + step, 1, 0, 0.5f + 0.12f * (step - 12), 0.05f);
                    }

                    continue;
                }

                if (drumsIn && kick[step] == 'x')
                {
                    Add(Instrument.Kick, start + step, 4, 0, step % 4 == 0 ? 1f : 0.8f);
                }

                if (drumsIn && snare[step] == 'x')
                {
                    if (snaring)
                    {
                        Add(Instrument.Snare, start + step, 4, 0, 0.9f, 0.05f);
                    }

                    if (clapping)
                    {
                        Add(Instrument.Clap, start + step, 4, 0, 0.9f, -0.05f);
                    }
                }

                if (!hatsIn)
                {
                    continue;
                }

                if (ride)
                {
                    if (step % 4 == 0 || step % 4 == 2 && step % 8 == 6)
                    {
                        Add(Instrument.Ride, start + step, 4, 0, step % 8 == 4 ? 0.9f : 0.7f, -0.5f);
                    }
                }
                else if (open[step] == 'x' && kind != SectionKind.Verse && drumsIn)
                {
                    Add(Instrument.OpenHat, start + step, 4, 0, 0.7f, 0.5f);
                }
                else if (hat[step] == 'x')
                {
                    Add(Instrument.Hat, start + step, 1, 0, step % 4 == 0 ? 0.8f : step % 2 == 0 ? 0.6f : 0.4f, 0.5f);
                }
            }

            if (hatsIn)
            {
                AddShaker(start, 1f);
                AddCongas(start, drumsIn);
            }
        }

        private void AddShaker(int start, float velocity)
        {
            if (!_plan.Kit.Shakers)
            {
                return;
            }

            var every = _plan.Bpm >= 120 ? 2 : 1;
            for (var step = 0; step < StepsPerBar; step += every)
            {
                Add(Instrument.Shaker, start + step, 1, 0, velocity * (step % 4 == 2 ? 0.9f : step % 2 == 0 ? 0.6f : 0.45f), 0.7f);
            }
        }

        /// <summary>A conga part: the open low drum late in each half bar, slaps on the high one around it.</summary>
        private void AddCongas(int start, bool full)
        {
            if (!_plan.Kit.Congas)
            {
                return;
            }

            (int Step, int Pitch, float Velocity)[] pattern = full
                ? [(3, 62, 0.6f), (6, 55, 0.9f), (7, 55, 0.7f), (10, 62, 0.7f), (11, 62, 0.5f), (14, 55, 0.9f), (15, 57, 0.7f)]
                : [(6, 55, 0.8f), (14, 55, 0.8f)];
            foreach (var (step, pitch, velocity) in pattern)
            {
                Add(Instrument.Perc, start + step, 2, pitch, velocity, pitch > 58 ? 0.55f : -0.3f);
            }
        }

        private static (string Kick, string Snare, string Hat, string Open) Pattern(Groove groove) => groove switch
        {
            Groove.FourOnTheFloor => ("x...x...x...x...", "....x.......x...", "x.x.x.x.x.x.x.x.", "..x...x...x...x."),
            Groove.Backbeat => ("x.......x.x.....", "....x.......x...", "x.x.x.x.x.x.x.x.", "................"),
            Groove.HalfTime => ("x.........x.....", "........x.......", "x.x.x.x.x.x.x.x.", "..............x."),
            Groove.Breakbeat => ("x.....x...x.....", "....x.......x..x", "x.xxx.x.x.xxx.x.", "................"),
            Groove.Disco => ("x...x...x...x...", "....x.......x...", "xxxxxxxxxxxxxxxx", "..x...x...x...x."),
            Groove.March => ("x.......x.......", "....x..x....x.xx", "x.x.x.x.x.x.x.x.", "................"),
            Groove.OneDrop => ("........x.......", "........x.......", "..x...x...x...x.", "................"),
            Groove.Tropical => ("x...x...x...x...", "...x..x....x..x.", "x.x.x.x.x.x.x.x.", "................"),
            Groove.DrumAndBass => ("x.........x.....", "....x.......x...", "x.xxx.x.x.xxx.x.", "..............x."),
            _ => ("x.....x.x.......", "....x.......x...", "x.x.x.x.x.x.x.x.", "................"),
        };

        /// <summary>When bar one comes late (to put a special moment on a bar), the snare leads in to it in sixteenths, growing louder.</summary>
        private void AddLeadIn()
        {
            for (var step = -1; Time(step) >= LeadInMs; step--)
            {
                Add(Instrument.Snare, step, 1, 0, 0.9f + 0.1f * step, 0.05f);
            }
        }

        /// <summary>
        /// The special moment: one beat of silence before it, then a crash, a kick and the full
        /// chord; the climax's first melody note is already there, long and high.
        /// </summary>
        private void AddSpecialMoment(double special)
        {
            var silenceStart = special - 60000 / _plan.Bpm;
            Trim(_events, silenceStart, special);
            Trim(_melody, silenceStart, special);
            var bar = (int)Math.Round((special - _originMs) / (_stepMs * StepsPerBar));
            var key = _plan.Key + _plan.KeyChange;
            var chord = _plan.Scale.Chord(_chorusProgression[0], seventh: true);
            var saved = _key;
            _key = key;
            AddChord(Instrument.Chord, bar * StepsPerBar, 6, Voicing(chord, 48).Concat(Voicing(chord, 60)).ToArray(), 1f);
            _key = saved;
            Add(Instrument.Kick, bar * StepsPerBar, 4, 0, 1f);
            Add(Instrument.Crash, bar * StepsPerBar, 16, 0, 1f, -0.35f);
            Add(Instrument.Crash, bar * StepsPerBar, 16, 0, 0.8f, 0.35f);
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

        private void Add(Instrument instrument, int step, int steps, int pitch, float velocity, float pan = 0f)
        {
            var time = Time(step);
            _events.Add(new NoteEvent(instrument, time, Time(step + steps) - time, pitch, Played(step, velocity), pan));
        }

        /// <summary>The time of a sixteenth step, swung if the song swings, on the sample grid.</summary>
        private double Time(int step) => Snap(_originMs + Swung(step) * _stepMs);

        /// <summary>
        /// A step's place once swung: within each beat (or each eighth, when the sixteenths
        /// swing) the middle comes late by the swing and the steps either side stretch to meet it.
        /// </summary>
        private double Swung(int step)
        {
            var swing = _plan.Swing;
            if (swing == 0)
            {
                return step;
            }

            var span = _plan.SwingSixteenths ? 2 : 4;
            var within = ((step % span) + span) % span;
            var beat = step - within;
            var half = span / 2.0;
            var late = within <= half
                ? within * (half + swing) / half
                : half + swing + (within - half) * (half - swing) / half;
            return beat + late;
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
            if (byInstrument != 0)
            {
                return byInstrument;
            }

            var byPitch = a.Pitch.CompareTo(b.Pitch);
            return byPitch != 0 ? byPitch : a.Pan.CompareTo(b.Pan);
        }
    }
}
