namespace Posebox.Content.Music;

/// <summary>
/// One note of a composition: when it starts and how long it sounds, in milliseconds, and where
/// it stands from left (-1) to right (1).
/// </summary>
public readonly record struct NoteEvent(Instrument Instrument, double TimeMs, double LengthMs, int Pitch, float Velocity, float Pan = 0f)
{
    public double EndMs => TimeMs + LengthMs;
}
