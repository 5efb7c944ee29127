using Posebox.Content.Sound;

namespace Posebox.Content.Music;

/// <summary>The default pack's instrument sounds, by the part they were made for.</summary>
public static class Patches
{
    // Melodies: each song's own, clear attacks so every note is heard (and seen) to start.

    public static readonly Patch SawLead = new()
    {
        Name = "saw lead", Chiff = 0.15f, Engine = SynthEngine.Subtractive, Wave = Waveform.Saw, Spread = 9, Cutoff = 3, CutoffEnvelope = 6, CutoffDecay = 0.18,
        Resonance = 0.25f, Decay = 0.3, Sustain = 0.7f, Release = 0.12, Vibrato = 0.12f, VibratoDelay = 0.25, Send = 0.3f, Level = 2.5f,
    };

    public static readonly Patch SquareLead = new()
    {
        Name = "square lead", Chiff = 0.15f, Engine = SynthEngine.Subtractive, Wave = Waveform.Square, Cutoff = 4, CutoffEnvelope = 4, CutoffDecay = 0.15,
        Resonance = 0.1f, Decay = 0.25, Sustain = 0.7f, Release = 0.1, Vibrato = 0.1f, Send = 0.3f,
    };

    public static readonly Patch ChipLead = new()
    {
        Name = "chip lead", Engine = SynthEngine.Subtractive, Wave = Waveform.Pulse, PulseWidth = 0.25f, Bits = 4, Attack = 0.001,
        Decay = 0.2, Sustain = 0.75f, Release = 0.03, Vibrato = 0.25f, VibratoDelay = 0.15, Level = 0.65f, Send = 0.1f, Octave = 1,
    };

    public static readonly Patch ThinChipLead = ChipLead with { Name = "thin chip lead", PulseWidth = 0.125f, Vibrato = 0.35f, VibratoRate = 6.5f, Octave = 0, Level = 0.75f };

    /// <summary>A bubbly pop pluck: FM with the modulator an octave up, bright and quickly mellowing.</summary>
    public static readonly Patch PopPluck = new()
    {
        Name = "pop pluck", Engine = SynthEngine.Fm, Ratio = 2, Index = 4.5f, IndexSustain = 0.8f, IndexDecay = 0.08, Attack = 0.002,
        Decay = 0.35, Sustain = 0.45f, Release = 0.1, Send = 0.25f, Octave = 1,
    };

    public static readonly Patch Harp = new()
    {
        Name = "harp", Engine = SynthEngine.Pluck, Brightness = 0.75f, Ring = 1.6, Attack = 0.001, Release = 0.2, Level = 6f, Send = 0.35f, Octave = 1,
    };

    public static readonly Patch Brass = new()
    {
        Name = "brass", Chiff = 0.25f, Engine = SynthEngine.Fm, Ratio = 1, Index = 3.5f, IndexSustain = 2.2f, IndexDecay = 0.12, Feedback = 0.15f,
        Attack = 0.02, Decay = 0.3, Sustain = 0.8f, Release = 0.1, Vibrato = 0.15f, VibratoDelay = 0.3, Send = 0.3f, Level = 1.2f,
    };

    public static readonly Patch MutedHorn = Brass with { Name = "muted horn", Index = 2.4f, IndexSustain = 1.1f, Feedback = 0.05f, Breath = 0.05f, Vibrato = 0.1f };

    public static readonly Patch Trumpet = Brass with { Name = "trumpet", Index = 4.5f, IndexSustain = 3f, Feedback = 0.25f, Attack = 0.012, Octave = 1, Level = 0.85f };

    public static readonly Patch GlassBell = new()
    {
        Name = "glass bell", Chiff = 0.15f, Engine = SynthEngine.Fm, Ratio = 3.5f, Index = 4, IndexSustain = 0.6f, IndexDecay = 0.25, Attack = 0.002,
        Decay = 0.6, Sustain = 0.35f, Release = 0.3, Send = 0.4f, Octave = 1,
    };

