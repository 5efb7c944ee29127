namespace Posebox.Content;

/// <summary>Who plays a note of a composition.</summary>
public enum Instrument
{
    Lead,
    Bass,
    Pad,
    Stab,
    Arp,
    Organ,
    Kick,
    Snare,
    Clap,
    Hat,
    OpenHat,
    Crash,
}
