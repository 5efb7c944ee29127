namespace Platform;

/// <summary>
/// What the desktop's media controls show of the player: the song, what it is doing and what can
/// be asked of it. The place in the song is kept apart, as it changes every frame while the rest
/// changes only now and then.
/// </summary>
public readonly record struct MediaState
{
    /// <summary>The object path that stands for "no song" to media controls.</summary>
    public const string NoTrack = "/org/mpris/MediaPlayer2/TrackList/NoTrack";

    public MediaStatus Status { get; init; }

    /// <summary>An object path naming the song; <see cref="NoTrack"/> when there is none.</summary>
    public string TrackId { get; init; }

    public string Title { get; init; }

    public string Artist { get; init; }

    public long LengthMicros { get; init; }

    /// <summary>A file:// URL of the song's picture, or empty.</summary>
    public string ArtUrl { get; init; }

    public bool CanPlay { get; init; }

    public bool CanPause { get; init; }

    public bool CanSeek { get; init; }

    public bool CanGoNext { get; init; }

    public bool CanGoPrevious { get; init; }

    public bool Shuffle { get; init; }

    public MediaLoop Loop { get; init; }

    /// <summary>0 to 1.</summary>
    public double Volume { get; init; }

    /// <summary>Before the player is up: nothing loaded, nothing can be asked.</summary>
    public static MediaState Idle { get; } = new()
    {
        Status = MediaStatus.Stopped,
        TrackId = NoTrack,
        Title = "",
        Artist = "",
        ArtUrl = "",
        Volume = 1,
    };

    /// <summary>Whether the song itself (its id, title, artist, length or picture) differs.</summary>
    public bool SongDiffers(in MediaState other) =>
        TrackId != other.TrackId || Title != other.Title || Artist != other.Artist || LengthMicros != other.LengthMicros || ArtUrl != other.ArtUrl;
}