    public static readonly Patch MusicBox = new()
    {
        Name = "music box", Chiff = 0.25f, Engine = SynthEngine.Fm, Ratio = 4, Index = 1.8f, IndexSustain = 0.15f, IndexDecay = 0.1, Attack = 0.001,
        Decay = 0.8, Sustain = 0.2f, Release = 0.4, Send = 0.45f, Octave = 1, Level = 1.2f,
    };

    public static readonly Patch Glockenspiel = MusicBox with { Name = "glockenspiel", Ratio = 3.5f, Index = 2.5f, IndexDecay = 0.05, Decay = 0.5, Sustain = 0.1f, Level = 1f };

    /// <summary>A kalimba: FM at an odd ratio, the tine's bark gone at once.</summary>
    public static readonly Patch Kalimba = new()
    {
        Name = "kalimba", Chiff = 0.2f, Engine = SynthEngine.Fm, Ratio = 5.4f, Index = 2.5f, IndexDecay = 0.012, Ratio2 = 1, Index2 = 0.6f, Index2Decay = 0.2,
        Attack = 0.001, Decay = 0.45, Sustain = 0.15f, Release = 0.25, Send = 0.35f, Octave = 1, Level = 1.2f,
    };

    public static readonly Patch Marimba = new()
    {
        Name = "marimba", Engine = SynthEngine.Fm, Ratio = 4, Index = 2, IndexDecay = 0.015, Attack = 0.001, Decay = 0.35, Sustain = 0.1f,
        Release = 0.15, Send = 0.2f, Level = 1.6f,
    };

    public static readonly Patch Whistle = new()
    {
        Name = "whistle", Chiff = 0.4f, Engine = SynthEngine.Table, Wave = Waveform.Sine, Drive = 0.6f, Attack = 0.006, Decay = 0.2, Sustain = 0.85f,
        Release = 0.08, Vibrato = 0.15f, VibratoDelay = 0.12, VibratoRate = 6, Scoop = 0.7f, Breath = 0.04f, Octave = 1, Send = 0.25f,
    };

    public static readonly Patch FuzzLead = new()
    {
        Name = "fuzz lead", Engine = SynthEngine.Subtractive, Wave = Waveform.Square, Spread = 6, Cutoff = 6, CutoffEnvelope = 4, Drive = 3,
        Resonance = 0.2f, Decay = 0.3, Sustain = 0.8f, Release = 0.08, Vibrato = 0.1f, Level = 2f, Send = 0.2f,
    };

    public static readonly Patch PunkLead = FuzzLead with { Name = "punk lead", Wave = Waveform.Saw, Spread = 12, Cutoff = 5, Drive = 2, Level = 1.1f };

    public static readonly Patch AnthemLead = new()
    {
        Name = "anthem lead", Chiff = 0.2f, Engine = SynthEngine.Subtractive, Wave = Waveform.SuperSaw, Spread = 18, Cutoff = 5, CutoffEnvelope = 5,
        CutoffDecay = 0.2, Drive = 0.5f, Decay = 0.3, Sustain = 0.75f, Release = 0.12, Vibrato = 0.1f, VibratoDelay = 0.3, Send = 0.35f, Level = 1.5f,
    };

    /// <summary>A saw whose resonant filter sweeps down on every note.</summary>
    public static readonly Patch SweepLead = new()
    {
        Name = "sweep lead", Engine = SynthEngine.Subtractive, Wave = Waveform.Saw, Spread = 7, Cutoff = 2, CutoffEnvelope = 10,
        CutoffDecay = 0.1, Resonance = 0.6f, Drive = 0.8f, Decay = 0.25, Sustain = 0.7f, Release = 0.08, Send = 0.3f, Octave = 1, Level = 1.3f,
    };

