namespace Platform;

/// <summary>What the desktop's media controls ask of the player.</summary>
public enum MediaCommandKind
{
    Play,
    Pause,
    PlayPause,
    Stop,
    Next,
    Previous,

    /// <summary>Moves the place in the song by <see cref="MediaCommand.Micros"/>, forward or back.</summary>
    Seek,

    /// <summary>Puts the place in the song <see cref="MediaCommand.TrackId"/> at <see cref="MediaCommand.Micros"/>.</summary>
    SetPosition,

    SetShuffle,
    SetLoop,

    /// <summary>Sets the master volume to <see cref="MediaCommand.Level"/>, from 0 to 1.</summary>
    SetVolume,

    /// <summary>Brings the window to the front.</summary>
    Raise,

    Quit,
}
