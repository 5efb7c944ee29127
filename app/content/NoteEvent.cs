namespace Posebox.Content;

/// <summary>One note of a composition: when it starts and how long it sounds, in milliseconds.</summary>
public readonly record struct NoteEvent(Instrument Instrument, double TimeMs, double LengthMs, int Pitch, float Velocity)
{
    public double EndMs => TimeMs + LengthMs;
}