    public static readonly Patch Reed = new()
    {
        Name = "reed", Chiff = 0.3f, Engine = SynthEngine.Subtractive, Wave = Waveform.Pulse, PulseWidth = 0.32f, Cutoff = 3, CutoffEnvelope = 2,
        CutoffDecay = 0.1, Resonance = 0.35f, Drive = 0.3f, Attack = 0.01, Decay = 0.2, Sustain = 0.85f, Release = 0.08,
        Vibrato = 0.18f, VibratoRate = 5, Breath = 0.06f, Send = 0.3f,
    };

    /// <summary>A nasal double reed, narrow and quick in its vibrato.</summary>
    public static readonly Patch Shawm = Reed with { Name = "shawm", PulseWidth = 0.14f, Cutoff = 5, Resonance = 0.5f, Vibrato = 0.25f, VibratoRate = 6.5f, Octave = 1, Level = 0.8f };

    public static readonly Patch Melodica = Reed with { Name = "melodica", PulseWidth = 0.45f, Cutoff = 4, Resonance = 0.15f, Vibrato = 0.05f, Breath = 0.1f };

    public static readonly Patch Flute = new()
    {
        Name = "flute", Chiff = 0.4f, Engine = SynthEngine.Table, Wave = Waveform.Flute, Breath = 0.12f, Attack = 0.012, Decay = 0.2, Sustain = 0.85f,
        Release = 0.1, Vibrato = 0.15f, Octave = 1, Send = 0.35f,
    };

    public static readonly Patch Theremin = new()
    {
        Name = "theremin", Chiff = 0.6f, Engine = SynthEngine.Table, Wave = Waveform.Sine, Drive = 1.2f, Attack = 0.004, Decay = 0.3, Sustain = 0.8f,
        Release = 0.09, Vibrato = 0.35f, VibratoDelay = 0.08, VibratoRate = 6, Scoop = 0.5f, Send = 0.45f, Octave = 1,
    };

    public static readonly Patch MetalLead = new()
    {
        Name = "metal lead", Engine = SynthEngine.Fm, Ratio = 1.414f, Index = 3, IndexSustain = 1, IndexDecay = 0.15, Feedback = 0.2f,
        Decay = 0.35, Sustain = 0.6f, Release = 0.12, Send = 0.25f, Level = 1.5f,
    };

    public static readonly Patch ElectricPiano = new()
    {
        Name = "electric piano", Chiff = 0.15f, Engine = SynthEngine.Fm, Ratio = 1, Index = 1.6f, IndexSustain = 0.3f, IndexDecay = 0.4, Ratio2 = 14,
        Index2 = 1, Index2Decay = 0.02, Attack = 0.002, Decay = 1, Sustain = 0.35f, Release = 0.15, Send = 0.3f,
    };

    /// <summary>A lead guitar through a fuzz pedal: a bright pluck ringing long.</summary>
    public static readonly Patch GuitarLead = new()
    {
        Name = "guitar lead", Engine = SynthEngine.Pluck, Brightness = 0.8f, Ring = 3, Drive = 2.5f, Release = 0.1, Level = 3f, Send = 0.3f,
        Octave = 1,
    };

    // Basses.

    public static readonly Patch SubBass = new()
    {
        Name = "sub bass", Engine = SynthEngine.Table, Wave = Waveform.Sub, Decay = 0.3, Sustain = 0.7f, Release = 0.06, Send = 0f,
    };

    /// <summary>A sub an octave further down, felt more than heard, as dub has it.</summary>
    public static readonly Patch DubBass = SubBass with { Name = "dub bass", Octave = -1, Level = 1.4f, Release = 0.12 };

    public static readonly Patch PulseBass = new()
    {
        Name = "pulse bass", Engine = SynthEngine.Subtractive, Wave = Waveform.Square, Cutoff = 2, CutoffEnvelope = 8, CutoffDecay = 0.07,
        Resonance = 0.1f, Attack = 0.002, Decay = 0.15, Sustain = 0.6f, Release = 0.04, Send = 0f, Level = 1.3f,
    };

