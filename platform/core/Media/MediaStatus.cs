namespace Platform;

/// <summary>What the player is doing, as the desktop's media controls show it.</summary>
public enum MediaStatus
{
    /// <summary>No song is loaded.</summary>
    Stopped,

    /// <summary>A song is loaded and holds its place.</summary>
    Paused,

    Playing,
}
