namespace Posebox.Analysis;

/// <summary>One note of the melody found in audio: when it starts and how long it sounds, in seconds, its MIDI pitch and how clearly it starts.</summary>
public readonly record struct MelodyNote(double Time, double Length, int Pitch, double Strength);