    public static readonly Patch SynthBass = new()
    {
        Name = "synth bass", Engine = SynthEngine.Subtractive, Wave = Waveform.Saw, Cutoff = 2.5f, CutoffEnvelope = 5, CutoffDecay = 0.1,
        Resonance = 0.3f, Attack = 0.002, Decay = 0.2, Sustain = 0.6f, Release = 0.05, Send = 0f, Level = 1.2f,
    };

    public static readonly Patch AcidBass = new()
    {
        Name = "acid bass", Engine = SynthEngine.Subtractive, Wave = Waveform.Saw, Cutoff = 1.5f, CutoffEnvelope = 12, CutoffDecay = 0.12,
        Resonance = 0.75f, Drive = 0.8f, Attack = 0.002, Decay = 0.15, Sustain = 0.55f, Release = 0.04, Send = 0.05f,
    };

    public static readonly Patch FmBass = new()
    {
        Name = "fm bass", Engine = SynthEngine.Fm, Ratio = 1, Index = 3.5f, IndexSustain = 0.6f, IndexDecay = 0.08, Feedback = 0.1f,
        Attack = 0.002, Decay = 0.25, Sustain = 0.5f, Release = 0.05, Send = 0f,
    };

    public static readonly Patch UprightBass = new()
    {
        Name = "upright bass", Engine = SynthEngine.Pluck, Brightness = 0.3f, Ring = 1.1, Attack = 0.001, Release = 0.08, Level = 2.8f, Send = 0.05f,
    };

    public static readonly Patch PickBass = UprightBass with { Name = "pick bass", Brightness = 0.6f, Ring = 1.6, Drive = 1, Level = 2f };

    public static readonly Patch ReeseBass = new()
    {
        Name = "reese bass", Engine = SynthEngine.Subtractive, Wave = Waveform.SuperSaw, Spread = 14, Cutoff = 2.5f, CutoffEnvelope = 1,
        Drive = 0.6f, Decay = 0.4, Sustain = 0.8f, Release = 0.08, Send = 0f, Level = 1.1f,
    };

    public static readonly Patch ChipBass = new()
    {
        Name = "chip bass", Engine = SynthEngine.Subtractive, Wave = Waveform.SteppedTriangle, Attack = 0.001, Decay = 0.2, Sustain = 0.9f,
        Release = 0.02, Send = 0f,
    };

    // Chords.

    public static readonly Patch WarmPad = new()
    {
        Name = "warm pad", Engine = SynthEngine.Subtractive, Wave = Waveform.SuperSaw, Spread = 12, Cutoff = 3, Attack = 0.25, Decay = 1,
        Sustain = 0.85f, Release = 0.3, Send = 0.5f, Level = 1.6f,
    };

    public static readonly Patch Strings = new()
    {
        Name = "strings", Engine = SynthEngine.Subtractive, Wave = Waveform.Saw, Spread = 7, Cutoff = 4, Attack = 0.12, Decay = 0.8,
        Sustain = 0.9f, Release = 0.2, Vibrato = 0.08f, VibratoDelay = 0.1, VibratoRate = 5, Send = 0.45f, Level = 1.3f,
    };

    /// <summary>Strings bowed short and hard, for stabs.</summary>
    public static readonly Patch StringStab = Strings with { Name = "string stab", Attack = 0.01, Decay = 0.2, Sustain = 0.5f, Release = 0.12, Vibrato = 0f, Level = 2f };

    public static readonly Patch Choir = new()
    {
        Name = "choir", Engine = SynthEngine.Vocal, Vowel = Vowel.Ah, Attack = 0.15, Decay = 1, Sustain = 0.9f, Release = 0.2,
        Vibrato = 0.1f, Send = 0.55f, Level = 1.8f,
    };

    public static readonly Patch OohChoir = Choir with { Name = "ooh choir", Vowel = Vowel.Oo, Level = 2.2f };

    public static readonly Patch GlassPad = new()
    {
        Name = "glass pad", Engine = SynthEngine.Fm, Ratio = 2, Index = 1.2f, IndexSustain = 0.5f, IndexDecay = 1, Attack = 0.2, Decay = 1,
        Sustain = 0.8f, Release = 0.25, Vibrato = 0.05f, Send = 0.55f,
    };

    public static readonly Patch SawStab = new()
    {
        Name = "saw stab", Engine = SynthEngine.Subtractive, Wave = Waveform.SuperSaw, Spread = 12, Cutoff = 3, CutoffEnvelope = 5,
        CutoffDecay = 0.08, Attack = 0.002, Decay = 0.12, Sustain = 0.3f, Release = 0.06, Send = 0.35f, Level = 4.5f,
    };

    public static readonly Patch BrassStab = Brass with { Name = "brass stab", Attack = 0.008, Decay = 0.15, Sustain = 0.4f, Vibrato = 0f, Level = 2f };

    public static readonly Patch ArpPluck = new()
    {
        Name = "arp pluck", Engine = SynthEngine.Subtractive, Wave = Waveform.Square, Cutoff = 1.5f, CutoffEnvelope = 8, CutoffDecay = 0.06,
        Attack = 0.001, Decay = 0.15, Sustain = 0.1f, Release = 0.05, Send = 0.35f, Level = 2.2f,
    };

    public static readonly Patch HollowArp = new()
    {
        Name = "hollow arp", Engine = SynthEngine.Table, Wave = Waveform.Hollow, Attack = 0.002, Decay = 0.16, Sustain = 0f, Release = 0.08, Send = 0.4f,
    };

    public static readonly Patch Organ = new()
    {
        Name = "organ", Engine = SynthEngine.Table, Wave = Waveform.Organ, Attack = 0.006, Decay = 1, Sustain = 1f, Release = 0.06,
        Vibrato = 0.06f, VibratoDelay = 0, VibratoRate = 6.5f, Drive = 0.3f, Send = 0.25f, Level = 1.1f,
    };

    public static readonly Patch Guitar = new()
    {
        Name = "guitar", Engine = SynthEngine.Pluck, Brightness = 0.6f, Ring = 2.2, Attack = 0.001, Release = 0.1, Level = 2f, Send = 0.25f,
    };

    public static readonly Patch NylonGuitar = Guitar with { Name = "nylon guitar", Brightness = 0.4f, Ring = 1.6, Level = 3.6f };

    public static readonly Patch PowerGuitar = Guitar with { Name = "power guitar", Brightness = 0.75f, Ring = 3, Drive = 2, Level = 1.4f };

    public static readonly Patch ChipArp = new()
    {
        Name = "chip arp", Engine = SynthEngine.Subtractive, Wave = Waveform.Pulse, PulseWidth = 0.5f, Bits = 4, Attack = 0.001, Decay = 0.1,
        Sustain = 0.5f, Release = 0.02, Send = 0.1f, Level = 1f,
    };

    /// <summary>A bar-room piano: a hammer's bright strike on a tone that fades as a struck string does.</summary>
    public static readonly Patch Piano = new()
    {
        Name = "piano", Engine = SynthEngine.Fm, Ratio = 1, Index = 2.2f, IndexSustain = 0.4f, IndexDecay = 0.25, Ratio2 = 4, Index2 = 1.2f,
        Index2Decay = 0.015, Attack = 0.001, Decay = 1.4, Sustain = 0.08f, Release = 0.15, Send = 0.3f, Level = 1.3f,
    };

    public static readonly Patch MellowKeys = ElectricPiano with { Name = "mellow keys", Index = 1f, Index2 = 0.4f, Level = 1.2f };
}
